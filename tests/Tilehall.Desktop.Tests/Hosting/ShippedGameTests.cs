using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

public sealed class ShippedGameTests
{
    // The demos of the script side live in the Demo scene; the game itself starts in the lobby (MahjongClientTests).
    [Fact]
    public void DemoScene_Runs120FramesHeadless_AndReportsItsTwoRounds()
    {
        string data = Path.Combine(Path.GetTempPath(), "tilehall-shipped-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = TilehallProcess.Run(["run", "--headless", "--scene", "Demo", "--frames", "120", "--data-dir", data]);
            Assert.True(result.ExitCode == 0, result.Stderr);
            Assert.Contains("[entry] Awake, round 1", result.Stdout);
            Assert.Contains("[ticker] OnDestroy after 20 frames", result.Stdout);
            Assert.Contains("[entry] notified score = 42", result.Stdout);
            Assert.Contains("[entry] Awake, round 2", result.Stdout);
            Assert.Contains("[Entry]entry started in round 2", result.Stderr);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
