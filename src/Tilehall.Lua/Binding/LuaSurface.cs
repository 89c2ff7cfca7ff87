using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tilehall.Lua;

/// <summary>
/// The host classes scripts can reach, built once at start-up (before the environments that use it are
/// created; later additions are not seen by types an environment has already bound).
/// Lua names: namespace <c>A.B</c> → global table <c>A</c> with field <c>B</c>; the global namespace → globals;
/// any namespace under <c>Tilehall.Engine</c> → the single global table <c>Engine</c>, by simple name;
/// nested types → fields of their outer class table. See README for the member naming rule.
/// </summary>
public sealed class LuaSurface
{
    internal const string EngineNamespace = "Tilehall.Engine";
    internal const string EngineTable = "Engine";

    private readonly Dictionary<Type, HashSet<string>?> _exposed = new();
    private readonly Dictionary<string, Type> _byLuaName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly List<MethodInfo> _extensions = new();
    private readonly Dictionary<(Type, string), string> _renames = new();
    private readonly HashSet<(Type, string)> _readOnly = new();
    private readonly ConcurrentDictionary<Type, TypeShape> _instanceShapes = new();
    private readonly ConcurrentDictionary<Type, TypeShape> _staticShapes = new();

    /// <summary>Exposes every public member of <paramref name="type"/> and of its base types (object's own excluded).</summary>
    public LuaSurface Expose(Type type) => ExposeCore(type, null);

    /// <summary>Exposes only the named members (C# or Lua names; inherited ones included).</summary>
    public LuaSurface Expose(Type type, params string[] members) => ExposeCore(type, new HashSet<string>(members, StringComparer.Ordinal));

    /// <summary>Makes the public static extension methods of <paramref name="staticClass"/> callable as methods of the
    /// type they extend and of its subclasses and implementers. Its other statics need <see cref="Expose(Type)"/> too.</summary>
    public LuaSurface ExposeExtensions(Type staticClass)
    {
        ArgumentNullException.ThrowIfNull(staticClass);
        foreach (var m in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            if (m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsGenericMethodDefinition && m.GetParameters().Length > 0)
                _extensions.Add(m);
        return this;
    }

    /// <summary>Scripts see member <paramref name="csMember"/> of <paramref name="type"/> (and of its subclasses) as <paramref name="luaName"/>.</summary>
    public LuaSurface Rename(Type type, string csMember, string luaName)
    {
        ArgumentNullException.ThrowIfNull(type);
        _renames[(type, csMember)] = luaName;
        return this;
    }

    /// <summary>Scripts may read the named properties or fields of <paramref name="type"/> (and of its subclasses) but not
    /// write them, whatever their C# setters allow: settings the runner owns, such as data paths.</summary>
    public LuaSurface ReadOnly(Type type, params string[] csMembers)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var m in csMembers) _readOnly.Add((type, m));
        return this;
    }

    public bool IsExposed(Type type) => _exposed.ContainsKey(type);

    /// <summary>The dotted Lua path of an exposed type (<c>Tarn.Log</c>, <c>Engine.SceneObject</c>, <c>PlatformManager.SDKs</c>).
    /// A closed generic type is named after its arguments: <c>UIEvent&lt;bool&gt;</c> is <c>Engine.UIEvent_bool</c>.</summary>
    public string LuaNameOf(Type type)
    {
        string simple = SimpleName(type);
        if (type.IsNested && type.DeclaringType is { } outer) return LuaNameOf(outer) + "." + simple;
        string ns = type.Namespace ?? "";
        if (ns.Length == 0) return simple;
        if (IsEngineNamespace(ns)) return EngineTable + "." + simple;
        return ns + "." + simple;
    }

    private static string SimpleName(Type type)
    {
        if (!type.IsConstructedGenericType) return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "_" + string.Join("_", type.GetGenericArguments().Select(ArgumentName));
    }

    private static string ArgumentName(Type t) => Type.GetTypeCode(t) switch
    {
        _ when t.IsEnum || t.IsConstructedGenericType => SimpleName(t),
        TypeCode.Boolean => "bool",
        TypeCode.Int32 => "int",
        TypeCode.UInt32 => "uint",
        TypeCode.Int64 => "long",
        TypeCode.Single => "float",
        TypeCode.Double => "double",
        TypeCode.String => "string",
        _ => t == typeof(object) ? "object" : t.Name,
    };

    /// <summary>How messages name a host type: its Lua name when exposed, its C# name otherwise.</summary>
    internal string DisplayName(Type type) => IsExposed(type) ? LuaNameOf(type) : type.FullName ?? type.Name;

    private LuaSurface ExposeCore(Type type, HashSet<string>? members)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition) throw new ArgumentException($"open generic type {type} cannot be exposed", nameof(type));
        string name = LuaNameOf(type);
        if (_byLuaName.TryGetValue(name, out var other) && other != type)
            throw new ArgumentException($"'{name}' names both {other.FullName} and {type.FullName}", nameof(type));
        _byLuaName[name] = type;
        _exposed[type] = members;
        if (!type.IsNested)
        {
            int dot = name.IndexOf('.');
            while (dot > 0) { _namespaces.Add(name[..dot]); dot = name.IndexOf('.', dot + 1); }
        }
        return this;
    }

    internal static bool IsEngineNamespace(string? ns) =>
        ns is not null && (ns == EngineNamespace || ns.StartsWith(EngineNamespace + ".", StringComparison.Ordinal));

    internal bool TryGetType(string luaName, out Type type) => _byLuaName.TryGetValue(luaName, out type!);

    /// <summary>Every exposed type and every namespace table, for tools that describe the surface (the language server
    /// annotations): what they list comes from the same tables and shapes the environments bind.</summary>
    internal IEnumerable<Type> ExposedTypes => _exposed.Keys;
    internal IEnumerable<string> Namespaces => _namespaces;
    internal bool IsNamespace(string luaName) => _namespaces.Contains(luaName);

    /// <summary>First segments of every top-level name: the globals an environment creates at start.</summary>
    internal IEnumerable<string> TopLevelNames()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, type) in _byLuaName)
        {
            if (type.IsNested) continue;
            int dot = name.IndexOf('.');
            string first = dot < 0 ? name : name[..dot];
            if (seen.Add(first)) yield return first;
        }
    }

    internal TypeShape InstanceShape(Type runtimeType) => _instanceShapes.GetOrAdd(runtimeType, t => TypeShape.ForInstances(this, t));
    internal TypeShape StaticShape(Type exposedType) => _staticShapes.GetOrAdd(exposedType, t => TypeShape.ForStatics(this, t));

    internal bool TryGetFilter(Type type, out HashSet<string>? filter) => _exposed.TryGetValue(type, out filter);

    /// <summary>Whether <paramref name="member"/>, seen through <paramref name="through"/>, was made read-only.</summary>
    internal bool IsReadOnly(Type through, MemberInfo member)
    {
        if (_readOnly.Count == 0) return false;
        for (Type? t = through; t is not null; t = t.BaseType)
            if (_readOnly.Contains((t, member.Name))) return true;
        return false;
    }
    internal IReadOnlyList<MethodInfo> Extensions => _extensions;

    /// <summary>Lua names of a member seen through <paramref name="through"/>: the renamed name, or the C# name plus, on
    /// engine types' properties and fields, a lower-camel alias.</summary>
    internal void NamesOf(Type through, MemberInfo member, List<string> into)
    {
        for (Type? t = through; t is not null; t = t.BaseType)
            if (_renames.TryGetValue((t, member.Name), out var renamed)) { into.Add(renamed); return; }
        foreach (var i in through.GetInterfaces())
            if (_renames.TryGetValue((i, member.Name), out var renamed)) { into.Add(renamed); return; }
        into.Add(member.Name);
        if (member is PropertyInfo or FieldInfo && IsEngineNamespace(member.DeclaringType?.Namespace)
            && member.Name.Length > 0 && char.IsUpper(member.Name[0]))
            into.Add(char.ToLowerInvariant(member.Name[0]) + member.Name[1..]);
    }
}
