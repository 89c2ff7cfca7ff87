using KeraLua;

namespace Tilehall.Bench;

/// <summary>
/// The floor every "Update" forwarding is compared with: a bare KeraLua state holding registry
/// references to N functions and their tables, called with pcall one after the other.
/// </summary>
internal sealed class RawUpdateFloor : IDisposable
{
    private readonly KeraLua.Lua _lua = new();
    private readonly int[] _functions, _tables;
    private readonly int _traceback;

    /// <param name="setup">Lua code that leaves a global sequence <paramref name="global"/> of tables with an Update function.</param>
    public RawUpdateFloor(string setup, string global, int count)
    {
        if (_lua.DoString(setup)) throw new InvalidOperationException(_lua.ToString(-1));
        _functions = new int[count];
        _tables = new int[count];
        _lua.GetGlobal(global);
        for (int i = 0; i < count; i++)
        {
            _lua.RawGetInteger(-1, i + 1);
            _lua.GetField(-1, "Update");
            _functions[i] = _lua.Ref(LuaRegistry.Index);
            _tables[i] = _lua.Ref(LuaRegistry.Index);
        }
        _lua.Pop(1);
        _lua.GetGlobal("debug");
        _lua.GetField(-1, "traceback");
        _traceback = _lua.Ref(LuaRegistry.Index);
        _lua.Pop(1);
    }

    public void CallAll()
    {
        var lua = _lua;
        for (int i = 0; i < _functions.Length; i++)
        {
            int top = lua.GetTop();
            lua.RawGetInteger(LuaRegistry.Index, _functions[i]);
            lua.RawGetInteger(LuaRegistry.Index, _tables[i]);
            if (lua.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
            lua.SetTop(top);
        }
    }

    /// <summary>The same calls with a traceback handler pushed under each, as every host call into scripts needs for
    /// its error report: the one stack push the bare floor leaves out.</summary>
    public void CallAllWithHandler()
    {
        var lua = _lua;
        for (int i = 0; i < _functions.Length; i++)
        {
            int top = lua.GetTop();
            lua.RawGetInteger(LuaRegistry.Index, _traceback);
            lua.RawGetInteger(LuaRegistry.Index, _functions[i]);
            lua.RawGetInteger(LuaRegistry.Index, _tables[i]);
            if (lua.PCall(1, 0, top + 1) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
            lua.SetTop(top);
        }
    }

    public void Dispose() => _lua.Dispose();
}
