using System.Collections;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Scenes;

/// <summary>
/// Copies a live object tree the way a file would describe it: names, active flags, components with their enabled
/// flags and authored fields. Engine objects referenced from inside the copied tree are replaced by their copies;
/// references outside it are kept. Plain data (lists, arrays, game classes and structs) is copied deeply.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot instantiate destroyed '{original.Name}'");
        var world = EngineLoop.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var order = new List<SceneObject>();
        var root = Build(original, null);

        foreach (var (from, to) in pairs)
            foreach (var f in AuthoredFields.For(from.GetType()).All)
                f.SetValue(to, CopyValue(f.GetValue(from), map));

        root.AttachUnwoken(parent);
        SceneObjectWaking.WakeInOrder(order);
        return root;

        SceneObject Build(SceneObject from, SceneObject? into)
        {
            var o = new SceneObject(from.Name, world, attachAsRoot: false);
            o.SetActiveUnwoken(from.ActiveSelf);
            if (into is not null) o.AttachUnwoken(into);
            map[from] = o;
            order.Add(o);
            foreach (var c in from.ComponentList)
            {
                if (c.IsDestroyed) continue;
                var copy = o.AddComponentUnwoken(c.GetType());
                if (c is Behaviour b) ((Behaviour)copy).SetEnabledUnwoken(b.Enabled);
                map[c] = copy;
                pairs.Add((c, copy));
            }
            foreach (var child in from.Children) Build(child, o);
            return o;
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject e:
                return map.TryGetValue(e, out var mapped) ? mapped : e;
            case string or Delegate or Type:
                return value;
        }
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return value;
        if (map.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            map[value] = copy;
            if (!IsFlat(t.GetElementType()!))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(t, source.Count)!;
            map[value] = copy;
            foreach (var item in source) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (t.IsValueType)
        {
            // GetValue handed us a fresh box: its fields can be rewritten in place.
            foreach (var f in AuthoredFields.For(t).All)
                if (!IsFlat(f.FieldType)) f.SetValue(value, CopyValue(f.GetValue(value), map));
            return value;
        }
        // Game data classes are copied field by field; framework classes (dictionaries and the like) are shared.
        if (t.Assembly == typeof(object).Assembly || t.GetConstructor(Type.EmptyTypes) is null) return value;
        var instance = Activator.CreateInstance(t, nonPublic: true)!;
        map[value] = instance;
        foreach (var f in AuthoredFields.For(t).All) f.SetValue(instance, CopyValue(f.GetValue(value), map));
        return instance;
    }

    private static bool IsFlat(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
                                          t.IsValueType && AuthoredFields.For(t).All.All(f => IsFlat(f.FieldType));
}
