namespace Tilehall.Host.Tests.Surface;

/// <summary>tweens.lua: <see cref="Tilehall.Engine.Tweens.Tween"/> and its sequences from scripts, with Lua callbacks.</summary>
public sealed class TweenSurfaceTests : IDisposable
{
    private readonly SurfaceScript _script = new();

    public void Dispose() => _script.Dispose();

    [Fact]
    public void TweensAndSequences_WorkFromScripts() => _script.Run("tweens.lua");
}
