using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tilehall.Lua;

/// <summary>Where a conversion happens, for error messages only: a member with its argument numbering, or a plain value.
/// Built once per compiled member, so the per-call path carries only a reference.</summary>
internal sealed class MemberSite
{
    /// <summary>Values read by the host (globals, table fields, results): "X expected, got Y" without an argument number.</summary>
    public static readonly MemberSite Value = new("value", -1);

    public MemberSite(string name, int argOffset) { Name = name; ArgOffset = argOffset; }

    public string Name { get; }

    /// <summary>Stack index minus this is the argument number scripts see (1 for methods: self is not counted); -1 for values.</summary>
    public int ArgOffset { get; }

    [StackTraceHidden, MethodImpl(MethodImplOptions.NoInlining)]
    public LuaBindingException Bad(LuaEnv env, LuaState L, int idx, string expected) =>
        Problem(idx, $"{expected} expected, got {env.DescribeValue(L, idx)}");

    [StackTraceHidden, MethodImpl(MethodImplOptions.NoInlining)]
    public LuaBindingException Problem(int idx, string problem)
    {
        if (ArgOffset < 0) return new LuaBindingException(problem);
        int n = idx - ArgOffset;
        return n == 0
            ? new LuaBindingException($"calling '{Name}' on bad self ({problem})")
            : new LuaBindingException($"bad argument #{n} to '{Name}' ({problem})");
    }
}

/// <summary>A script handed the host a value it cannot use; becomes a Lua error in the calling script.</summary>
internal sealed class LuaBindingException(string message) : Exception(message);
