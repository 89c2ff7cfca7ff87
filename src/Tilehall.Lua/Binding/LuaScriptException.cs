namespace Tilehall.Lua;

/// <summary>A Lua error that reached the host: <see cref="Exception.Message"/> is Lua's message (with chunk
/// name and line where Lua gives one); <see cref="LuaTraceback"/> is the Lua stack at the point of the error.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback) : base(message) => LuaTraceback = luaTraceback;

    /// <summary>Lua's "stack traceback:" text, or null when none was captured (compile errors).</summary>
    public string? LuaTraceback { get; }

    public override string? StackTrace =>
        LuaTraceback is null ? base.StackTrace : LuaTraceback + Environment.NewLine + base.StackTrace;
}
