/*
 * Lets callers reach the public members of a C# type by name, as if it were a Java class. The
 * constructor fills four lookup tables, static and instance apart, and nothing changes them
 * afterwards. Invoke, GetField and SetField pick a table by whether the target is null, test the
 * declared type with Fits, and bring values in through TryConvert and out through ConvertResult. A
 * result that has no plain script form is wrapped in a JavaObject, whose class comes from
 * ForObject, so calls can be chained on it. A lookup that finds nothing suitable ends in a
 * JavaException.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Tilehall.Engine.Platform;

/// <summary>
/// The Java view of a stand-in class, found once by reflection: methods by name (overloads told apart by argument
/// count and by whether the arguments convert), fields and properties by name. Calls run the stand-in's own code;
/// what it throws passes through unchanged.
/// </summary>
internal sealed class JavaClassInfo
{
    /// <summary>
    /// Filled only by ForObject. An entry keeps the name it got when its type was first looked up,
    /// and two threads racing on a new type may both build one, but GetOrAdd hands both the same
    /// winner.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, JavaClassInfo> s_unregistered = new();

    private readonly Dictionary<string, List<MethodInfo>> _staticMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<MethodInfo>> _instanceMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MemberInfo> _staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MemberInfo> _instanceFields = new(StringComparer.Ordinal);

    private JavaClassInfo(Type standIn, string name)
    {
        StandIn = standIn;
        Name = name;
        // FlattenHierarchy adds the public statics of base classes, which reflection otherwise
        // leaves out for a derived type.
        const BindingFlags Statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        const BindingFlags Instances = BindingFlags.Public | BindingFlags.Instance;
        foreach (var m in standIn.GetMethods(Statics)) AddMethod(_staticMethods, m);
        foreach (var m in standIn.GetMethods(Instances))
            if (m.DeclaringType != typeof(object)) AddMethod(_instanceMethods, m);
        // Fields go in before properties and TryAdd keeps the first entry, so a field wins over a
        // property of the same name. Indexers are skipped because access by name has no index to
        // pass.
        foreach (var f in standIn.GetFields(Statics)) _staticFields.TryAdd(f.Name, f);
        foreach (var p in standIn.GetProperties(Statics)) if (p.GetIndexParameters().Length == 0) _staticFields.TryAdd(p.Name, p);
        foreach (var f in standIn.GetFields(Instances)) _instanceFields.TryAdd(f.Name, f);
        foreach (var p in standIn.GetProperties(Instances)) if (p.GetIndexParameters().Length == 0) _instanceFields.TryAdd(p.Name, p);
    }

    public string Name { get; }
    public Type StandIn { get; }

    /// <summary>
    /// Not cached: each call reflects over the type again.
    /// </summary>
    public static JavaClassInfo For(Type standIn, string name) => new(standIn, name);

    /// <summary>The class of an object a stand-in handed out: its registered name, or the C# name when it has none.</summary>
    public static JavaClassInfo ForObject(Type type) =>
        s_unregistered.GetOrAdd(type, t => new JavaClassInfo(t, JavaBridge.NameOf(t) ?? t.FullName ?? t.Name));

    /// <summary>Calls the method (static when <paramref name="target"/> is null); <paramref name="result"/> null means no result wanted.</summary>
    public object? Invoke(object? target, string method, object?[]? args, Type? result)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        bool isStatic = target is null;
        if ((isStatic ? _staticMethods : _instanceMethods).TryGetValue(method, out var candidates))
        {
            // The first candidate that fits is called, with no ranking. Given f(int) and
            // f(double), the argument 2.5 reaches only f(double), but 2.0 converts to both and
            // goes to whichever is listed first.
            foreach (var m in candidates)
            {
                // Without a wanted result the return type is ignored, so void methods match too;
                // with one, void never fits.
                if (result is not null && !Fits(m.ReturnType, result)) continue;
                var ps = m.GetParameters();
                if (ps.Length != args.Length) continue;
                // A fresh array per candidate, since a failed attempt may leave it partly filled.
                var converted = new object?[args.Length];
                if (!TryConvertArguments(args, ps, converted)) continue;
                var value = m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, converted, CultureInfo.InvariantCulture);
                return result is null ? null : ConvertResult(value, result);
            }
        }
        throw JavaException.Of(JavaErrorKind.NoSuchMethod,
            $"no {(isStatic ? "static" : "non-static")} method \"{method}\" taking {args.Length} argument(s){Returning(result)} in class {Name}");
    }

    public object? GetField(object? target, string field, Type type)
    {
        var member = FindField(target, field, type);
        object? value = member switch
        {
            FieldInfo f => f.GetValue(target),
            PropertyInfo p => p.GetMethod!.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, CultureInfo.InvariantCulture),
            _ => null,
        };
        return ConvertResult(value, type);
    }

    public void SetField(object? target, string field, object? value, Type type)
    {
        var member = FindField(target, field, type);
        // The value is converted to the member's declared type, not to the caller's: an int 3 set
        // on a long field is stored as 3L.
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        bool writable = member is FieldInfo fi ? !fi.IsInitOnly && !fi.IsLiteral : ((PropertyInfo)member).SetMethod?.IsPublic == true;
        // A read-only member or an unconvertible value, such as 300 for a byte field, is reported
        // as a missing field, before anything is written.
        if (!writable || !TryConvert(value, memberType, out var converted))
            throw NoSuchField(target, field, type);
        if (member is FieldInfo fw) fw.SetValue(target, converted);
        else ((PropertyInfo)member).SetMethod!.Invoke(target, BindingFlags.DoNotWrapExceptions, null, [converted], CultureInfo.InvariantCulture);
    }

    private MemberInfo FindField(object? target, string field, Type type)
    {
        ArgumentNullException.ThrowIfNull(field);
        if ((target is null ? _staticFields : _instanceFields).TryGetValue(field, out var member))
        {
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // A property without a public getter counts as missing, for writing as well, since
            // SetField also looks members up here.
            bool readable = member is FieldInfo || ((PropertyInfo)member).GetMethod?.IsPublic == true;
            if (readable && Fits(memberType, type)) return member;
        }
        throw NoSuchField(target, field, type);
    }

    private JavaException NoSuchField(object? target, string field, Type type) =>
        JavaException.Of(JavaErrorKind.NoSuchField,
            $"no {(target is null ? "static" : "non-static")} field \"{field}\" of type {JavaTypeName(type)} in class {Name}");

    private static void AddMethod(Dictionary<string, List<MethodInfo>> table, MethodInfo m)
    {
        // Special names are property and event accessors and operators; generic definitions can't
        // be invoked without type arguments.
        if (m.IsSpecialName || m.IsGenericMethodDefinition) return;
        if (!table.TryGetValue(m.Name, out var list)) table[m.Name] = list = new List<MethodInfo>();
        list.Add(m);
    }

    /// <summary>Whether a member of type <paramref name="declared"/> gives what the caller asked for, as a Java signature would have to.</summary>
    private static bool Fits(Type declared, Type wanted)
    {
        // Must come first, or a request for object would accept a void method.
        if (declared == typeof(void)) return false;
        if (wanted == typeof(object)) return true;
        if (wanted == typeof(string)) return declared == typeof(string);
        if (typeof(JavaObject).IsAssignableFrom(wanted)) return !declared.IsValueType && declared != typeof(string);
        // Any two numeric types match here; whether the actual value fits shows only when
        // ConvertResult converts it.
        if (IsNumber(wanted)) return IsNumber(declared);
        return wanted.IsAssignableFrom(declared);
    }

    private static object? ConvertResult(object? value, Type wanted)
    {
        if (value is null) return null;
        if (typeof(JavaObject).IsAssignableFrom(wanted)) return value as JavaObject ?? Wrap(value);
        if (IsNumber(wanted)) return Convert.ChangeType(value, wanted, CultureInfo.InvariantCulture);
        // For an object request, strings, booleans, numbers and handles stay plain; anything else,
        // such as an array, a char or an enum value, becomes a handle.
        if (wanted == typeof(object) && value is not (string or bool or JavaObject) && !IsNumber(value.GetType())) return Wrap(value);
        return value;
    }

    private static JavaObject Wrap(object value) => new(ForObject(value.GetType()), value);

    private static bool TryConvertArguments(object?[] args, ParameterInfo[] ps, object?[] into)
    {
        for (int i = 0; i < args.Length; i++)
            if (!TryConvert(args[i], ps[i].ParameterType, out into[i])) return false;
        return true;
    }

    /// <summary>
    /// Script values to a stand-in's parameter: numbers convert between numeric types when the value fits (a fraction
    /// only into floating types), handles pass as themselves or as the object they hold, strings and booleans only as such.
    /// </summary>
    private static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = null;
        // A parameter of type object or JavaObject receives the handle itself; others get the held
        // instance, which is null for a class handle.
        if (value is JavaObject handle && !type.IsInstanceOfType(handle)) value = handle.Instance;
        if (value is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        // Nullable parameters are judged by their underlying type, so int? takes what int takes.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsInstanceOfType(value)) { converted = value; return true; }
        if (!IsNumber(type) || !IsNumber(value.GetType())) return false;
        bool integral = type != typeof(float) && type != typeof(double) && type != typeof(decimal);
        // 2.0 may become an int, 2.5 may not. NaN is refused too, because it never equals its own
        // floor.
        if (integral && value is double or float && Convert.ToDouble(value, CultureInfo.InvariantCulture) is var d && d != Math.Floor(d))
            return false;
        // An out-of-range number, such as -1 for a uint, makes the conversion fail quietly, so
        // Invoke can try the next overload.
        try { converted = Convert.ChangeType(value, type, CultureInfo.InvariantCulture); return true; }
        catch (OverflowException) { return false; }
    }

    /// <summary>
    /// Exact types only: char, bool and enums don't count as numbers.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(float) || t == typeof(double) || t == typeof(decimal) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    private static string Returning(Type? result) => result is null ? "" : " returning " + JavaTypeName(result);

    /// <summary>
    /// Used only in error messages. Primitives missing from the switch keep their lowercased C#
    /// name, so Double gives "double".
    /// </summary>
    private static string JavaTypeName(Type t) =>
        t == typeof(string) ? "String" :
        typeof(JavaObject).IsAssignableFrom(t) || t == typeof(object) ? "Object" :
        t == typeof(bool) ? "boolean" :
        t.IsPrimitive ? t.Name.ToLowerInvariant() switch { "int32" => "int", "int64" => "long", "single" => "float", "int16" => "short", var n => n } :
        t.Name;
}
