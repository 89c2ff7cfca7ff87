using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

public sealed class ShippedGameTests
{
    // The demos of the script side live in the Demo scene; the game itself starts in the lobby (MahjongClientTests).
    [Fact]
    public void DemoScene_Runs120FramesHeadless_AndReportsItsTwoRounds()
    {
        var result = RunDemoScene(120);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("[entry] Awake, round 1", result.Stdout);
        Assert.Contains("[ticker] OnDestroy after 20 frames", result.Stdout);
        Assert.Contains("[entry] notified score = 42", result.Stdout);
        Assert.Contains("[entry] Awake, round 2", result.Stdout);
        Assert.Contains("[Entry]entry started in round 2", result.Stderr);
    }

    // The hand's deal clip (game/Resources/Anim/HandDeal.anim.json) in clip order: each event reaches the hand
    // component's receiver of that name, which calls the callable game.HandDemo put in the field.
    private static readonly string[] HandEvents =
    [
        "[hand] OnStartStart -> OnStart_Start",
        "[hand] OnStartAnCallBack -> OnStart_An",
        "[hand] OnStartEnd -> OnStart_End",
        "[hand] OnPutStart -> OnPut_Start",
        "[hand] OnPutHitTable -> OnPut_HitTable",
        "[hand] OnPutToPos -> OnPut_ToPos",
        "[hand] OnEvent1CallBack -> OnExt_Event1",
        "[hand] OnCardToFinalPos -> OnCPG_ToPos",
        "[hand] OnPutEnd -> OnPut_End",
    ];

    [Fact]
    public void ShippedGame_TheHandsDealClip_DeliversItsEvents_InClipOrder()
    {
        var result = RunDemoScene(300);

        Assert.True(result.ExitCode == 0, result.Stderr);
        var rounds = result.Stdout.Split("[entry] Awake, round 2");
        Assert.Equal(2, rounds.Length);
        // Round 1 resets the script environment before the clip is over: what fired is the clip's beginning.
        var first = HandLines(rounds[0]);
        Assert.NotEmpty(first);
        Assert.Equal(HandEvents.Take(first.Length), first);
        Assert.Equal(HandEvents, HandLines(rounds[1]));
        Assert.DoesNotContain("has no receiver", result.Stderr);
    }

    private static string[] HandLines(string stdout) =>
        stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("[hand] On", StringComparison.Ordinal)).ToArray();

    private static TilehallProcess.Result RunDemoScene(int frames)
    {
        string data = Path.Combine(Path.GetTempPath(), "tilehall-shipped-" + Guid.NewGuid().ToString("N"));
        try
        {
            return TilehallProcess.Run(["run", "--headless", "--scene", "Demo", "--frames", frames.ToString(), "--data-dir", data]);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
