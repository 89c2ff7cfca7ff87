using System.Text.RegularExpressions;
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>
/// The shipped game as players start it (no scene named: the lobby first), headless in real time and playing its
/// own seat (TILEHALL_AUTOPLAY), against the server the executable embeds. The client prints one line per push.
/// </summary>
public sealed partial class MahjongClientTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tilehall-mahjong-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private TilehallProcess.Result Autoplay(int timeoutSeconds, params string[] extra) => Autoplay("1", timeoutSeconds, extra);

    private TilehallProcess.Result Autoplay(string what, int timeoutSeconds, params string[] extra) =>
        TilehallProcess.Run(["run", "--headless", "--realtime", "--data-dir", _data, .. extra],
            new Dictionary<string, string> { ["TILEHALL_AUTOPLAY"] = what }, timeoutSeconds);

    [GeneratedRegex(@"^\[mahjong\] match over after (?<hands>\d+) hands: 1\. (?<p1>.+?) (?<s1>[+-]\d+), 2\. (?<p2>.+?) (?<s2>[+-]\d+), 3\. (?<p3>.+?) (?<s3>[+-]\d+), 4\. (?<p4>.+?) (?<s4>[+-]\d+); (?<best>.+)$", RegexOptions.Multiline)]
    private static partial Regex MatchOver();

    [GeneratedRegex(@"^\[mahjong\] (?<what>draw|discard) (seat 0 (?<drawn>\d+)|(?<discarded>\d+) seat 0)", RegexOptions.Multiline)]
    private static partial Regex OwnMoves();

    [Fact]
    public void OneHand_IsPlayedToItsEnd_AgainstTheEmbeddedServer()
    {
        // The bots pause 0.6 s before each move (the server's pace; nothing the client can change), so a hand that
        // runs the wall down takes some 40 s of real time; the limit leaves room for a slow machine.
        var result = Autoplay(timeoutSeconds: 150);

        Assert.True(result.ExitCode == 0, result.Stderr);
        var lines = result.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("[mahjong] ")).ToList();
        string all = string.Join("\n", lines);
        Assert.StartsWith("[mahjong] deal hand 1, dealer seat 0, wall 84: ", lines.Single(l => l.StartsWith("[mahjong] deal ")));
        Assert.Contains(lines, l => l.StartsWith("[mahjong] discard ") && l.EndsWith(" seat 1"));
        var ends = lines.Where(l => l.StartsWith("[mahjong] win seat ") || l.StartsWith("[mahjong] drawn game")).ToList();
        Assert.True(ends.Count == 1, all);
        Assert.Equal("[mahjong] autoplay done after 1 hand", lines[^1]);
        Assert.True(lines.IndexOf(ends[0]) > lines.FindIndex(l => l.StartsWith("[mahjong] deal ")), all);

        // The policy discards what it drew: each of its discards is the tile of its draw just before (the client's
        // own picture of its hand chose it). A hand it wins by self-draw ends on a draw with no discard.
        string? drawn = null;
        int discards = 0;
        foreach (Match m in OwnMoves().Matches(result.Stdout))
        {
            if (m.Groups["what"].Value == "draw") { drawn = m.Groups["drawn"].Value; continue; }
            Assert.Equal(drawn, m.Groups["discarded"].Value);
            drawn = null;
            discards++;
        }
        Assert.True(discards > 0, all);
    }

    [Fact]
    public void AWholeMatch_OnFastOptions_IsPlayedToItsStandings()
    {
        // One round on a server with no bot pause: the deal goes round the table at least once.
        Directory.CreateDirectory(_data);
        string config = Path.Combine(_data, "fast.json");
        File.WriteAllText(config, """{ "botDelayMs": 0, "claimTimeoutMs": 3000, "matchRounds": 1 }""");
        var result = Autoplay("match", timeoutSeconds: 240, "--server-config", config);

        Assert.True(result.ExitCode == 0, result.Stderr);
        var over = MatchOver().Match(result.Stdout);
        Assert.True(over.Success, result.Stdout[^Math.Min(2000, result.Stdout.Length)..]);
        int hands = int.Parse(over.Groups["hands"].Value);
        var deals = Regex.Matches(result.Stdout, @"^\[mahjong\] deal hand (\d+), dealer seat (\d+)", RegexOptions.Multiline);
        Assert.Equal(Enumerable.Range(1, hands).Select(h => h.ToString()), deals.Select(d => d.Groups[1].Value));
        var dealers = deals.Select(d => int.Parse(d.Groups[2].Value)).ToList();
        Assert.Equal(0, dealers[0]);
        Assert.Equal([0, 1, 2, 3], dealers.Distinct().Order());          // the deal went round the table once
        var ends = Regex.Matches(result.Stdout, @"^\[mahjong\] (win seat|drawn game)", RegexOptions.Multiline);
        Assert.Equal(hands, ends.Count);

        var players = Enumerable.Range(1, 4).Select(i => over.Groups["p" + i].Value).ToList();
        Assert.Equal(["Bot 1", "Bot 2", "Bot 3", "You"], players.Order());
        var totals = Enumerable.Range(1, 4).Select(i => int.Parse(over.Groups["s" + i].Value)).ToList();
        Assert.Equal(0, totals.Sum());
        Assert.Equal(totals.OrderDescending(), totals);
        Assert.Matches(@"^(best hand (Bot \d|You), \d+ points \(hand \d+\)|no hand won)$", over.Groups["best"].Value);
    }

    [Fact]
    public void WithoutAServer_TheLobbySaysSo_AndAutoplayQuits()
    {
        var result = Autoplay(timeoutSeconds: 60, "--no-server");
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("[mahjong] no game server", result.Stdout);
        Assert.DoesNotContain("[mahjong] deal", result.Stdout);
    }
}
