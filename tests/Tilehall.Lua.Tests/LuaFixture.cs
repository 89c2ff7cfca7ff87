using Tilehall.Lua;

/// <summary>A fresh environment on the test surface with a capturing print; Dispose closes it. Test classes own one
/// per test and dispose it after the test method has returned, when the callables it made are unreachable.</summary>
public sealed class LuaFixture : IDisposable
{
    public LuaFixture()
    {
        Env = new LuaEnv(TestSurface.Instance);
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
