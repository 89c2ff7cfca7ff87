using System.Reflection;

namespace Tilehall.Engine.Scene;

/// <summary>What the frame loop needs to know of a component class, found once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> s_byType = new();

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
    }

    public static ComponentTypeInfo For(Type type)
    {
        lock (s_byType)
        {
            if (!s_byType.TryGetValue(type, out var info))
                s_byType[type] = info = new ComponentTypeInfo(type);
            return info;
        }
    }

    // Only classes that override a per-frame hook are put on the loop's lists, so the rest cost nothing per frame.
    private static bool Overrides(Type type, string hook)
    {
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component);
    }
}
