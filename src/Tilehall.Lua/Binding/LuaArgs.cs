/*
 * Turns values on the Lua stack into host arguments, and picks by reflection which converter
 * serves a given parameter type. ConverterFor maps a type to a method here, closing the generic
 * ones over the type or its element; the chosen method then reads one stack slot per call.
 * Container converters (nullable, array, list, params) hand their contents to LuaValue<T>.Read,
 * while the narrow integer types and enums go through ToInt64. No state is kept here: strings,
 * class tables, host objects and callables are looked up through the LuaEnv passed in, and the
 * MemberSite builds the exception for a bad value.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Lua → host conversions by target type. Every converter has the shape
/// <c>T Name(LuaEnv, LuaState, int index, MemberSite)</c> so compiled members and typed callables call them directly
/// (<see cref="ConverterFor"/>). Numbers and strings follow Lua's own rules (numeric strings convert, integral floats
/// are integers); failures throw <see cref="LuaBindingException"/> with Lua's "bad argument" wording.
/// </summary>
internal static unsafe class LuaArgs
{
    public static bool ToBoolean(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        int t = L.Type(idx);
        if (t == LUA_TBOOLEAN) return L.ToBoolean(idx);
        // LUA_TNONE is -1 and LUA_TNIL is 0, so this test covers both an omitted argument and an
        // explicit nil. Other types fail instead of following Lua's truthiness: the number 0 is an
        // error here, not true.
        if (t <= LUA_TNIL) return false;
        throw site.Bad(env, L, idx, "boolean");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        // The flag is the only sign of failure, because lua_tointegerx also returns 0 when the
        // value does not convert.
        int isnum;
        long v = lua_tointegerx(L.Handle, idx, &isnum);
        if (isnum != 0) return v;
        throw NotInteger(env, L, idx, site);
    }

    public static int ToInt32(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        long v = ToInt64(env, L, idx, site);
        // The range is tested on the 64-bit value before the cast, so 3000000000 raises an error
        // instead of turning into a negative int. The other narrow integer converters follow the
        // same pattern.
        if (v is < int.MinValue or > int.MaxValue) throw OutOfRange(idx, site, "Int32");
        return (int)v;
    }

    public static uint ToUInt32(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        long v = ToInt64(env, L, idx, site);
        // A negative number is rejected here, while ToUInt64 accepts it as a bit pattern.
        if (v is < 0 or > uint.MaxValue) throw OutOfRange(idx, site, "UInt32");
        return (uint)v;
    }

    public static short ToInt16(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        long v = ToInt64(env, L, idx, site);
        if (v is < short.MinValue or > short.MaxValue) throw OutOfRange(idx, site, "Int16");
        return (short)v;
    }

    public static ushort ToUInt16(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        long v = ToInt64(env, L, idx, site);
        if (v is < 0 or > ushort.MaxValue) throw OutOfRange(idx, site, "UInt16");
        return (ushort)v;
    }

    public static byte ToByte(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        long v = ToInt64(env, L, idx, site);
        if (v is < 0 or > byte.MaxValue) throw OutOfRange(idx, site, "Byte");
        return (byte)v;
    }

    public static sbyte ToSByte(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        long v = ToInt64(env, L, idx, site);
        if (v is < sbyte.MinValue or > sbyte.MaxValue) throw OutOfRange(idx, site, "SByte");
        return (sbyte)v;
    }

    /// <summary>Lua integers are signed; a negative one stands for the same 64 bits (as Lua's own %u formatting reads it).</summary>
    public static ulong ToUInt64(LuaEnv env, LuaState L, int idx, MemberSite site) => unchecked((ulong)ToInt64(env, L, idx, site));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        int isnum;
        double v = lua_tonumberx(L.Handle, idx, &isnum);
        if (isnum != 0) return v;
        throw site.Bad(env, L, idx, "number");
    }

    public static float ToSingle(LuaEnv env, LuaState L, int idx, MemberSite site) => (float)ToDouble(env, L, idx, site);

    public static string? ToStr(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        int t = L.Type(idx);
        if (t == LUA_TSTRING) return env.Strings.ToManaged(L, idx);
        if (t == LUA_TNUMBER) return L.ToStringValue(idx);
        if (t <= LUA_TNIL) return null;
        throw site.Bad(env, L, idx, "string");
    }

    public static byte[]? ToBytes(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        int t = L.Type(idx);
        // A number is accepted as well and yields the bytes of its text form. ToArray gives the
        // caller a managed array of its own.
        if (t is LUA_TSTRING or LUA_TNUMBER) return L.ToBytes(idx).ToArray();
        if (t <= LUA_TNIL) return null;
        throw site.Bad(env, L, idx, "string");
    }

    public static LuaTable? ToTable(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        int t = L.Type(idx);
        if (t == LUA_TTABLE) return new LuaTable(env, L, idx);
        if (t <= LUA_TNIL) return null;
        throw site.Bad(env, L, idx, "table");
    }

    /// <summary>A class table (<c>Engine.LuaLayoutRect</c>) stands for its host type.</summary>
    public static Type? ToType(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        int t = L.Type(idx);
        if (t <= LUA_TNIL) return null;
        // A table that is not a class falls through to the host object test and then to the error,
        // so an ordinary table never passes as a type.
        if (t == LUA_TTABLE && env.Classes.TryGetClassType(L, idx, out var type)) return type;
        if (env.Objects.TryGetHost(L, idx, out var o) && o is Type ht) return ht;
        throw site.Bad(env, L, idx, "class");
    }

    /// <summary>A coroutine, or a function run as one, becomes a frame routine.</summary>
    public static IEnumerator? ToRoutine(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        int t = L.Type(idx);
        // A function gets a new coroutine on each conversion, so passing it twice gives two
        // independent runs. A coroutine passed twice gives two routines that share one Lua thread
        // and its progress.
        if (t is LUA_TTHREAD or LUA_TFUNCTION) return new LuaCoroutineRoutine(env, L, idx);
        if (t <= LUA_TNIL) return null;
        // A host object that resolves to null passes as null, the same treatment ToHost gives it.
        if (env.Objects.TryGetHost(L, idx, out var o) && (o is null || o is IEnumerator)) return (IEnumerator?)o;
        throw site.Bad(env, L, idx, "coroutine");
    }

    /// <summary>Untyped targets: integers as long, other numbers as double, tables as <see cref="LuaTable"/>, coroutines as
    /// routines, functions as <see cref="Action"/> callables, host objects as themselves.</summary>
    public static object? ToAny(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        switch (L.Type(idx))
        {
            case LUA_TNONE or LUA_TNIL: return null;
            case LUA_TBOOLEAN: return L.ToBoolean(idx);
            // The cast to object keeps the two branches apart. Without it the conditional would
            // have type double, and the Lua integer 3 would arrive as a boxed 3.0 instead of a
            // long.
            case LUA_TNUMBER: return L.IsInteger(idx) ? (object)L.ToInteger(idx) : L.ToNumber(idx);
            case LUA_TSTRING: return env.Strings.ToManaged(L, idx);
            case LUA_TTABLE:
                return env.Classes.TryGetClassType(L, idx, out var type) ? type : new LuaTable(env, L, idx);
            // With no delegate type to go by, the function is bound as Action, so a call through
            // it passes no arguments and returns nothing.
            case LUA_TFUNCTION: return env.Callables.Get(L, idx, typeof(Action));
            case LUA_TTHREAD: return new LuaCoroutineRoutine(env, L, idx);
            default:
                if (env.Objects.TryGetHost(L, idx, out var o)) return o;
                throw site.Bad(env, L, idx, "host value");
        }
    }

    public static T? ToHost<T>(LuaEnv env, LuaState L, int idx, MemberSite site) where T : class
    {
        // A host object of the wrong type leaves this block and reaches the error below; only a
        // value that is no host object gets the nil test.
        if (env.Objects.TryGetHost(L, idx, out var o))
        {
            if (o is null) return null;   // forgotten: the engine destroyed it
            if (o is T t) return t;
        }
        else if (L.Type(idx) <= LUA_TNIL) return null;
        throw site.Bad(env, L, idx, env.Surface.DisplayName(typeof(T)));
    }

    public static T ToStruct<T>(LuaEnv env, LuaState L, int idx, MemberSite site) where T : struct
    {
        // Nil is an error here because a struct has no null; an optional struct goes through
        // ToNullable, which tests for nil first. The pattern unboxes, so the caller receives a
        // copy of the boxed value.
        if (env.Objects.TryGetHost(L, idx, out var o) && o is T t) return t;
        throw site.Bad(env, L, idx, env.Surface.DisplayName(typeof(T)));
    }

    public static T ToEnum<T>(LuaEnv env, LuaState L, int idx, MemberSite site) where T : struct, Enum
    {
        long v = ToInt64(env, L, idx, site);
        // BitCast demands equal sizes, so the size of the enum selects the arm. Signedness does
        // not matter because only bits are carried over: an enum based on ushort goes through the
        // short arm.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)v),
            2 => Unsafe.BitCast<short, T>((short)v),
            4 => Unsafe.BitCast<int, T>((int)v),
            _ => Unsafe.BitCast<long, T>(v),
        };
    }

    public static T? ToNullable<T>(LuaEnv env, LuaState L, int idx, MemberSite site) where T : struct =>
        L.Type(idx) <= LUA_TNIL ? null : LuaValue<T>.Read(env, L, idx, site);

    public static T? ToDelegate<T>(LuaEnv env, LuaState L, int idx, MemberSite site) where T : Delegate
    {
        int t = L.Type(idx);
        if (t == LUA_TFUNCTION) return (T)env.Callables.Get(L, idx, typeof(T));
        if (t <= LUA_TNIL) return null;
        if (env.Objects.TryGetHost(L, idx, out var o) && o is T d) return d;
        throw site.Bad(env, L, idx, "function");
    }

    public static T[]? ToArray<T>(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        int t = L.Type(idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw site.Bad(env, L, idx, "table");
        // A relative index would shift once elements are pushed: -1 would then name the pushed
        // element, not the table.
        idx = L.AbsIndex(idx);
        // Raw length and raw reads bypass the metamethods __len and __index, so only what the
        // table itself stores is seen.
        int n = checked((int)L.RawLen(idx));
        var result = new T[n];
        int top = L.Top;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Lua sequences start at 1 and the host array at 0, so result[0] comes from t[1].
                L.RawGetI(idx, i + 1);
                result[i] = LuaValue<T>.Read(env, L, -1, MemberSite.Value);
                // Dropping each element before the next read keeps stack use constant however long
                // the table is.
                L.SetTop(top);
            }
        }
        catch (LuaBindingException ex) { throw site.Problem(idx, "element: " + ex.Message); }
        finally { L.SetTop(top); }
        return result;
    }

    /// <summary>A sequence as a new <c>List&lt;T&gt;</c>, handed over as <typeparamref name="TList"/> (a type it stands for).</summary>
    public static TList? ToList<TList, T>(LuaEnv env, LuaState L, int idx, MemberSite site) where TList : class =>
        ToArray<T>(env, L, idx, site) is { } items ? (TList)(object)new List<T>(items) : null;

    /// <summary>The trailing arguments from <paramref name="idx"/> on, for a <c>params</c> parameter.</summary>
    public static T[] ToParams<T>(LuaEnv env, LuaState L, int idx, MemberSite site)
    {
        int top = L.Top;
        // The result is empty, not null, when no trailing arguments were passed. With idx 3 and
        // top 5 the array has 5 - 3 + 1 = 3 items. The index must be positive, since it is
        // compared with the top.
        if (top < idx) return [];
        var result = new T[top - idx + 1];
        for (int i = idx; i <= top; i++) result[i - idx] = LuaValue<T>.Read(env, L, i, site);
        return result;
    }

    /// <summary>
    /// Separates two failures: 1.5 is a number without an integer form, while a table or the string
    /// "abc" is not a number at all. Staying out of line keeps this cold path out of callers that
    /// inline ToInt64.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaBindingException NotInteger(LuaEnv env, LuaState L, int idx, MemberSite site) =>
        L.Type(idx) == LUA_TNUMBER ? site.Problem(idx, "number has no integer representation") : site.Bad(env, L, idx, "number");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaBindingException OutOfRange(int idx, MemberSite site, string type) => site.Problem(idx, $"value out of range for {type}");

    /// <summary>The converter for <paramref name="t"/>; null for types no Lua value converts to (pointers, by-refs).</summary>
    public static MethodInfo? ConverterFor(Type t)
    {
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return null;
        // The enum arm must come first, because GetTypeCode reports the underlying type: DayOfWeek
        // would otherwise match Int32 and get ToInt32 instead of ToEnum.
        string? direct = Type.GetTypeCode(t) switch
        {
            _ when t.IsEnum => null,
            TypeCode.Boolean => nameof(ToBoolean),
            TypeCode.SByte => nameof(ToSByte),
            TypeCode.Byte => nameof(ToByte),
            TypeCode.Int16 => nameof(ToInt16),
            TypeCode.UInt16 => nameof(ToUInt16),
            TypeCode.Int32 => nameof(ToInt32),
            TypeCode.UInt32 => nameof(ToUInt32),
            TypeCode.Int64 => nameof(ToInt64),
            TypeCode.UInt64 => nameof(ToUInt64),
            TypeCode.Single => nameof(ToSingle),
            TypeCode.Double => nameof(ToDouble),
            TypeCode.String => nameof(ToStr),
            _ => null,
        };
        // These are exact matches that must precede the generic choice; byte[] would otherwise go
        // to ToArray, which demands a table and refuses a string.
        direct ??= t == typeof(byte[]) ? nameof(ToBytes)
            : t == typeof(LuaTable) ? nameof(ToTable)
            : t == typeof(Type) ? nameof(ToType)
            : t == typeof(IEnumerator) ? nameof(ToRoutine)
            : t == typeof(object) ? nameof(ToAny)
            : null;
        // The lookup is by name alone, so each converter must stay public and have no overload; a
        // second one would make GetMethod throw.
        if (direct is not null) return typeof(LuaArgs).GetMethod(direct, BindingFlags.Public | BindingFlags.Static)!;
        // The order matters: enums and nullables are value types too and must be caught before
        // ToStruct. Delegate and MulticastDelegate themselves name no signature to bind a function
        // to, so they fall through to ToHost.
        string generic = t.IsEnum ? nameof(ToEnum)
            : Nullable.GetUnderlyingType(t) is not null ? nameof(ToNullable)
            : typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) ? nameof(ToDelegate)
            : t.IsArray && t.GetArrayRank() == 1 ? nameof(ToArray)
            : LuaLists.ElementOfTarget(t) is not null ? nameof(ToList)
            : t.IsValueType ? nameof(ToStruct)
            : nameof(ToHost);
        Type arg = generic switch
        {
            nameof(ToNullable) => Nullable.GetUnderlyingType(t)!,
            nameof(ToArray) => t.GetElementType()!,
            _ => t,
        };
        // Asks recursively whether the element converts, so int*[] gives null just as int* does,
        // and a nested array is checked down to its innermost element.
        if (generic == nameof(ToArray) && ConverterFor(arg) is null) return null;
        var method = typeof(LuaArgs).GetMethod(generic, BindingFlags.Public | BindingFlags.Static)!;
        if (generic != nameof(ToList)) return method.MakeGenericMethod(arg);
        // ToList takes two type arguments, the declared target and its element; for a List<int>
        // parameter these are List<int> and int.
        Type element = LuaLists.ElementOfTarget(t)!;
        return ConverterFor(element) is null ? null : method.MakeGenericMethod(t, element);
    }
}
