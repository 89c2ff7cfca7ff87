using BenchmarkDotNet.Attributes;
using Tilehall.Server.Mahjong;

namespace Tilehall.Bench;

/// <summary>
/// What a bot costs: win detection and the shanten number on a 14-tile hand, one bot decision on its
/// turn and on a claim, and a whole seeded hand of four bots. Goal: a decision well under a millisecond,
/// so bots answer "instantly" even on a busy server.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*MahjongBench*' --job short
/// </summary>
[MemoryDiagnoser]
public class MahjongBench
{
    private readonly int[] _complete = Tiles.Parse("123m 456m 789m 123p 55z");
    private readonly int[] _rough = Tiles.Parse("139m 2568s 147p 1257z");
    private MahjongGame _turn = null!;
    private MahjongGame _claim = null!;
    private int _claimSeat;

    [GlobalSetup]
    public void Setup()
    {
        _turn = new MahjongGame(seed: 3);
        // Play seed 5 on until someone is asked to claim a discard.
        _claim = new MahjongGame(seed: 5);
        while (_claim.Phase == GamePhase.Turn) _claim.Apply(MahjongBot.Choose(_claim, _claim.Turn));
        _claimSeat = Enumerable.Range(0, MahjongGame.SeatCount).First(_claim.IsAwaitingClaim);
    }

    [Benchmark]
    public bool IsComplete() => HandAnalysis.IsComplete(_complete, 0);

    [Benchmark]
    public int ShantenOfARoughHand() => HandAnalysis.Shanten(_rough, 0);

    [Benchmark]
    public Move BotDiscards() => MahjongBot.Choose(_turn, _turn.Turn);

    [Benchmark]
    public Move BotAnswersAClaim() => MahjongBot.Choose(_claim, _claimSeat);

    [Benchmark]
    public GamePhase WholeBotHand()
    {
        var game = new MahjongGame(seed: 7);
        while (game.Phase != GamePhase.Ended)
        {
            int seat = game.Phase == GamePhase.Turn ? game.Turn : Enumerable.Range(0, MahjongGame.SeatCount).First(game.IsAwaitingClaim);
            game.Apply(MahjongBot.Choose(game, seat));
        }
        return game.Phase;
    }
}
