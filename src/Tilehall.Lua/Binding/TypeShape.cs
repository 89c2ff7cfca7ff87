using System.Reflection;

namespace Tilehall.Lua;

/// <summary>How a candidate takes its Lua arguments: instance methods get self at 1 and count arguments after it
/// (as Lua numbers method arguments); extension methods take their extended object at 1 the same way.</summary>
internal enum CallStyle { Instance, Extension, Static, Constructor }

/// <summary>Compiled body of a member: reads its arguments from the stack, pushes its results, returns their count.</summary>
internal delegate int LuaInvoker(LuaEnv env, LuaState L);

internal sealed class Candidate(MethodBase method, CallStyle style)
{
    public MethodBase Method { get; } = method;
    public CallStyle Style { get; } = style;
    public ParameterInfo[] Parameters { get; } = method.GetParameters();

    public bool SameSignature(Candidate other) =>
        Style == other.Style && Parameters.Select(p => p.ParameterType).SequenceEqual(other.Parameters.Select(p => p.ParameterType));
}

/// <summary>All overloads scripts reach under one Lua name, in declaration order (most derived type first).</summary>
internal sealed class MethodGroup
{
    public MethodGroup(string luaName, Type? structType = null)
    {
        LuaName = luaName;
        DefaultStruct = structType;
        Invoker = new TieredInvoker(interpret => InvokerCompiler.CompileGroup(this, interpret));
    }

    public string LuaName { get; }
    public List<Candidate> Candidates { get; } = new();

    /// <summary>Set for a struct's class table: calling it with no arguments makes a default value.</summary>
    public Type? DefaultStruct { get; }

    /// <summary>Lua argument count (self included) when there is one signature without defaults or params; else -1.</summary>
    public int FixedArity =>
        Candidates.Count == 1 && DefaultStruct is null && !Candidates[0].Parameters.Any(p => p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute), false))
            ? Candidates[0].Parameters.Length + (Candidates[0].Style == CallStyle.Instance ? 1 : 0)
            : -1;

    public TieredInvoker Invoker { get; }
}

/// <summary>A property or field under one Lua name.</summary>
internal sealed class PropertySlot
{
    private readonly bool _readOnly;

    public PropertySlot(MemberInfo member, bool isStatic, bool readOnly = false)
    {
        Member = member;
        IsStatic = isStatic;
        _readOnly = readOnly;
        Getter = new TieredInvoker(interpret => InvokerCompiler.CompileGetter(this, interpret));
        Setter = new TieredInvoker(interpret => InvokerCompiler.CompileSetter(this, interpret));
    }

    public MemberInfo Member { get; }
    public bool IsStatic { get; }

    public bool CanRead => Member switch
    {
        PropertyInfo p => p.GetGetMethod() is not null,
        _ => true,
    };

    public bool CanWrite => !_readOnly && Member switch
    {
        PropertyInfo p => p.GetSetMethod() is not null,
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false,
    };

    public TieredInvoker Getter { get; }
    public TieredInvoker Setter { get; }
}

/// <summary>
/// The members scripts see on a type, collected once per surface by reflection: instance members for a runtime type
/// (its exposed base types and interfaces decide what is visible, extension methods join in), or the statics,
/// constants and constructors of an exposed type for its class table.
/// </summary>
internal sealed class TypeShape
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.DeclaredOnly;

    private TypeShape(Type type, string displayName, bool isOpaque)
    {
        Type = type;
        DisplayName = displayName;
        IsOpaque = isOpaque;
    }

    public Type Type { get; }
    public string DisplayName { get; }

    /// <summary>No exposed type in its ancestry: scripts may hold and pass it back, nothing more.</summary>
    public bool IsOpaque { get; }

    public Dictionary<string, MethodGroup> Methods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PropertySlot> Properties { get; } = new(StringComparer.Ordinal);
    public List<KeyValuePair<string, object>> Constants { get; } = new();
    public MethodGroup? Constructors { get; private set; }

    /// <summary>Host delegates handed to Lua are callable: their Invoke, with the delegate as self.</summary>
    public MethodGroup? Call { get; private set; }

    public static TypeShape ForInstances(LuaSurface surface, Type runtimeType)
    {
        var chain = Chain(runtimeType);
        var exposed = chain.Where(surface.IsExposed).ToList();
        var interfaces = runtimeType.GetInterfaces().Where(surface.IsExposed).ToList();
        if (exposed.Count == 0 && interfaces.Count == 0)
        {
            var opaque = new TypeShape(runtimeType, runtimeType.FullName ?? runtimeType.Name, isOpaque: true);
            if (typeof(Delegate).IsAssignableFrom(runtimeType) && runtimeType.GetMethod("Invoke") is { } invoke && IsBindable(invoke))
            {
                opaque.Call = new MethodGroup(TypeNames.Of(runtimeType));
                opaque.Call.Candidates.Add(new Candidate(invoke, CallStyle.Instance));
            }
            return opaque;
        }

        var shape = new TypeShape(runtimeType, surface.LuaNameOf(exposed.Count > 0 ? exposed[0] : interfaces[0]), false);
        var names = new List<string>();
        var overridden = new HashSet<MethodInfo>();
        foreach (var declaring in chain)
        {
            if (!exposed.Any(declaring.IsAssignableFrom)) continue;   // more derived than anything exposed
            foreach (var m in declaring.GetMethods(Declared | BindingFlags.Instance))
            {
                if (!IsBindable(m) || !overridden.Add(m.GetBaseDefinition())) continue;
                if (m.GetBaseDefinition().DeclaringType == typeof(object)) continue;
                if (!Visible(surface, exposed, declaring, m, runtimeType, names)) continue;
                shape.AddMethod(names, new Candidate(m, CallStyle.Instance));
            }
            foreach (var p in declaring.GetProperties(Declared | BindingFlags.Instance))
                if (p.GetIndexParameters().Length == 0 && IsBindable(p.PropertyType) && Visible(surface, exposed, declaring, p, runtimeType, names))
                    shape.AddProperty(names, new PropertySlot(p, false, surface.IsReadOnly(runtimeType, p)));
            foreach (var f in declaring.GetFields(Declared | BindingFlags.Instance))
                if (IsBindable(f.FieldType) && Visible(surface, exposed, declaring, f, runtimeType, names))
                    shape.AddProperty(names, new PropertySlot(f, false, surface.IsReadOnly(runtimeType, f)));
        }
        foreach (var i in interfaces)
        {
            surface.TryGetFilter(i, out var filter);
            foreach (var iface in i.GetInterfaces().Prepend(i))
            {
                foreach (var m in iface.GetMethods())
                    if (IsBindable(m) && Allowed(filter, surface, runtimeType, m, names)) shape.AddMethod(names, new Candidate(m, CallStyle.Instance), onlyIfNew: true);
                foreach (var p in iface.GetProperties())
                    if (p.GetIndexParameters().Length == 0 && IsBindable(p.PropertyType) && Allowed(filter, surface, runtimeType, p, names))
                        shape.AddProperty(names, new PropertySlot(p, false));
            }
        }
        foreach (var ext in surface.Extensions)
        {
            if (!ext.GetParameters()[0].ParameterType.IsAssignableFrom(runtimeType) || !IsBindable(ext)) continue;
            names.Clear();
            surface.NamesOf(runtimeType, ext, names);
            shape.AddMethod(names, new Candidate(ext, CallStyle.Extension));
        }
        return shape;
    }

    public static TypeShape ForStatics(LuaSurface surface, Type type)
    {
        surface.TryGetFilter(type, out var filter);
        var shape = new TypeShape(type, surface.LuaNameOf(type), false);
        var names = new List<string>();
        if (type.IsEnum)
        {
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                shape.Constants.Add(new(f.Name, Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)));
            return shape;
        }
        foreach (var declaring in Chain(type))
        {
            foreach (var m in declaring.GetMethods(Declared | BindingFlags.Static))
                if (IsBindable(m) && Allowed(filter, surface, type, m, names)) shape.AddMethod(names, new Candidate(m, CallStyle.Static));
            foreach (var p in declaring.GetProperties(Declared | BindingFlags.Static))
                if (p.GetIndexParameters().Length == 0 && IsBindable(p.PropertyType) && Allowed(filter, surface, type, p, names))
                    shape.AddProperty(names, new PropertySlot(p, true, surface.IsReadOnly(type, p)));
            foreach (var f in declaring.GetFields(Declared | BindingFlags.Static))
            {
                if (!IsBindable(f.FieldType) || !Allowed(filter, surface, type, f, names)) continue;
                if (f.IsLiteral) { foreach (var n in names) shape.Constants.Add(new(n, f.GetRawConstantValue()!)); }
                else shape.AddProperty(names, new PropertySlot(f, true, surface.IsReadOnly(type, f)));
            }
        }
        bool isStaticClass = type.IsAbstract && type.IsSealed;
        // Components exist only on a scene object (AddComponent): constructing one from a script would make a
        // component with no object, which the engine never expects.
        bool isComponent = typeof(Tilehall.Engine.Scene.Component).IsAssignableFrom(type);
        if (!type.IsAbstract && !isStaticClass && !isComponent && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = new MethodGroup(shape.DisplayName, type.IsValueType ? type : null);
            foreach (var c in type.GetConstructors())
                if (IsBindable(c)) ctors.Candidates.Add(new Candidate(c, CallStyle.Constructor));
            if (ctors.Candidates.Count > 0 || type.IsValueType) shape.Constructors = ctors;
        }
        return shape;
    }

    private void AddMethod(List<string> names, Candidate candidate, bool onlyIfNew = false)
    {
        foreach (var name in names)
        {
            if (!Methods.TryGetValue(name, out var group))
                Methods[name] = group = new MethodGroup(name);
            else if (onlyIfNew) continue;
            if (!group.Candidates.Any(candidate.SameSignature)) group.Candidates.Add(candidate);
        }
    }

    private void AddProperty(List<string> names, PropertySlot slot)
    {
        foreach (var name in names) Properties.TryAdd(name, slot);   // a more derived declaration came first and wins
    }

    private static List<Type> Chain(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType) && t != typeof(Enum); t = t.BaseType)
            chain.Add(t);
        return chain;
    }

    private static bool Visible(LuaSurface surface, List<Type> exposed, Type declaring, MemberInfo member, Type through, List<string> names)
    {
        foreach (var x in exposed)
        {
            if (!declaring.IsAssignableFrom(x)) continue;
            surface.TryGetFilter(x, out var filter);
            if (Allowed(filter, surface, through, member, names)) return true;
        }
        return false;
    }

    /// <summary>Fills <paramref name="names"/> with the member's Lua names and tells whether the filter lets it through.</summary>
    private static bool Allowed(HashSet<string>? filter, LuaSurface surface, Type through, MemberInfo member, List<string> names)
    {
        names.Clear();
        surface.NamesOf(through, member, names);
        if (filter is null || filter.Contains(member.Name)) return true;
        foreach (var n in names) if (filter.Contains(n)) return true;
        return false;
    }

    private static bool IsBindable(MethodBase m)
    {
        if (m.IsSpecialName && m is MethodInfo || m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !IsBindable(mi.ReturnType)) return false;
        foreach (var p in m.GetParameters())
            if (p.IsOut || LuaArgs.ConverterFor(p.ParameterType) is null) return false;
        return true;
    }

    private static bool IsBindable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;
}
