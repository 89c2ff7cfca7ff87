using Tilehall.Server.Mahjong.Events;

namespace Tilehall.Server.Mahjong;

/// <summary>
/// A run of hands at one table: the running scores, the hand number and who deals. The dealer keeps the
/// deal after winning or after a drawn game; otherwise it passes to the next seat. Each hand's wall comes
/// from the match seed and the hand number. Not thread-safe.
/// </summary>
public sealed class MahjongMatch(int seed, int firstDealer = 0)
{
    private readonly int[] _scores = new int[MahjongGame.SeatCount];
    private bool _settled = true;

    public int Seed { get; } = seed;

    /// <summary>1 for the first hand; 0 before it.</summary>
    public int HandNumber { get; private set; }

    /// <summary>The dealer of the current hand, or of the next one between hands.</summary>
    public int Dealer { get; private set; } = firstDealer;

    public IReadOnlyList<int> Scores => _scores;

    public MahjongGame? Current { get; private set; }

    public bool IsBetweenHands => Current is null || Current.Phase == GamePhase.Ended;

    /// <summary>Deals the next hand; its opening events are <see cref="MahjongGame.OpeningEvents"/>.</summary>
    /// <exception cref="InvalidOperationException">A hand is still being played.</exception>
    public MahjongGame NextHand()
    {
        if (!IsBetweenHands) throw new InvalidOperationException("a hand is still being played");
        HandNumber++;
        Current = new MahjongGame(HandSeed(Seed, HandNumber), Dealer);
        _settled = false;
        return Current;
    }

    /// <summary><see cref="MahjongGame.Apply"/> on the current hand; settles scores and the next dealer when it ends.</summary>
    public IReadOnlyList<GameEvent> Apply(in Move move)
    {
        var game = Current ?? throw new InvalidOperationException("no hand dealt");
        var events = game.Apply(move);
        if (game.Phase == GamePhase.Ended && !_settled)
        {
            _settled = true;
            if (game.Result is { } win)
                for (int seat = 0; seat < _scores.Length; seat++) _scores[seat] += win.Changes[seat];
            if (game.Result is { } r && r.Seat != Dealer) Dealer = (Dealer + 1) % MahjongGame.SeatCount;
        }
        return events;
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
