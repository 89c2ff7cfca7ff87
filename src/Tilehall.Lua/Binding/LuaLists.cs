using System.Collections;
using System.Collections.Concurrent;

namespace Tilehall.Lua;

/// <summary>
/// Lists cross the boundary as Lua sequences, copied both ways: host → Lua, an array (byte[] excepted: it is a string)
/// or anything implementing <c>IList&lt;T&gt;</c> or <c>IReadOnlyList&lt;T&gt;</c> becomes a new table indexed from 1;
/// Lua → host, a table becomes a new array or <c>List&lt;T&gt;</c> for a parameter of a type a <c>List&lt;T&gt;</c> can
/// stand for. A script never holds a host list, so it cannot change one behind its owner's back.
/// </summary>
internal static class LuaLists
{
    private static readonly ConcurrentDictionary<Type, bool> s_isList = new();

    /// <summary>Whether values of <paramref name="t"/> reach Lua as sequences.</summary>
    public static bool IsList(Type t) => s_isList.GetOrAdd(t, static t =>
    {
        if (t == typeof(byte[])) return false;
        if (t.IsArray) return t.GetArrayRank() == 1;
        foreach (var i in t.IsInterface ? t.GetInterfaces().Prepend(t) : t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() is var d && (d == typeof(IList<>) || d == typeof(IReadOnlyList<>)))
                return true;
        return false;
    });

    /// <summary>The element type when a parameter of <paramref name="t"/> takes a new <c>List&lt;T&gt;</c> (List, IList,
    /// IReadOnlyList, their collection and enumerable bases); null otherwise. Arrays have their own converter.</summary>
    public static Type? ElementOfTarget(Type t)
    {
        if (!t.IsGenericType || t.GetGenericArguments() is not [var element]) return null;
        return t.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) ? element : null;
    }

    /// <summary>Pushes <paramref name="list"/> as a new sequence; elements by their runtime type, so nested lists nest.</summary>
    public static void Push(LuaEnv env, LuaState L, object? list)
    {
        if (list is null) { L.PushNil(); return; }
        if (!L.CheckStack(3)) throw new LuaBindingException("lists nested too deeply");
        if (list is IList indexed)
        {
            int n = indexed.Count;
            L.NewTable(n, 0);
            for (int i = 0; i < n; i++)
            {
                LuaPush.Any(env, L, indexed[i]);
                L.RawSetI(-2, i + 1);
            }
            return;
        }
        L.NewTable();
        long k = 0;
        foreach (var item in (IEnumerable)list)
        {
            LuaPush.Any(env, L, item);
            L.RawSetI(-2, ++k);
        }
    }
}
