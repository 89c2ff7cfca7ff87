using System.Collections;
using System.Reflection;

namespace Tilehall.Lua;

/// <summary>
/// Language server type names for C# types, in each direction the binding converts: what a script may hand to the host
/// (<see cref="In"/>, decided by the converter the binding picks for the parameter type) and what the host hands to a
/// script (<see cref="Out"/>, following how values are pushed by their static type). Host objects are named by the
/// nearest exposed type the binding would show them as; a host object with none is <c>userdata</c>.
/// </summary>
internal sealed class AnnotationTypes(LuaSurface surface)
{
    // Delegates taking delegates: past this depth a signature is just "function".
    private const int MaxDepth = 4;

    private readonly NullabilityInfoContext _nullability = new();

    public string In(Type t) => In(t, 0);

    public string Out(Type t) => Out(t, 0);

    /// <summary>The class name scripts see objects of <paramref name="t"/> as, or <c>userdata</c> when they are opaque.</summary>
    public string HostClass(Type t)
    {
        var shape = surface.InstanceShape(t);
        return shape.IsOpaque ? "userdata" : LuaSyntax.ClassName(shape.DisplayName);
    }

    /// <summary>Whether a script may pass nil here (nullable by the C# annotations, a nullable value type, or optional).</summary>
    public bool AcceptsNil(ParameterInfo p) => p.IsOptional || _nullability.Create(p).WriteState == NullabilityState.Nullable;

    public bool MayBeNil(ParameterInfo returnParameter) => _nullability.Create(returnParameter).ReadState == NullabilityState.Nullable;

    public bool MayBeNil(MemberInfo propertyOrField) => propertyOrField switch
    {
        PropertyInfo p => _nullability.Create(p).ReadState == NullabilityState.Nullable,
        FieldInfo f => _nullability.Create(f).ReadState == NullabilityState.Nullable,
        _ => false,
    };

    /// <summary><c>fun(a: integer): boolean</c> for a delegate type: arguments as the host pushes them, the result as it
    /// reads it back.</summary>
    public string Function(Type delegateType) => Function(delegateType, 0);

    /// <summary><paramref name="element"/><c>[]</c>, or <c>table&lt;integer, …&gt;</c> when the element type is not one name.</summary>
    public static string ArrayOf(string element) =>
        element.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.') ? element + "[]" : "table<integer, " + element + ">";

    private string In(Type t, int depth)
    {
        var converter = LuaArgs.ConverterFor(t);
        if (converter is null) return "any";
        return converter.Name switch
        {
            nameof(LuaArgs.ToBoolean) => "boolean",
            nameof(LuaArgs.ToSByte) or nameof(LuaArgs.ToByte) or nameof(LuaArgs.ToInt16) or nameof(LuaArgs.ToUInt16)
                or nameof(LuaArgs.ToInt32) or nameof(LuaArgs.ToUInt32) or nameof(LuaArgs.ToInt64) or nameof(LuaArgs.ToUInt64)
                or nameof(LuaArgs.ToEnum) => "integer",
            nameof(LuaArgs.ToSingle) or nameof(LuaArgs.ToDouble) => "number",
            nameof(LuaArgs.ToStr) or nameof(LuaArgs.ToBytes) => "string",
            nameof(LuaArgs.ToTable) => "table",
            nameof(LuaArgs.ToType) => "table",                        // a class table stands for its type
            nameof(LuaArgs.ToRoutine) => "thread|function",
            nameof(LuaArgs.ToAny) => "any",
            nameof(LuaArgs.ToNullable) => In(Nullable.GetUnderlyingType(t)!, depth),
            nameof(LuaArgs.ToDelegate) => Function(t, depth),
            nameof(LuaArgs.ToArray) => ArrayOf(In(t.GetElementType()!, depth)),
            nameof(LuaArgs.ToList) => ArrayOf(In(LuaLists.ElementOfTarget(t)!, depth)),
            nameof(LuaArgs.ToHost) or nameof(LuaArgs.ToStruct) => HostClass(t),
            // Keep in sync with LuaArgs.ConverterFor: a new conversion needs its script-side type here.
            var other => throw new InvalidOperationException($"no language server type for the binding's converter {other} ({t})"),
        };
    }

    private string Out(Type t, int depth)
    {
        if (t.IsEnum) return "integer";
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return "boolean";
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64:
                return "integer";
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal: return "number";
            case TypeCode.String: return "string";
        }
        if (t == typeof(byte[]) || t == typeof(Tilehall.Engine.Scripting.Utf8Text)) return "string";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(object)) return "any";
        if (LuaLists.IsList(t)) return ArrayOf(Out(ListElement(t), depth));      // lists reach scripts as new sequences
        if (Nullable.GetUnderlyingType(t) is { } under) return Out(under, depth);
        if (typeof(Type).IsAssignableFrom(t)) return "table";
        if (IsTypedDelegate(t)) return Function(t, depth);        // a typed callable comes back as its Lua function
        if (t == typeof(LuaCoroutineRoutine)) return "thread";
        if (t == typeof(IEnumerator)) return "thread|userdata";   // a routine made from a coroutine is that coroutine
        return HostClass(t);
    }

    private string Function(Type delegateType, int depth)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke is null || depth >= MaxDepth) return "function";
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer) || invoke.ReturnType.IsByRef) return "function";
        var args = ps.Select((p, i) => LuaSyntax.Parameter(p.Name, i + 1, isMethod: false) + ": " + Out(p.ParameterType, depth + 1));
        string fun = "fun(" + string.Join(", ", args) + ")";
        return invoke.ReturnType == typeof(void) ? fun : fun + ": " + In(invoke.ReturnType, depth + 1);
    }

    private static Type ListElement(Type t) =>
        t.IsArray ? t.GetElementType()! :
        t.GetInterfaces().Append(t).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() is var d
            && (d == typeof(IList<>) || d == typeof(IReadOnlyList<>)))?.GetGenericArguments()[0] ?? typeof(object);

    private static bool IsTypedDelegate(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate);
}
