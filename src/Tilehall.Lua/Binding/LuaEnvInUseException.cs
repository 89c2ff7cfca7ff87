namespace Tilehall.Lua;

/// <summary><see cref="LuaEnv.Dispose"/> refused: host callables into the environment are still alive. <see cref="Holders"/>
/// names their delegate types (with a count when there are several of one), so a runner can say who holds them.</summary>
public sealed class LuaEnvInUseException(IReadOnlyList<string> holders, int count)
    : InvalidOperationException($"Cannot dispose the Lua environment: {count} host callables into this environment are still alive ({string.Join(", ", holders)}). Release them first.")
{
    public IReadOnlyList<string> Holders { get; } = holders;
}
