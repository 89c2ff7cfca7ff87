using System.Collections;
using System.Reflection;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Assets;

/// <summary>
/// Releases assets that nothing uses any more. The candidates are the assets loaded from bundles (bundle assets are
/// the ones with no other owner; built-in resources stay cached). One is kept while it is reachable from a root: a
/// component of any scene object in the world (active or not), an asset of a bundle that is still open, or a cached
/// built-in resource. Reachable means through instance fields, followed through plain objects, arrays, the standard
/// collections and other assets (a material's textures, a sprite's texture); static fields are not roots. Everything
/// else is destroyed, so it reports <see cref="EngineObject.IsDestroyed"/>.
/// </summary>
public static class UnusedAssets
{
    private static readonly List<WeakReference<Asset>> s_tracked = new();
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    private static ReleaseOperation? s_pending;

    /// <summary>
    /// Asks for a release at the end of the current frame (after the deferred destructions, so objects destroyed this
    /// frame no longer hold anything). Requests in the same frame share one operation, done once the release has run.
    /// </summary>
    public static AsyncOperation Release() => s_pending ??= new ReleaseOperation();

    /// <summary>Runs a release now; returns how many assets it destroyed.</summary>
    public static int ReleaseNow()
    {
        s_tracked.RemoveAll(w => !w.TryGetTarget(out var a) || a.IsDestroyed);
        if (s_tracked.Count == 0) return 0;

        var reached = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        if (EngineLoop.CurrentOrNull is { } world)
        {
            var components = new List<Component>();
            foreach (var root in world.Roots) root.CollectComponentsInChildren(includeInactive: true, components);
            foreach (var c in components) pending.Push(c);
        }
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            foreach (var asset in bundle.LoadedAssets) Reach(asset, reached, pending);
        foreach (var asset in BuiltinResources.CachedAssets) Reach(asset, reached, pending);
        while (pending.Count > 0) Scan(pending.Pop(), reached, pending);

        int destroyed = 0;
        foreach (var w in s_tracked.ToArray())
        {
            if (!w.TryGetTarget(out var asset) || asset.IsDestroyed || reached.Contains(asset)) continue;
            EngineObject.DestroyImmediate(asset);
            destroyed++;
        }
        s_tracked.RemoveAll(w => !w.TryGetTarget(out var a) || a.IsDestroyed);
        return destroyed;
    }

    /// <summary>Makes <paramref name="asset"/> a candidate for release.</summary>
    internal static void Track(Asset asset) => s_tracked.Add(new WeakReference<Asset>(asset));

    /// <summary>The frame loop's step after the deferred destructions.</summary>
    internal static void RunPending()
    {
        var op = s_pending;
        if (op is null) return;
        s_pending = null;
        ReleaseNow();
        op.Finish();
    }

    private static void Reach(object value, HashSet<object> reached, Stack<object> pending)
    {
        if (reached.Add(value)) pending.Push(value);
    }

    private static void Scan(object obj, HashSet<object> reached, Stack<object> pending)
    {
        if (obj is Array array)
        {
            if (!MayHoldReferences(array.GetType().GetElementType()!)) return;
            foreach (var item in array) Offer(item, reached, pending);
            return;
        }
        var type = obj.GetType();
        if (obj is IEnumerable items && IsStandardCollection(type))
        {
            foreach (var item in items) Offer(item, reached, pending);
            return;
        }
        foreach (var f in FieldsOf(type)) Offer(f.GetValue(obj), reached, pending);
    }

    private static void Offer(object? value, HashSet<object> reached, Stack<object> pending)
    {
        switch (value)
        {
            case null or string or Delegate or Type or MemberInfo or SceneObject or Component or AssetBundle or Stream:
                return;        // scene objects and components are roots of their own when they are live
            case Asset or Array:
                Reach(value, reached, pending);
                return;
        }
        var type = value.GetType();
        if (type.IsValueType ? MayHoldReferences(type) : IsStandardCollection(type) || !IsFrameworkType(type))
            Reach(value, reached, pending);
    }

    private static bool IsStandardCollection(Type t) =>
        t.Namespace is { } ns && ns.StartsWith("System.Collections", StringComparison.Ordinal) && typeof(IEnumerable).IsAssignableFrom(t);

    private static bool IsFrameworkType(Type t) => t.Assembly == typeof(object).Assembly || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true;

    private static bool MayHoldReferences(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsPointer && t != typeof(string) && t != typeof(decimal) && (!t.IsValueType || FieldsOf(t).Length > 0);

    // Instance fields that may lead to an asset, of the class and its bases (the engine's own object state excluded).
    private static FieldInfo[] FieldsOf(Type type)
    {
        if (s_fields.TryGetValue(type, out var cached)) return cached;
        s_fields[type] = [];                       // a struct that contains itself through a field ends here
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPointer && !f.FieldType.IsByRefLike && MayHoldReferences(f.FieldType)) found.Add(f);
        return s_fields[type] = found.ToArray();
    }

    private sealed class ReleaseOperation : AsyncOperation
    {
        public void Finish() => MarkDone();
    }
}
