using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tilehall.Server.Mahjong;

namespace Tilehall.Bench;

/// <summary>
/// What a bot costs: win detection and the shanten number on a 14-tile hand, one bot decision on its turn and on a
/// claim, and a whole seeded hand of four bots; each beside its floor or peer in the same run. Goal: a decision well
/// under a millisecond, so bots answer "instantly" even on a busy server.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*MahjongBench*'
/// </summary>
[MemoryDiagnoser, StableJob, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class MahjongBench
{
    private readonly int[] _complete = Tiles.Parse("123m 456m 789m 123p 55z");
    private readonly int[] _rough = Tiles.Parse("139m 2568s 147p 1257z");
    private MahjongGame _turn = null!;
    private MahjongGame _claim = null!;
    private int _claimSeat;
    private int[] _turnHand = null!, _claimHand = null!;
    private ClaimOption[] _claimOptions = null!;
    private int _claimMelds;
    private Move[] _handMoves = null!;

    [GlobalSetup]
    public void Setup()
    {
        _turn = new MahjongGame(seed: 3);
        // Play seed 5 on until someone is asked to claim a discard.
        _claim = new MahjongGame(seed: 5);
        while (_claim.Phase == GamePhase.Turn) _claim.Apply(MahjongBot.Choose(_claim, _claim.Turn));
        _claimSeat = Enumerable.Range(0, MahjongGame.SeatCount).First(_claim.IsAwaitingClaim);
        _turnHand = [.. _turn.Players[_turn.Turn].Hand];
        _claimHand = [.. _claim.Players[_claimSeat].Hand];
        _claimOptions = [.. _claim.ClaimOptionsFor(_claimSeat)];
        _claimMelds = _claim.Players[_claimSeat].Melds.Count;

        var moves = new List<Move>();
        var game = new MahjongGame(seed: 7);
        while (game.Phase != GamePhase.Ended)
        {
            var move = MahjongBot.Choose(game, SeatToDecide(game));
            moves.Add(move);
            game.Apply(move);
        }
        _handMoves = [.. moves];

        foreach (var hand in new[] { _rough, _complete, Tiles.Parse("1122334455667z"), Tiles.Parse("111m 2345s 789p 2233z") })
            if (SearchShanten(hand) != HandAnalysis.Shanten(hand, 0)) throw new InvalidOperationException("the whole-hand search disagrees with the shanten number");
        if (!CompleteByHand(_complete) || CompleteByHand(_rough)) throw new InvalidOperationException("the hand check is wrong");
    }

    // Counting the tiles, then the textbook check: each pair as the head, the rest split from the lowest tile up.
    [Benchmark(Baseline = true), BenchmarkCategory("complete")]
    public bool CompleteByHand() => CompleteByHand(_complete);

    [Benchmark, BenchmarkCategory("complete")]
    public bool IsComplete() => HandAnalysis.IsComplete(_complete, 0);

    // The peer: the textbook search over every split of the whole hand (no splitting by suit).
    [Benchmark(Baseline = true), BenchmarkCategory("shanten")]
    public int ShantenByWholeHandSearch() => SearchShanten(_rough);

    [Benchmark, BenchmarkCategory("shanten")]
    public int ShantenOfARoughHand() => HandAnalysis.Shanten(_rough, 0);

    // The floor of a discard: the shanten number after each distinct tile the hand could let go.
    [Benchmark(Baseline = true), BenchmarkCategory("turn")]
    public int ShantenAfterEachDiscard() => BestShantenAfterADiscard(_turnHand, 0);

    [Benchmark, BenchmarkCategory("turn")]
    public Move BotDiscards() => MahjongBot.Choose(_turn, _turn.Turn);

    // The floor of a claim: the shanten number now and after each meld offered (after its best discard, but for a kong).
    [Benchmark(Baseline = true), BenchmarkCategory("claim")]
    public int ShantenAfterEachClaim()
    {
        int best = HandAnalysis.Shanten(_claimHand, _claimMelds);
        foreach (var option in _claimOptions)
        {
            if (option.Kind == MoveKind.Win) return -1;
            var rest = new List<int>(_claimHand);
            foreach (int t in option.HandTiles(_claim.ClaimTile)) rest.Remove(t);
            int after = option.Kind == MoveKind.Kong ? HandAnalysis.Shanten([.. rest], _claimMelds + 1) : BestShantenAfterADiscard([.. rest], _claimMelds + 1);
            best = Math.Min(best, after);
        }
        return best;
    }

    [Benchmark, BenchmarkCategory("claim")]
    public Move BotAnswersAClaim() => MahjongBot.Choose(_claim, _claimSeat);

    // The peer of a hand played by bots: the same moves applied without deciding them (the rules alone).
    [Benchmark(Baseline = true), BenchmarkCategory("hand")]
    public GamePhase ReplayOfTheSameMoves()
    {
        var game = new MahjongGame(seed: 7);
        foreach (var move in _handMoves) game.Apply(move);
        return game.Phase;
    }

    [Benchmark, BenchmarkCategory("hand")]
    public GamePhase WholeBotHand()
    {
        var game = new MahjongGame(seed: 7);
        while (game.Phase != GamePhase.Ended) game.Apply(MahjongBot.Choose(game, SeatToDecide(game)));
        return game.Phase;
    }

    private static int SeatToDecide(MahjongGame game) =>
        game.Phase == GamePhase.Turn ? game.Turn : Enumerable.Range(0, MahjongGame.SeatCount).First(game.IsAwaitingClaim);

    private static int BestShantenAfterADiscard(int[] hand, int melds)
    {
        Span<int> rest = stackalloc int[hand.Length - 1];
        int best = int.MaxValue;
        for (int i = 0; i < hand.Length; i++)
        {
            if (hand.AsSpan(0, i).Contains(hand[i])) continue;
            hand.AsSpan(0, i).CopyTo(rest);
            hand.AsSpan(i + 1).CopyTo(rest[i..]);
            best = Math.Min(best, HandAnalysis.Shanten(rest, melds));
        }
        return best;
    }

    private static bool CompleteByHand(int[] hand)
    {
        Span<int> c = stackalloc int[Tiles.CodeLimit];
        foreach (int t in hand) c[t]++;
        int pairs = 0;
        bool sevenPairs = true;
        foreach (int n in c)
        {
            sevenPairs &= n % 2 == 0;
            pairs += n / 2;
        }
        if (sevenPairs && pairs == 7) return true;
        for (int pair = 0; pair < c.Length; pair++)
        {
            if (c[pair] < 2) continue;
            c[pair] -= 2;
            bool sets = Sets(c, 0);
            c[pair] += 2;
            if (sets) return true;
        }
        return false;

        static bool Sets(Span<int> c, int i)
        {
            while (i < c.Length && c[i] == 0) i++;
            if (i == c.Length) return true;
            if (c[i] >= 3)
            {
                c[i] -= 3;
                bool ok = Sets(c, i);
                c[i] += 3;
                if (ok) return true;
            }
            if (!Tiles.StartsSequence(i) || c[i + 1] == 0 || c[i + 2] == 0) return false;
            c[i]--; c[i + 1]--; c[i + 2]--;
            bool chow = Sets(c, i);
            c[i]++; c[i + 1]++; c[i + 2]++;
            return chow;
        }
    }

    private static int SearchShanten(int[] hand)
    {
        Span<int> c = stackalloc int[Tiles.CodeLimit];
        foreach (int t in hand) c[t]++;
        int pairs = 0;
        foreach (int n in c) pairs += n / 2;
        return Math.Min(Search(c, 0, 0, 0, 0), 6 - Math.Min(pairs, 7));

        // At the lowest tile left: a set, the head, a partial set, or the tile left alone.
        static int Search(Span<int> c, int i, int sets, int partials, int head)
        {
            const int Needed = 4;
            while (i < c.Length && c[i] == 0) i++;
            if (i == c.Length) return 2 * (Needed - sets) - Math.Min(partials, Needed - sets) - head;
            int best = int.MaxValue;
            if (sets < Needed)
            {
                if (c[i] >= 3) { c[i] -= 3; best = Math.Min(best, Search(c, i, sets + 1, partials, head)); c[i] += 3; }
                if (Tiles.StartsSequence(i) && c[i + 1] > 0 && c[i + 2] > 0)
                {
                    c[i]--; c[i + 1]--; c[i + 2]--;
                    best = Math.Min(best, Search(c, i, sets + 1, partials, head));
                    c[i]++; c[i + 1]++; c[i + 2]++;
                }
            }
            if (head == 0 && c[i] >= 2) { c[i] -= 2; best = Math.Min(best, Search(c, i, sets, partials, 1)); c[i] += 2; }
            if (sets + partials < Needed)
            {
                if (c[i] >= 2) { c[i] -= 2; best = Math.Min(best, Search(c, i, sets, partials + 1, head)); c[i] += 2; }
                if (Tiles.IsSuited(i) && Tiles.Rank(i) <= 8 && c[i + 1] > 0) { c[i]--; c[i + 1]--; best = Math.Min(best, Search(c, i, sets, partials + 1, head)); c[i]++; c[i + 1]++; }
                if (Tiles.StartsSequence(i) && c[i + 2] > 0) { c[i]--; c[i + 2]--; best = Math.Min(best, Search(c, i, sets, partials + 1, head)); c[i]++; c[i + 2]++; }
            }
            int left = c[i];
            c[i] = 0;
            best = Math.Min(best, Search(c, i + 1, sets, partials, head));
            c[i] = left;
            return best;
        }
    }
}
