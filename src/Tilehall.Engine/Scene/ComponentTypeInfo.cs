using System.Reflection;

namespace Tilehall.Engine.Scene;

/// <summary>What the frame loop needs to know of a component class, found once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> s_byType = new();

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }

    /// <summary>The class whose Update the class runs (the last override).</summary>
    public Type? UpdateDeclaredBy { get; }

    private ComponentTypeInfo(Type type)
    {
        UpdateDeclaredBy = Hook(type, "Update")?.DeclaringType;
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
        var m = Hook(type, hook);
        return m is not null && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component);
    }

    private static MethodInfo? Hook(Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
}
