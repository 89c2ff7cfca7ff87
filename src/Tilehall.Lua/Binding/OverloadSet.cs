/*
 * Resolves a Lua call to one compiled invoker from the argument count and the Lua values on the
 * stack. The constructor reduces each candidate to an Entry of counts and parameter types, so a
 * call need not read the reflected parameters again. Invoke filters entries by count, then
 * Entry.Accepts asks ParamAccepts about each argument. Declaration order breaks ties, and a call
 * nothing accepts throws.
 */
using System.Collections;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Picks among a group's candidates from the Lua arguments: first the candidates declaring exactly that many
/// arguments, then those that reach the count with defaults or <c>params</c>; within each pass, the first declared
/// whose parameters all accept the Lua types wins.
/// </summary>
internal sealed class OverloadSet
{
    private readonly string _name;
    private readonly Entry[] _entries;
    private readonly Type? _defaultStruct;

    public OverloadSet(MethodGroup group, LuaInvoker[] compiled)
    {
        _name = group.LuaName;
        _defaultStruct = group.DefaultStruct;
        _entries = new Entry[compiled.Length];
        for (int i = 0; i < compiled.Length; i++) _entries[i] = new Entry(group.Candidates[i], compiled[i]);
    }

    public int Invoke(LuaEnv env, LuaState L)
    {
        int n = L.Top;
        // Comes before the candidates because reflection lists no parameterless constructor for a
        // struct that declares none.
        if (n == 0 && _defaultStruct is not null)
        {
            env.Objects.Push(L, Activator.CreateInstance(_defaultStruct)!);
            return 1;
        }
        // With f(a, b = 0) declared before f(a), one argument still picks f(a), because exact
        // counts go first.
        foreach (var e in _entries)
            if (e.Declared == n && e.Accepts(env, L, n)) return e.Invoke(env, L);
        foreach (var e in _entries)
            if (e.Declared != n && e.Required <= n && n <= e.Max && e.Accepts(env, L, n)) return e.Invoke(env, L);
        throw NoMatch(env, L, n);
    }

    private LuaBindingException NoMatch(LuaEnv env, LuaState L, int n)
    {
        var got = new List<string>();
        for (int i = 1; i <= n; i++) got.Add(env.DescribeValue(L, i));
        return new LuaBindingException($"no overload of '{_name}' takes ({string.Join(", ", got)})");
    }

    private readonly struct Entry
    {
        public readonly LuaInvoker Invoke;
        public readonly int Declared, Required, Max, First;
        private readonly Type[] _types;
        private readonly bool[] _optional;

        public Entry(Candidate c, LuaInvoker invoke)
        {
            Invoke = invoke;
            // Self sits at index 1 but is not a reflected parameter, so it is counted and not
            // type-checked here.
            First = c.Style == CallStyle.Instance ? 2 : 1;
            var ps = c.Parameters;
            _types = ps.Select(p => p.ParameterType).ToArray();
            _optional = ps.Select(p => p.IsOptional).ToArray();
            bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false);
            // A params array is not optional to reflection, yet may be empty, hence the
            // subtraction. Instance M(int a, params string[] rest) gets Declared 3, Required 2 and
            // no upper limit.
            int required = ps.Count(p => !p.IsOptional) - (hasParams ? 1 : 0);
            Declared = First - 1 + ps.Length;
            Required = First - 1 + required;
            Max = hasParams ? int.MaxValue : Declared;
            if (hasParams) _types[^1] = _types[^1].GetElementType()!;
        }

        public bool Accepts(LuaEnv env, LuaState L, int n)
        {
            for (int idx = First; idx <= n; idx++)
            {
                // Surplus arguments are tested against the params element type. Without
                // parameters, the count checks in Invoke keep this loop from running, so the index
                // cannot become -1.
                int i = Math.Min(idx - First, _types.Length - 1);
                if (!ParamAccepts(env, L, idx, _types[i], _optional[i])) return false;
            }
            return true;
        }
    }

    /// <summary>Whether the Lua value at <paramref name="idx"/> can become a <paramref name="t"/> without loss.</summary>
    public static bool ParamAccepts(LuaEnv env, LuaState L, int idx, Type t, bool optional)
    {
        int lt = L.Type(idx);
        Type? under = Nullable.GetUnderlyingType(t);
        // An absent argument has a type below LUA_TNIL, so it is treated as nil.
        if (lt <= LUA_TNIL) return optional || !t.IsValueType || under is not null;
        if (under is not null) t = under;
        if (t == typeof(object)) return true;
        if (t.IsEnum) return IsIntegral(L, idx, lt);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return lt == LUA_TBOOLEAN;
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64:
                return IsIntegral(L, idx, lt);
            case TypeCode.Single or TypeCode.Double: return lt == LUA_TNUMBER;
            case TypeCode.String: return lt == LUA_TSTRING;
        }
        // Must precede the array test, which would demand a table.
        if (t == typeof(byte[])) return lt == LUA_TSTRING;
        if (t == typeof(LuaTable)) return lt == LUA_TTABLE;
        if (t == typeof(Type)) return lt == LUA_TTABLE ? env.Classes.TryGetClassType(L, idx, out _) : HostIs(env, L, idx, t);
        if (t == typeof(IEnumerator)) return lt is LUA_TTHREAD or LUA_TFUNCTION || HostIs(env, L, idx, t);
        if (typeof(Delegate).IsAssignableFrom(t)) return lt == LUA_TFUNCTION || HostIs(env, L, idx, t);
        // Elements are not inspected, so int[] and string[] overloads both match a table and the
        // first declared wins.
        if (t.IsArray || LuaLists.ElementOfTarget(t) is not null) return lt == LUA_TTABLE;
        return HostIs(env, L, idx, t);
    }

    private static bool IsIntegral(LuaState L, int idx, int lt)
    {
        if (lt != LUA_TNUMBER) return false;
        if (L.IsInteger(idx)) return true;
        double d = L.ToNumber(idx);
        // 3.0 passes and 3.5 fails; NaN fails the equality, but infinity equals its own floor and
        // needs its own test.
        return Math.Floor(d) == d && !double.IsInfinity(d);
    }

    /// <summary>
    /// A forgotten object's userdata yields null, which fits any reference type.
    /// </summary>
    private static bool HostIs(LuaEnv env, LuaState L, int idx, Type t) =>
        env.Objects.TryGetHost(L, idx, out var o) && (o is null ? !t.IsValueType : t.IsInstanceOfType(o));
}
