/*
 * Checks that full-screen movies play only from the built-in resources folder, here a temporary
 * one. Each case compares the return value, the play counter and the severity of the log line.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Platform;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Platform;

public sealed class FullScreenMovieTests : EngineTest
{
    private readonly TempGameFolder _game = new();

    public FullScreenMovieTests()
    {
        _game.Write("Resources/Movies/intro.mp4", "not really a movie");
        // A real file next to the resources folder, so "../secret.mp4" is refused for where it
        // lies and not because it is missing.
        _game.Write("secret.mp4", "outside the resources");
        BuiltinResources.Root = _game.Resources;
    }

    public override void Dispose()
    {
        // The root is static and points into the folder deleted next.
        BuiltinResources.Root = null;
        _game.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("Movies/intro.mp4", true)]
    [InlineData("Movies/missing.mp4", false)]
    [InlineData("../secret.mp4", false)]
    [InlineData("/etc/passwd", false)]
    public void AMovie_PlaysOnlyFromTheBuiltInResources(string path, bool played)
    {
        // The counter is static and carries over between cases, so only its growth is checked.
        int before = FullScreenMovie.PlayCount;

        Assert.Equal(played, FullScreenMovie.Play(path, Color32.Black, FullScreenMovieControlMode.CancelOnInput, FullScreenMovieScalingMode.AspectFit));

        Assert.Equal(before + (played ? 1 : 0), FullScreenMovie.PlayCount);
        Assert.Contains(LogLines, l => l.StartsWith(played ? "Log: Full-screen movie" : "Warning: Full-screen movie", StringComparison.Ordinal));
    }
}
