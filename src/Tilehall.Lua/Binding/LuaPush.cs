using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Utf8Text = Tilehall.Engine.Scripting.Utf8Text;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>Host → Lua conversions. Compiled members and typed callables push by static type (no boxing for numbers,
/// booleans, strings, tables and host objects); <see cref="Any"/> dispatches on the runtime type.</summary>
internal static class LuaPush
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Boolean(LuaState L, bool b) => lua_pushboolean(L.Handle, b ? 1 : 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Integer(LuaState L, long n) => lua_pushinteger(L.Handle, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Number(LuaState L, double n) => lua_pushnumber(L.Handle, n);
    /// <summary>
    /// Lua integers are signed, so the 64 bits are kept and reread: ulong.MaxValue arrives as -1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void UInt64(LuaState L, ulong n) => lua_pushinteger(L.Handle, unchecked((long)n));

    public static void String(LuaEnv env, LuaState L, string? s)
    {
        if (s is null) L.PushNil();
        else env.Strings.Push(L, s);
    }

    public static void Bytes(LuaState L, byte[]? b)
    {
        // Only a null array becomes nil; an empty one is a Lua string of length zero.
        if (b is null) L.PushNil();
        else L.PushBytes(b);
    }

    /// <summary>Lent UTF-8 text: a Lua string of its bytes.</summary>
    public static void Utf8(LuaState L, Utf8Text text) => L.PushBytes(text.Bytes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Table(LuaEnv env, LuaState L, LuaTable? t)
    {
        // PushOnto throws for a disposed table or one from another environment, so nil stands for
        // a null reference alone.
        if (t is null) L.PushNil();
        else t.PushOnto(env, L);
    }

    public static void Any(LuaEnv env, LuaState L, object? o)
    {
        switch (o)
        {
            case null: L.PushNil(); return;
            case string s: env.Strings.Push(L, s); return;
            case bool b: L.PushBoolean(b); return;
            case int i: L.PushInteger(i); return;
            case long l: L.PushInteger(l); return;
            case double d: L.PushNumber(d); return;
            case float f: L.PushNumber(f); return;
            case LuaTable t: t.PushOnto(env, L); return;
            case byte[] bytes: L.PushBytes(bytes); return;
            case Utf8Text text: L.PushBytes(text.Bytes); return;
            case Enum e: L.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case byte or sbyte or short or ushort or uint: L.PushInteger(Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong ul: UInt64(L, ul); return;
            case decimal m: L.PushNumber((double)m); return;
            case Delegate d when d.Target is LuaCallable c && c.Env == env: c.PushFunction(L); return;
            case LuaCoroutineRoutine r when r.Env == env: r.PushThread(L); return;
            case Type type when env.Surface.IsExposed(type): env.Classes.PushClassTable(L, type); return;
            case not null when LuaLists.IsList(o.GetType()): LuaLists.Push(env, L, o); return;
            default: env.Objects.Push(L, o); return;
        }
    }

    /// <summary>Arrays and lists: a new sequence (see <see cref="LuaLists"/>).</summary>
    public static void List(LuaEnv env, LuaState L, object? list) => LuaLists.Push(env, L, list);

    /// <summary>Reference types that can only be host objects skip <see cref="Any"/>'s tests.</summary>
    public static void HostObject(LuaEnv env, LuaState L, object? o)
    {
        // The runtime type is not examined, so the value stays a host object even where Any would
        // have matched an earlier case.
        if (o is null) L.PushNil();
        else env.Objects.Push(L, o);
    }

    /// <summary>
    /// True when the static type alone rules out Any's special cases. A member declared as object
    /// may hold 3 and must reach Lua as an integer, so object is excluded; interfaces fail IsClass.
    /// </summary>
    private static bool IsPlainHostClass(Type t) =>
        t.IsClass && t != typeof(object) && t != typeof(string) && t != typeof(Type) && !t.IsArray
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Type).IsAssignableFrom(t)
        && t != typeof(LuaTable) && t != typeof(LuaCoroutineRoutine);

    /// <summary>An expression that pushes <paramref name="value"/> by its static type.</summary>
    public static Expression Expression(Expression env, Expression L, Expression value)
    {
        Type t = value.Type;
        if (t.IsEnum) return Call(nameof(Integer), L, System.Linq.Expressions.Expression.Convert(value, typeof(long)));
        switch (System.Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return Call(nameof(Boolean), L, value);
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64:
                return Call(nameof(Integer), L, System.Linq.Expressions.Expression.Convert(value, typeof(long)));
            case TypeCode.UInt64: return Call(nameof(UInt64), L, value);
            case TypeCode.Single or TypeCode.Double: return Call(nameof(Number), L, System.Linq.Expressions.Expression.Convert(value, typeof(double)));
            case TypeCode.String: return Call(nameof(String), env, L, value);
        }
        if (t == typeof(byte[])) return Call(nameof(Bytes), L, value);
        if (t == typeof(Utf8Text)) return Call(nameof(Utf8), L, value);
        if (t == typeof(LuaTable)) return Call(nameof(Table), env, L, value);
        if (LuaLists.IsList(t)) return Call(nameof(List), env, L, System.Linq.Expressions.Expression.Convert(value, typeof(object)));
        if (IsPlainHostClass(t)) return Call(nameof(HostObject), env, L, value);
        return Call(nameof(Any), env, L, System.Linq.Expressions.Expression.Convert(value, typeof(object)));
    }

    /// <summary>For emitted IL: the push method for <paramref name="t"/> and how to prepare the value for it.</summary>
    public static (MethodInfo Method, bool TakesEnv, Type ParameterType) MethodFor(Type t)
    {
        Type u = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        (string name, Type p) = System.Type.GetTypeCode(u) switch
        {
            TypeCode.Boolean => (nameof(Boolean), typeof(bool)),
            TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 => (nameof(Integer), typeof(long)),
            TypeCode.UInt64 => (nameof(UInt64), typeof(ulong)),
            TypeCode.Single or TypeCode.Double => (nameof(Number), typeof(double)),
            TypeCode.String => (nameof(String), typeof(string)),
            _ when t == typeof(byte[]) => (nameof(Bytes), typeof(byte[])),
            _ when t == typeof(Utf8Text) => (nameof(Utf8), typeof(Utf8Text)),
            _ when t == typeof(LuaTable) => (nameof(Table), typeof(LuaTable)),
            _ when LuaLists.IsList(t) => (nameof(List), typeof(object)),
            _ when IsPlainHostClass(t) => (nameof(HostObject), typeof(object)),
            _ => (nameof(Any), typeof(object)),
        };
        var m = typeof(LuaPush).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
        return (m, m.GetParameters()[0].ParameterType == typeof(LuaEnv), p);
    }

    private static Expression Call(string name, params Expression[] args) =>
        System.Linq.Expressions.Expression.Call(typeof(LuaPush).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!, args);
}
