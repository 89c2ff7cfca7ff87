using System.Reflection;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Scenes;

/// <summary>
/// The authored fields of a class: public instance fields and fields marked <see cref="AuthoredAttribute"/>, its own and
/// its base classes' (for components, up to but excluding the engine's Component and Behaviour state). Read-only
/// fields are not authored. Scene files set them, and instantiating a live object copies them.
/// </summary>
internal sealed class AuthoredFields
{
    private static readonly Dictionary<Type, AuthoredFields> s_byType = new();

    private readonly Dictionary<string, FieldInfo> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FieldInfo> _byNameIgnoringCase = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<FieldInfo> All { get; }

    private AuthoredFields(Type type)
    {
        var all = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour)
                           && t != typeof(EngineObject) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (!f.IsPublic && f.GetCustomAttribute<AuthoredAttribute>() is null) continue;
                if (_byName.ContainsKey(f.Name)) continue;          // a derived class's field of the same name wins
                _byName[f.Name] = f;
                _byNameIgnoringCase.TryAdd(f.Name, f);
                all.Add(f);
            }
        }
        All = all;
    }

    public static AuthoredFields For(Type type)
    {
        lock (s_byType)
        {
            if (!s_byType.TryGetValue(type, out var fields))
                s_byType[type] = fields = new AuthoredFields(type);
            return fields;
        }
    }

    /// <summary>The field a file key names: the exact name first, then ignoring case ("anchorMin" for AnchorMin).</summary>
    public FieldInfo? Find(string key) =>
        _byName.TryGetValue(key, out var f) ? f : _byNameIgnoringCase.GetValueOrDefault(key);
}
