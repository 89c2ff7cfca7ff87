using System.Reflection;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Scenes;

/// <summary>
/// Finds classes by name for scene files and scripts: first in the registered game assemblies (in registration
/// order), then in the engine. A dotted name ("Tarn.AudioManager") must match the full name; a plain name
/// ("LuaComponent") matches the class name in any namespace, the first by assembly order and then by full name.
/// </summary>
public static class TypeResolver
{
    private static readonly List<Assembly> s_gameAssemblies = new();
    private static readonly Dictionary<(string, Type?), Type?> s_cache = new();
    private static readonly Dictionary<Assembly, Type[]> s_sortedTypes = new();

    /// <summary>Adds an assembly of game classes; assemblies registered earlier win. Registering one twice changes nothing.</summary>
    public static void RegisterGameAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_cache)
        {
            if (s_gameAssemblies.Contains(assembly)) return;
            s_gameAssemblies.Add(assembly);
            s_cache.Clear();
        }
    }

    /// <summary>The class named <paramref name="name"/>, or null.</summary>
    public static Type? Resolve(string name) => Resolve(name, null);

    /// <summary>The component class named <paramref name="name"/> (classes that are not components are passed over), or null.</summary>
    public static Type? ResolveComponent(string name) => Resolve(name, typeof(Component));

    /// <summary>The class named <paramref name="name"/> that derives from <paramref name="baseType"/> (any class when null), or null.</summary>
    public static Type? Resolve(string name, Type? baseType)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) return null;
        lock (s_cache)
        {
            if (s_cache.TryGetValue((name, baseType), out var cached)) return cached;
            Type? found = null;
            foreach (var assembly in s_gameAssemblies)
                if ((found = Search(assembly, name, baseType)) is not null) break;
            found ??= Search(typeof(TypeResolver).Assembly, name, baseType);
            s_cache[(name, baseType)] = found;
            return found;
        }
    }

    private static Type? Search(Assembly assembly, string name, Type? baseType)
    {
        bool qualified = name.Contains('.');
        foreach (var t in SortedTypes(assembly))
        {
            if (baseType is not null && !baseType.IsAssignableFrom(t)) continue;
            if (qualified ? t.FullName == name : t.Name == name) return t;
        }
        return null;
    }

    private static Type[] SortedTypes(Assembly assembly)
    {
        if (s_sortedTypes.TryGetValue(assembly, out var types)) return types;
        Type?[] all;
        try { all = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { all = ex.Types; }
        types = all.Where(t => t is not null && !t.IsNested && !t.ContainsGenericParameters && t.FullName is not null)
                   .Cast<Type>()
                   .OrderBy(t => t.FullName, StringComparer.Ordinal)
                   .ToArray();
        s_sortedTypes[assembly] = types;
        return types;
    }
}
