using Tilehall.Lua;

/// <summary>A fresh environment on the test surface with a capturing print; Dispose closes it. Test classes own one
/// per test and dispose it after the test method has returned, when the callables it made are unreachable.</summary>
public sealed class LuaFixture : IDisposable
{
    /// <param name="luaWrappers">Host functions raise through the kit's Lua wrappers, as on platforms without the native thunk.</param>
    /// <param name="compiled">Members are compiled at their first call instead of running interpreted until they are hot.</param>
    public LuaFixture(bool luaWrappers = false, bool compiled = false)
    {
        Env = luaWrappers
            ? new LuaEnv(TestSurface.Instance, raisesNatively: false) { InterpretsFirstCalls = !compiled }
            : new LuaEnv(TestSurface.Instance) { InterpretsFirstCalls = !compiled };
        Env.Print = Printed.Add;
    }

    public LuaEnv Env { get; }
    public List<string> Printed { get; } = new();

    public object?[] Run(string lua) => Env.DoString(lua, "test");

    /// <summary>Runs a script that must fail and returns Lua's message.</summary>
    public string Error(string lua) => Assert.Throws<LuaScriptException>(() => Env.DoString(lua, "test")).Message;

    public void Dispose()
    {
        if (!Env.IsDisposed) Env.Dispose();
    }
}
