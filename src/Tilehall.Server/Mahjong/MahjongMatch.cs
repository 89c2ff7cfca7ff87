using Tilehall.Server.Mahjong.Events;

namespace Tilehall.Server.Mahjong;

/// <summary>
/// A match at one table: hands in rounds, the running scores, who deals, and the best hand so far. The dealer
/// keeps the deal after winning or after a drawn game; otherwise it passes to the next seat, and when it comes
/// back to the first dealer the round ends. The rounds' (prevailing) winds are East, South, West, North; the
/// match is over when its last round ends. Each hand's wall comes from the match seed and the hand number.
/// Not thread-safe.
/// </summary>
public sealed class MahjongMatch
{
    public const int MaxRounds = 4;

    private readonly int[] _scores = new int[MahjongGame.SeatCount];
    private bool _settled = true;

    /// <exception cref="ArgumentOutOfRangeException">Rounds outside 1–4, or no such seat.</exception>
    public MahjongMatch(int seed, int firstDealer = 0, int rounds = MaxRounds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rounds, MaxRounds);
        ArgumentOutOfRangeException.ThrowIfNegative(firstDealer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(firstDealer, MahjongGame.SeatCount);
        Seed = seed;
        FirstDealer = Dealer = firstDealer;
        Rounds = rounds;
    }

    public int Seed { get; }

    public int FirstDealer { get; }

    /// <summary>How many rounds the match lasts.</summary>
    public int Rounds { get; }

    /// <summary>The round being played (or, between hands, the one the next hand belongs to), 1 to <see cref="Rounds"/>;
    /// once the match is over, the last.</summary>
    public int Round { get; private set; } = 1;

    /// <summary>The prevailing wind of <see cref="Round"/>: East, South, West, North.</summary>
    public int RoundWind => Tiles.East + Round - 1;

    /// <summary>1 for the first hand; 0 before it.</summary>
    public int HandNumber { get; private set; }

    /// <summary>The dealer of the current hand, or of the next one between hands.</summary>
    public int Dealer { get; private set; }

    public IReadOnlyList<int> Scores => _scores;

    public MahjongGame? Current { get; private set; }

    public bool IsBetweenHands => Current is null || Current.Phase == GamePhase.Ended;

    /// <summary>The last round has ended: no more hands.</summary>
    public bool IsOver { get; private set; }

    /// <summary>The win worth most points so far (of equal ones, the first) and its hand number; null while nobody has won.</summary>
    public (int HandNumber, WinResult Win)? BestHand { get; private set; }

    /// <summary>Seats from first place to last: by score, and of equal scores the seat nearer the first dealer first.</summary>
    public IReadOnlyList<int> Standings() =>
        [.. Enumerable.Range(0, MahjongGame.SeatCount)
            .OrderByDescending(seat => _scores[seat])
            .ThenBy(seat => (seat - FirstDealer + MahjongGame.SeatCount) % MahjongGame.SeatCount)];

    /// <summary>Deals the next hand; its opening events are <see cref="MahjongGame.OpeningEvents"/>.</summary>
    /// <exception cref="InvalidOperationException">A hand is still being played, or the match is over.</exception>
    public MahjongGame NextHand()
    {
        if (!IsBetweenHands) throw new InvalidOperationException("a hand is still being played");
        if (IsOver) throw new InvalidOperationException("the match is over");
        HandNumber++;
        Current = new MahjongGame(HandSeed(Seed, HandNumber), Dealer, RoundWind);
        _settled = false;
        return Current;
    }

    /// <summary><see cref="MahjongGame.Apply"/> on the current hand; settles scores, the best hand, the next
    /// dealer and the round when it ends.</summary>
    public IReadOnlyList<GameEvent> Apply(in Move move)
    {
        var game = Current ?? throw new InvalidOperationException("no hand dealt");
        var events = game.Apply(move);
        if (game.Phase == GamePhase.Ended && !_settled)
        {
            _settled = true;
            if (game.Result is { } win)
            {
                for (int seat = 0; seat < _scores.Length; seat++) _scores[seat] += win.Changes[seat];
                if (BestHand is not { } best || win.Score.Points > best.Win.Score.Points) BestHand = (HandNumber, win);
                if (win.Seat != Dealer) PassTheDeal();
            }
        }
        return events;
    }

    private void PassTheDeal()
    {
        Dealer = (Dealer + 1) % MahjongGame.SeatCount;
        if (Dealer != FirstDealer) return;
        if (Round == Rounds) IsOver = true;
        else Round++;
    }

    // SplitMix64 finaliser: neighbouring hand numbers get unrelated walls.
    private static int HandSeed(int seed, int hand)
    {
        ulong z = ((ulong)(uint)seed << 32 | (uint)hand) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }
}
