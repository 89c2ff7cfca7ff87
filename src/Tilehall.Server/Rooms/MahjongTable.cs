using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tilehall.Server.Mahjong;
using Tilehall.Server.Mahjong.Events;

namespace Tilehall.Server.Rooms;

/// <summary>
/// One table: four seats, each played by a person or a bot as its room says, a match of hands, and the
/// timers that pace the bots and hold the people to the deadlines. Requests and timers take the room's
/// lock, so the game sees one move at a time; each move's events become pushes at once, in order, each
/// with the room's next sequence number.
/// </summary>
internal sealed class MahjongTable
{
    /// <summary>The quick-play person's seat (and a private room's creator's).</summary>
    public const int PlayerSeat = 0;

    private readonly object _lock;
    private readonly MahjongRoomOptions _options;
    private readonly ILogger _log;
    private MahjongMatch _match;
    private readonly ITableSeats _seats;
    private readonly IClock _clock;
    private readonly List<TableStep> _steps = [];
    private int _matchNumber; // 0 for the table's first match
    private IDisposable? _timer;
    private long _timerGeneration; // a timer that finds another generation was overtaken and does nothing
    private bool _closed;

    public MahjongTable(int id, ITableSeats seats, int seed, MahjongRoomOptions options, IClock clock, ILogger log)
    {
        Id = id;
        Seed = seed;
        _clock = clock;
        _seats = seats;
        _lock = seats.Gate;
        _options = options;
        _log = log;
        _match = new MahjongMatch(seed, rounds: options.MatchRounds);
    }

    public int Id { get; }

    public int Seed { get; }

    /// <summary>Every deal and move of the match being played (after the first, led by its
    /// <see cref="TableStep.NewMatch"/>), for <see cref="Restore"/>.</summary>
    public IReadOnlyList<TableStep> Steps => _steps;

    /// <summary>Replays <paramref name="steps"/> without a push, then lets whoever is to move move.</summary>
    public void Restore(IEnumerable<TableStep> steps)
    {
        lock (_lock)
        {
            foreach (var step in steps)
            {
                if (step.Kind == TableStep.NewMatch)
                {
                    BeginMatch(step.Tile);
                    continue;
                }
                if (step.Kind == TableStep.Deal) NextMatchHand();
                else _match.Apply(new Move((MoveKind)step.Kind, step.Seat, step.Tile));
                _steps.Add(step);
            }
            if (_match.Current is { Phase: not GamePhase.Ended }) Advance();
        }
    }

    /// <summary>Deals the first hand, as pushes.</summary>
    public void Start()
    {
        lock (_lock) StartHand();
    }

    /// <summary>The table, and with <paramref name="withHand"/> the hand being played as the seat may see it.</summary>
    public JsonObject Rejoin(int seat, bool withHand)
    {
        lock (_lock) return Describe(seat, withHand);
    }

    public JsonObject Play(int seat, MoveKind kind, int tile = 0)
    {
        lock (_lock) return Make(new Move(kind, seat, tile));
    }

    /// <summary>A chow names the two tiles it takes from the hand; they may be left out when only one chow is possible.</summary>
    public JsonObject Claim(int seat, MoveKind kind, int[]? tiles)
    {
        lock (_lock)
        {
            if (_closed || _match.Current is not { } game) return MahjongBodies.Error("Not at a table");
            if (kind != MoveKind.Chow) return Make(new Move(kind, seat));
            var chows = game.ClaimOptionsFor(seat).Where(o => o.Kind == MoveKind.Chow).ToList();
            if (tiles is null && chows.Count > 1) return MahjongBodies.Error("Say which chow");
            var chosen = tiles is null ? chows.FirstOrDefault() : chows.FirstOrDefault(o => o.HandTiles(game.ClaimTile).SequenceEqual(tiles.Order()));
            // Tile 0 starts no sequence: the game refuses it with its own reason.
            return Make(new Move(MoveKind.Chow, seat, chosen.Tile));
        }
    }

    public JsonObject Next(int seat)
    {
        lock (_lock)
        {
            if (_closed) return MahjongBodies.Error("Not at a table");
            if (!_match.IsBetweenHands) return MahjongBodies.Error("The hand is still being played");
            StartHand();
            return MahjongBodies.Ok();
        }
    }

    /// <summary>Called when a seat passes between a person and a bot: whoever now decides gets the move
    /// (a bot at its pace, a person with a fresh deadline).</summary>
    public void Reconsider()
    {
        lock (_lock)
        {
            if (!_closed && _match.Current is { Phase: not GamePhase.Ended }) Advance();
        }
    }

    public void Close()
    {
        lock (_lock)
        {
            _closed = true;
            CancelTimer();
        }
    }

    public static string Reason(MoveError error) => error switch
    {
        MoveError.HandOver => "The hand is over",
        MoveError.BadSeat => "Bad seat",
        MoveError.NotYourTurn => "Not your turn",
        MoveError.TileNotInHand => "Tile not in hand",
        MoveError.NoSuchKong => "No kong with that tile",
        MoveError.WallEmpty => "The wall is empty",
        MoveError.NotComplete => "Hand is not complete",
        MoveError.NothingToClaim => "Nothing to claim",
        MoveError.NoSuchClaim => "No such claim",
        _ => error.ToString(),
    };

    private JsonObject Describe(int seat, bool withHand)
    {
        var seats = Enumerable.Range(0, MahjongGame.SeatCount).ToArray();
        return MahjongBodies.Table(Id, seat, [.. seats.Select(_seats.Name)], [.. seats.Select(_seats.IsBot)], _match, withHand);
    }

    private JsonObject Make(Move move)
    {
        if (_closed || _match.Current is not { } game) return MahjongBodies.Error("Not at a table");
        var error = game.Check(move);
        if (error != MoveError.None) return MahjongBodies.Error(Reason(error));
        Apply(move);
        Advance();
        return MahjongBodies.Ok();
    }

    private void StartHand()
    {
        var game = NextMatchHand();
        _steps.Add(new TableStep(TableStep.Deal, 0, 0));
        Publish(game.OpeningEvents);
        Advance();
    }

    // After the last round, the next deal begins a new match at the same table, scores back to 0.
    private MahjongGame NextMatchHand()
    {
        if (_match.IsOver) BeginMatch(_matchNumber + 1);
        return _match.NextHand();
    }

    // A match owes nothing to the ones before it but its number (its seed follows from the table's), so the steps
    // start again with it: they stay one match long however long the table plays.
    private void BeginMatch(int number)
    {
        _matchNumber = number;
        _match = new MahjongMatch(unchecked(Seed + number), _match.FirstDealer, _match.Rounds);
        _steps.Clear();
        _steps.Add(new TableStep(TableStep.NewMatch, 0, number));
    }

    private void Apply(Move move)
    {
        var events = _match.Apply(move);
        _steps.Add(new TableStep((int)move.Kind, move.Seat, move.Tile));
        Publish(events);
        if (_match.IsOver && _match.Current!.Phase == GamePhase.Ended)
        {
            long seq = _seats.NextSeq();
            for (int seat = 0; seat < MahjongGame.SeatCount; seat++)
            {
                if (!_seats.Records(seat)) continue;
                var body = MahjongBodies.MatchEnd(_match);
                body["seq"] = seq;
                _seats.Deliver(seat, seq, MahjongRoutes.OnMatchEnd, body);
            }
        }
    }

    private void Publish(IReadOnlyList<GameEvent> events)
    {
        foreach (var e in events)
        {
            long seq = _seats.NextSeq();
            for (int seat = 0; seat < MahjongGame.SeatCount; seat++)
                if (_seats.Records(seat) && MahjongBodies.Push(e, seat, _match, _options) is { } push)
                {
                    push.Body["seq"] = seq;
                    _seats.Deliver(seat, seq, push.Route, push.Body);
                }
        }
    }

    /// <summary>Moves the bots until a person has to decide (then starts that person's deadline) or the
    /// hand ends. With a bot pause, the next bot move waits on the clock instead.</summary>
    private void Advance()
    {
        CancelTimer();
        var game = _match.Current!;
        while (game.Phase != GamePhase.Ended)
        {
            int bot = NextBot(game);
            if (bot < 0)
            {
                StartDeadline(game);
                return;
            }
            // Bots answering a claim beside a person answer unseen, so they need not wait for anyone.
            bool personAsked = game.Phase == GamePhase.Claims && PeopleAsked(game).Any();
            if (!personAsked && _options.BotDelay > TimeSpan.Zero)
            {
                Schedule(_options.BotDelay, BotsMove);
                return;
            }
            Apply(MahjongBot.Choose(game, bot));
        }
    }

    // On a turn the bot on turn moves; in a claim window every bot asked answers.
    private void BotsMove()
    {
        var game = _match.Current!;
        var phase = game.Phase;
        int bot;
        while (game.Phase == phase && (bot = NextBot(game)) >= 0)
        {
            Apply(MahjongBot.Choose(game, bot));
            if (phase == GamePhase.Turn) break;
        }
        Advance();
    }

    private void StartDeadline(MahjongGame game)
    {
        if (game.Phase == GamePhase.Turn && _options.TurnTimeout > TimeSpan.Zero)
        {
            Schedule(_options.TurnTimeout, () =>
            {
                var p = game.Players[game.Turn];
                Apply(new Move(MoveKind.Discard, game.Turn, game.DrawnTile ?? p.Hand[^1]));
                Advance();
            });
        }
        else if (game.Phase == GamePhase.Claims && _options.ClaimTimeout > TimeSpan.Zero)
        {
            Schedule(_options.ClaimTimeout, () =>
            {
                foreach (int seat in PeopleAsked(game).ToList())
                    if (game.Phase == GamePhase.Claims) Apply(new Move(MoveKind.Pass, seat));
                Advance();
            });
        }
    }

    private int NextBot(MahjongGame game)
    {
        if (game.Phase == GamePhase.Turn) return _seats.IsPerson(game.Turn) ? -1 : game.Turn;
        for (int seat = 0; seat < MahjongGame.SeatCount; seat++)
            if (!_seats.IsPerson(seat) && game.IsAwaitingClaim(seat)) return seat;
        return -1;
    }

    private IEnumerable<int> PeopleAsked(MahjongGame game) =>
        Enumerable.Range(0, MahjongGame.SeatCount).Where(seat => _seats.IsPerson(seat) && game.IsAwaitingClaim(seat));

    private void Schedule(TimeSpan delay, Action action)
    {
        long generation = _timerGeneration;
        _timer = _clock.Schedule(delay, () =>
        {
            lock (_lock)
            {
                if (_closed || generation != _timerGeneration) return;
                _timer = null;
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    // A timer thread has nobody to answer to: log, and stop the table rather than leave it half moved.
                    _log.LogError(e, "mahjong table {Id}: timed move failed", Id);
                    _closed = true;
                }
            }
        });
    }

    private void CancelTimer()
    {
        _timerGeneration++;
        _timer?.Dispose();
        _timer = null;
    }
}
