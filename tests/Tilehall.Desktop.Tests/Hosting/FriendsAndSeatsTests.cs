using System.Globalization;
using System.Text.RegularExpressions;
using Tilehall.Desktop.Hosting;
using Tilehall.Desktop.Tests.Support;
using Tilehall.Server;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>Separate <c>tilehall</c> processes on one real server: a private room of two people and two bots, and seats
/// that survive a dropped connection and a killed client.</summary>
public sealed class FriendsAndSeatsTests : IDisposable
{
    private const int StartSeconds = 180, HandSeconds = 300;

    private readonly GameServer _server = ServerSetup.Start(new GameServerOptions());
    private readonly string _folder = Directory.CreateTempSubdirectory("tilehall-friends-").FullName;

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    private TilehallChild Client(string name, string? room = null, string voiceSeconds = "") =>
        new(["run", "--headless", "--realtime", "--server", _server.Uri.ToString(), "--data-dir", Path.Combine(_folder, name)],
            new Dictionary<string, string> { ["TILEHALL_AUTOPLAY"] = "1", ["TILEHALL_ROOM"] = room ?? "", ["TILEHALL_VOICE"] = voiceSeconds });

    [Fact]
    public void TwoClientsAndTwoBots_FinishAHand_InAPrivateRoom_AndAVoiceMessageReachesTheOther()
    {
        // Ann talks for two seconds once the hand is dealt (early enough for any hand to last longer).
        // The waits are generous: on a loaded machine a client may take a long while to start, but every wait
        // ends as soon as its line comes.
        using var ann = Client("ann", "new:2", voiceSeconds: "2");
        string code = Regex.Match(ann.WaitFor("[mahjong] in room ", StartSeconds), @"in room (\w{6}) as seat 0").Groups[1].Value;
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", code);
        using var bo = Client("bo", code);
        bo.WaitFor($"[mahjong] in room {code} as seat 1", StartSeconds);

        ann.WaitFor("[mahjong] autoplay done after 1 hand", HandSeconds);
        Assert.Equal(0, ann.WaitForExit(HandSeconds));
        Assert.Equal(0, bo.WaitForExit(HandSeconds));

        foreach (var client in new[] { ann, bo })
            Assert.Contains($"room {code} playing: Player, Player, Bot 2 (bot), Bot 3 (bot)", client.Output);
        Assert.Contains("autoplay done after 1 hand", bo.Output);
        Assert.NotEqual("", HandEnd(ann.Output));
        Assert.Equal(HandEnd(ann.Output), HandEnd(bo.Output));         // one hand, ended alike for both
        Assert.Contains("[mahjong] starting the room", ann.Output);
        // A stalled frame may stop the recording late, so its length is read from what Ann says she sent, and Bo
        // must hear exactly that (to the printed tenth of a second, and the rounding of both), not a fixed window around two seconds.
        var sent = Regex.Match(ann.Output, @"\[mahjong\] sending a voice message of (\d+\.\d) s");
        Assert.True(sent.Success, ann.Output);
        double sentMs = double.Parse(sent.Groups[1].Value, CultureInfo.InvariantCulture) * 1000;
        Assert.InRange(sentMs, 1_500, 15_000);
        Assert.DoesNotContain("voice message refused", ann.Output);
        var heard = Regex.Match(bo.Output, @"voice message from seat 0, (\d+) ms, playing");
        Assert.True(heard.Success, bo.Output);
        Assert.InRange(int.Parse(heard.Groups[1].Value, CultureInfo.InvariantCulture), sentMs - 60, sentMs + 60);
        Assert.DoesNotContain("voice message from", ann.Output);           // the sender does not hear itself
    }

    /// <summary>The line that ended the hand (a win or a drawn game), without the seat-specific parts.</summary>
    private static string HandEnd(string output) =>
        Regex.Match(output, @"\[mahjong\] (win seat \d \w+ from seat \d tile \d+, fan \d+, points \d+, changes [-\d ]+|drawn game, hand \d+)").Value;

    [Fact]
    public void ClientKilledMidHand_GetsItsSeatBack_WhenStartedAgain()
    {
        using (var first = Client("kim"))
        {
            first.WaitFor("[mahjong] joined table");
            first.WaitFor("[mahjong] discard", 60, 6);
            first.Kill();
        }
        Assert.True(File.Exists(Path.Combine(_folder, "kim", "seat.json")));

        using var again = Client("kim");
        again.WaitFor("[mahjong] taking the seat back");
        again.WaitFor("[mahjong] resumed seat 0 from the table as it is");
        Assert.Equal(0, again.WaitForExit());
        Assert.Contains("autoplay done after 1 hand", again.Output);
        Assert.DoesNotContain("joined table", again.Output);        // the same seat, not a new table
    }

    [Fact]
    public void DroppedConnection_ReconnectsByItself_AndTheTableAfterTheResumeIsTheServers()
    {
        using var client = Client("dee");
        client.WaitFor("[mahjong] joined table");
        client.WaitFor("[mahjong] discard", 60, 4);
        Assert.Single(_server.Sessions).Kick("dropped by the test");

        client.WaitFor("[mahjong] lost the server: ");
        client.WaitFor("[mahjong] reconnecting, attempt 1");
        client.WaitFor("[mahjong] resumed seat 0: the pushes missed follow");
        string check = client.WaitFor("[mahjong] after the resume the table");
        Assert.Equal(0, client.WaitForExit());

        Assert.EndsWith("after the resume the table is the server's", check);
        Assert.Contains("autoplay done after 1 hand", client.Output);
    }
}
