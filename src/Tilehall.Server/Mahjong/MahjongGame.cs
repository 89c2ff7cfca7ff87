using Tilehall.Server.Mahjong.Events;

namespace Tilehall.Server.Mahjong;

/// <summary>
/// One hand of four-player mahjong, from the deal to a win or an empty wall: a pure state machine. The seed
/// fixes the wall; after that only the moves decide, so the same seed and moves give the same hand.
/// <see cref="Check"/> tells whether a move is legal now, <see cref="Apply"/> makes it and returns what
/// followed, up to the next point where someone has to decide. The rules are in RULES.md beside this file.
/// Not thread-safe.
/// </summary>
public sealed class MahjongGame
{
    public const int SeatCount = 4;
    public const int HandSize = 13;

    private readonly int[] _wall = new int[Tiles.Total];
    private int _head;                 // next tile drawn
    private int _tail = Tiles.Total;   // one past the next replacement tile
    private readonly PlayerState[] _players = new PlayerState[SeatCount];
    private readonly IReadOnlyList<ClaimOption>[] _claimOptions = new IReadOnlyList<ClaimOption>[SeatCount];
    private readonly Move?[] _answers = new Move?[SeatCount];
    private List<GameEvent> _events = [];

    public MahjongGame(int seed, int dealer = 0, int prevailingWind = Tiles.East) : this(ShuffledWall(seed), dealer, prevailingWind)
    {
    }

    /// <summary>A hand on a wall laid out in drawing order: the deal from the front, seat by seat from the
    /// dealer, then the draws; replacements from the back.</summary>
    /// <exception cref="ArgumentException">The wall is not the 136 tiles, four of each kind.</exception>
    internal MahjongGame(int[] wall, int dealer, int prevailingWind = Tiles.East)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(dealer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(dealer, SeatCount);
        ArgumentOutOfRangeException.ThrowIfLessThan(prevailingWind, Tiles.East);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(prevailingWind, Tiles.North);
        PrevailingWind = prevailingWind;
        if (wall.Length != Tiles.Total || Tiles.Kinds.ToArray().Any(k => wall.Count(t => t == k) != Tiles.CopiesPerKind))
            throw new ArgumentException("a wall holds four of each of the 34 kinds", nameof(wall));
        Dealer = dealer;
        wall.CopyTo(_wall, 0);
        for (int seat = 0; seat < SeatCount; seat++) _players[seat] = new PlayerState(seat);
        Array.Fill(_claimOptions, []);

        for (int i = 0; i < SeatCount; i++)
        {
            var player = _players[(dealer + i) % SeatCount];
            for (int k = 0; k < HandSize; k++) player.Take(_wall[_head++]);
        }
        _events.Add(new TilesDealt(dealer, [.. _players.Select(p => (IReadOnlyList<int>)[.. p.Hand])], WallCount));
        Draw(dealer, replacement: false);
        OpeningEvents = TakeEvents();
    }

    private static int[] ShuffledWall(int seed)
    {
        var wall = new int[Tiles.Total];
        int n = 0;
        foreach (int kind in Tiles.Kinds)
            for (int copy = 0; copy < Tiles.CopiesPerKind; copy++) wall[n++] = kind;
        new Pcg32((ulong)(uint)seed, 0x6d61686a6f6e67UL).Shuffle(wall);
        return wall;
    }

    public int Dealer { get; }

    /// <summary>The round's wind, East to North as the match goes on.</summary>
    public int PrevailingWind { get; }

    public GamePhase Phase { get; private set; }

    /// <summary>The seat on turn; in <see cref="GamePhase.Claims"/> the discarder, once ended the last to act.</summary>
    public int Turn { get; private set; }

    /// <summary>The discard waiting for claims (0 outside <see cref="GamePhase.Claims"/>).</summary>
    public int ClaimTile { get; private set; }

    /// <summary>The tile the seat on turn drew this turn; null after a chow or pung (then there is no
    /// self-drawn win) and outside <see cref="GamePhase.Turn"/>.</summary>
    public int? DrawnTile { get; private set; }

    /// <summary>True while the seat on turn holds a replacement tile drawn for a kong.</summary>
    public bool AfterKong { get; private set; }

    public int WallCount => _tail - _head;

    /// <summary>The tiles left, in drawing order; replacements come from the end.</summary>
    public ReadOnlySpan<int> Wall => _wall.AsSpan(_head, WallCount);

    public IReadOnlyList<PlayerState> Players => _players;

    /// <summary>The win that ended the hand; null while playing and after a drawn game.</summary>
    public WinResult? Result { get; private set; }

    public bool IsDrawnGame => Phase == GamePhase.Ended && Result is null;

    /// <summary>The deal and the dealer's first draw.</summary>
    public IReadOnlyList<GameEvent> OpeningEvents { get; }

    /// <summary>The dealer is East, the next seat South, and so on.</summary>
    public int SeatWind(int seat) => Tiles.East + (seat - Dealer + SeatCount) % SeatCount;

    /// <summary>The claims <paramref name="seat"/> may still make on the discard; empty once it answered.</summary>
    public IReadOnlyList<ClaimOption> ClaimOptionsFor(int seat) =>
        Phase == GamePhase.Claims && _answers[seat] is null ? _claimOptions[seat] : [];

    public bool IsAwaitingClaim(int seat) => ClaimOptionsFor(seat).Count > 0;

    public TurnOptions TurnOptionsFor(int seat)
    {
        if (Phase != GamePhase.Turn || seat != Turn) return TurnOptions.None;
        var p = _players[seat];
        var hand = p.HandSpan;
        bool win = DrawnTile is not null && HandAnalysis.IsComplete(hand, p.Melds.Count);
        List<int>? concealed = null, added = null;
        if (WallCount > 0)
        {
            // The hand is kept ascending: four alike lie side by side.
            for (int i = 0; i + Tiles.CopiesPerKind <= hand.Length; i++)
                if (hand[i] == hand[i + Tiles.CopiesPerKind - 1]) (concealed ??= new()).Add(hand[i]);
            for (int i = 0; i < p.Melds.Count; i++)
                if (p.Melds[i] is { Kind: MeldKind.Pung } m && hand.Contains(m.Tile)) (added ??= new()).Add(m.Tile);
        }
        // Most turns offer nothing but the discard: those share one answer instead of making their own.
        if (concealed is null && added is null) return win ? TurnOptions.WinOnly : TurnOptions.None;
        return new TurnOptions(win, concealed ?? [], added ?? []);
    }

    public MoveError Check(in Move move)
    {
        if (Phase == GamePhase.Ended) return MoveError.HandOver;
        if (move.Seat is < 0 or >= SeatCount) return MoveError.BadSeat;
        var p = _players[move.Seat];
        switch (move.Kind)
        {
            case MoveKind.Discard or MoveKind.ConcealedKong or MoveKind.AddedKong or MoveKind.SelfWin:
                if (Phase != GamePhase.Turn || move.Seat != Turn) return MoveError.NotYourTurn;
                return move.Kind switch
                {
                    MoveKind.Discard => p.CountOf(move.Tile) > 0 ? MoveError.None : MoveError.TileNotInHand,
                    MoveKind.ConcealedKong => p.CountOf(move.Tile) < Tiles.CopiesPerKind ? MoveError.NoSuchKong
                        : WallCount == 0 ? MoveError.WallEmpty : MoveError.None,
                    MoveKind.AddedKong => p.CountOf(move.Tile) == 0 || PungIndex(p, move.Tile) < 0 ? MoveError.NoSuchKong
                        : WallCount == 0 ? MoveError.WallEmpty : MoveError.None,
                    _ => TurnOptionsFor(move.Seat).CanSelfWin ? MoveError.None : MoveError.NotComplete,
                };
            case MoveKind.Win or MoveKind.Kong or MoveKind.Pung or MoveKind.Chow or MoveKind.Pass:
                var options = ClaimOptionsFor(move.Seat);
                if (options.Count == 0) return MoveError.NothingToClaim;
                if (move.Kind == MoveKind.Pass) return MoveError.None;
                foreach (var o in options)
                    if (o.Kind == move.Kind && (o.Kind != MoveKind.Chow || o.Tile == move.Tile)) return MoveError.None;
                return MoveError.NoSuchClaim;
            default:
                return MoveError.NoSuchClaim;
        }
    }

    /// <summary>Makes <paramref name="move"/> and returns the events up to the next decision.</summary>
    /// <exception cref="InvalidOperationException">The move is not legal now (<see cref="Check"/> says why).</exception>
    public IReadOnlyList<GameEvent> Apply(in Move move)
    {
        var error = Check(move);
        if (error != MoveError.None) throw new InvalidOperationException($"{move}: {error}");
        var p = _players[move.Seat];
        switch (move.Kind)
        {
            case MoveKind.Discard:
                p.Give(move.Tile);
                p.Discard(move.Tile);
                DrawnTile = null;
                AfterKong = false;
                _events.Add(new TileDiscarded(move.Seat, move.Tile));
                OpenClaims(move.Seat, move.Tile);
                break;
            case MoveKind.ConcealedKong:
                p.Give(move.Tile, Tiles.CopiesPerKind);
                var kong = new Meld(MeldKind.Kong, move.Tile, Meld.Concealed);
                p.AddMeld(kong);
                _events.Add(new MeldDeclared(move.Seat, kong, MeldSource.Concealed, move.Tile));
                Draw(move.Seat, replacement: true);
                break;
            case MoveKind.AddedKong:
                int index = PungIndex(p, move.Tile);
                p.Give(move.Tile);
                var added = p.Melds[index] with { Kind = MeldKind.Kong };
                p.ReplaceMeld(index, added);
                _events.Add(new MeldDeclared(move.Seat, added, MeldSource.Added, move.Tile));
                Draw(move.Seat, replacement: true);
                break;
            case MoveKind.SelfWin:
                DeclareWin(move.Seat, move.Seat, DrawnTile!.Value);
                break;
            default:
                _answers[move.Seat] = move;
                if (_answers.Where((a, seat) => a is null && _claimOptions[seat].Count > 0).Any()) break;
                ResolveClaims();
                break;
        }
        return TakeEvents();
    }

    private static int PungIndex(PlayerState p, int tile)
    {
        for (int i = 0; i < p.Melds.Count; i++)
            if (p.Melds[i] is { Kind: MeldKind.Pung } m && m.Tile == tile) return i;
        return -1;
    }

    private void OpenClaims(int from, int tile)
    {
        bool any = false;
        for (int seat = 0; seat < SeatCount; seat++)
        {
            _answers[seat] = null;
            _claimOptions[seat] = seat == from ? [] : OptionsOn(seat, from, tile);
            any |= _claimOptions[seat].Count > 0;
        }
        if (!any)
        {
            Draw((from + 1) % SeatCount, replacement: false);
            return;
        }
        Phase = GamePhase.Claims;
        Turn = from;
        ClaimTile = tile;
        _events.Add(new ClaimWindowOpened(tile, from, [.. _claimOptions]));
    }

    private List<ClaimOption> OptionsOn(int seat, int from, int tile)
    {
        var p = _players[seat];
        var options = new List<ClaimOption>();
        var hand = new List<int>(p.Hand) { tile };
        if (HandAnalysis.IsComplete([.. hand], p.Melds.Count)) options.Add(new ClaimOption(MoveKind.Win, tile));
        int held = p.CountOf(tile);
        if (held == 3 && WallCount > 0) options.Add(new ClaimOption(MoveKind.Kong, tile));
        if (held >= 2) options.Add(new ClaimOption(MoveKind.Pung, tile));
        if (seat == (from + 1) % SeatCount && Tiles.IsSuited(tile))
        {
            for (int low = tile - 2; low <= tile; low++)
            {
                if (!Tiles.StartsSequence(low) || Tiles.Suit(low) != Tiles.Suit(tile)) continue;
                bool holds = true;
                for (int t = low; t < low + 3; t++) holds &= t == tile || p.CountOf(t) > 0;
                if (holds) options.Add(new ClaimOption(MoveKind.Chow, low));
            }
        }
        return options;
    }

    // Win beats kong and pung, which beat chow; of several winners the first after the discarder wins.
    private void ResolveClaims()
    {
        int from = Turn;
        Move? best = null;
        for (int i = 1; i < SeatCount; i++)
        {
            if (_answers[(from + i) % SeatCount] is not { } answer || answer.Kind == MoveKind.Pass) continue;
            if (best is null || answer.Kind < best.Value.Kind) best = answer;
        }
        int tile = ClaimTile;
        ClaimTile = 0;
        Array.Fill(_claimOptions, []);
        Array.Fill(_answers, null);
        if (best is not { } claim)
        {
            Draw((from + 1) % SeatCount, replacement: false);
            return;
        }
        _players[from].LoseLastDiscard(tile);
        var claimer = _players[claim.Seat];
        if (claim.Kind == MoveKind.Win)
        {
            claimer.Take(tile);
            DeclareWin(claim.Seat, from, tile);
            return;
        }
        var option = new ClaimOption(claim.Kind, claim.Kind == MoveKind.Chow ? claim.Tile : tile);
        foreach (int t in option.HandTiles(tile)) claimer.Give(t);
        var meld = new Meld(claim.Kind switch { MoveKind.Kong => MeldKind.Kong, MoveKind.Pung => MeldKind.Pung, _ => MeldKind.Chow }, option.Tile, from);
        claimer.AddMeld(meld);
        _events.Add(new MeldDeclared(claim.Seat, meld, MeldSource.Claimed, tile));
        if (claim.Kind == MoveKind.Kong)
        {
            Draw(claim.Seat, replacement: true);
            return;
        }
        Phase = GamePhase.Turn;
        Turn = claim.Seat;
        DrawnTile = null;
        AfterKong = false;
        _events.Add(new TurnStarted(claim.Seat, TurnOptionsFor(claim.Seat)));
    }

    private void Draw(int seat, bool replacement)
    {
        if (WallCount == 0)
        {
            Phase = GamePhase.Ended;
            Turn = seat;
            _events.Add(new WallExhausted([.. _players.Select(p => (IReadOnlyList<int>)[.. p.Hand])]));
            return;
        }
        int tile = replacement ? _wall[--_tail] : _wall[_head++];
        _players[seat].Take(tile);
        Phase = GamePhase.Turn;
        Turn = seat;
        DrawnTile = tile;
        AfterKong = replacement;
        _events.Add(new TileDrawn(seat, tile, replacement, WallCount));
        _events.Add(new TurnStarted(seat, TurnOptionsFor(seat)));
    }

    private void DeclareWin(int seat, int from, int tile)
    {
        var p = _players[seat];
        bool selfDrawn = seat == from;
        var concealed = p.Hand.ToArray();
        var melds = p.Melds.ToArray();
        var score = Scoring.Score(new WinContext(concealed, melds, selfDrawn, selfDrawn && AfterKong, SeatWind(seat), PrevailingWind));
        Result = new WinResult(seat, from, tile, selfDrawn, concealed, melds, score, Scoring.Payments(seat, from, selfDrawn, score.Points));
        Phase = GamePhase.Ended;
        Turn = seat;
        DrawnTile = null;
        _events.Add(new HandWon(Result));
    }

    private List<GameEvent> TakeEvents()
    {
        var events = _events;
        _events = [];
        return events;
    }
}
