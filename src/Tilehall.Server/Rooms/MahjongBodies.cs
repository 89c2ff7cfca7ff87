/*
 * Turns game events and match state into JSON objects. Push picks the route and body that one
 * viewer gets for an event, or null when there is nothing to send, such as a claim window without
 * options for that seat; Table, Room and MatchEnd build whole snapshots. No state is kept, but
 * hand number, scores and the current game are read from the live match rather than the event, so
 * a body must be built before the match moves on. Hidden tiles are withheld here as well. The
 * helpers at the end change and return the object they are given, which makes the chains work.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilehall.Server.Mahjong;
using Tilehall.Server.Mahjong.Events;

namespace Tilehall.Server.Rooms;

/// <summary>
/// The JSON bodies of the mahjong routes, as described in PROTOCOL.md and <see cref="MahjongProtos"/>.
/// Flags are 1 when true and left out when false, and empty lists are left out, as the compact wire
/// form drops them anyway: a client reads a missing list as empty and a missing flag as false.
/// </summary>
internal static class MahjongBodies
{
    /// <summary>
    /// Gives a new object on each call, which matters because callers such as Table go on adding
    /// keys to it.
    /// </summary>
    public static JsonObject Ok() => new() { ["code"] = 200 };

    public static JsonObject Error(string message) => new() { ["code"] = 400, ["msg"] = message };

    /// <summary>The push that <paramref name="viewer"/> gets for <paramref name="e"/>, if any.</summary>
    public static (string Route, JsonObject Body)? Push(GameEvent e, int viewer, MahjongMatch match, MahjongRoomOptions options) => e switch
    {
        TilesDealt d => (MahjongRoutes.OnDeal, Put(new JsonObject
        {
            ["handNumber"] = match.HandNumber,
            ["dealer"] = d.Dealer,
            ["seat"] = viewer,
        }, "tiles", d.Hands[viewer]).Also("wall", d.WallCount).Also("scores", Numbers(match.Scores)).Round(match)),
        TileDrawn d => (MahjongRoutes.OnDraw, new JsonObject { ["seat"] = d.Seat, ["wall"] = d.WallCount }
            .Flag("replacement", d.Replacement).Also("tile", d.Seat == viewer ? d.Tile : null)),
        TileDiscarded d => (MahjongRoutes.OnDiscard, new JsonObject { ["seat"] = d.Seat, ["tile"] = d.Tile }),
        ClaimWindowOpened c when c.Options[viewer].Count > 0 => (MahjongRoutes.OnClaimOptions, new JsonObject
        {
            ["tile"] = c.Tile,
            ["from"] = c.From,
            ["options"] = Options(c.Options[viewer], c.Tile),
        }.Also("timeout", Milliseconds(options.ClaimTimeout))),
        MeldDeclared m => (MahjongRoutes.OnMeld, Meld(m.Seat, m.Meld, m.Source).Also("tile", m.Tile)),
        TurnStarted t => (MahjongRoutes.OnTurn, t.Seat != viewer
            ? new JsonObject { ["seat"] = t.Seat, ["wall"] = match.Current!.WallCount }
            : TurnOptions(new JsonObject { ["seat"] = t.Seat, ["wall"] = match.Current!.WallCount }.Also("timeout", Milliseconds(options.TurnTimeout)), t.Options)),
        HandWon w => (MahjongRoutes.OnWin, Win(w.Result, match).Flag("matchOver", match.IsOver)),
        WallExhausted x => (MahjongRoutes.OnDrawnGame, new JsonObject
        {
            ["handNumber"] = match.HandNumber,
            ["hands"] = SeatHands(x.Hands),
            ["scores"] = Numbers(match.Scores),
        }.Flag("matchOver", match.IsOver)),
        _ => null,
    };

    /// <summary>The join answer: the table, and with <paramref name="withHand"/> what <paramref name="viewer"/>
    /// may see of the hand being played.</summary>
    public static JsonObject Table(int tableId, int viewer, IReadOnlyList<string> names, IReadOnlyList<bool> bots, MahjongMatch match, bool withHand)
    {
        var body = Ok();
        body["tableId"] = tableId;
        body["seat"] = viewer;
        // Names and bots are parallel lists indexed by seat, so bots needs an entry for each name
        // or the indexer throws.
        body["players"] = new JsonArray([.. names.Select((name, seat) => (JsonNode)new JsonObject { ["seat"] = seat, ["name"] = name }.Flag("bot", bots[seat]))]);
        body["scores"] = Numbers(match.Scores);
        body["handNumber"] = match.HandNumber;
        // Between hands there may be no current game, and then the match's own dealer is shown.
        body["dealer"] = match.Current?.Dealer ?? match.Dealer;
        body.Round(match);
        if (withHand && match.Current is { } game) body["hand"] = Hand(game, viewer);
        return body;
    }

    /// <summary>The room as <c>onRoom</c> shows it: the taken seats, bots and away persons marked.</summary>
    public static JsonObject Room(string code, RoomPhase phase, int creator, IEnumerable<(int Seat, string Name, SeatState State)> seats) => new()
    {
        ["roomCode"] = code,
        ["state"] = JsonNamingPolicy.CamelCase.ConvertName(phase.ToString()),
        ["creator"] = creator,
        ["players"] = new JsonArray([.. seats.Select(s => (JsonNode)new JsonObject { ["seat"] = s.Seat, ["name"] = s.Name }
            .Flag("bot", s.State == SeatState.Bot).Flag("away", s.State == SeatState.Away))]),
    };

    /// <summary>
    /// The running hand as one seat may see it: the viewer's own tiles in full, the other hands
    /// only as counts, and melds and discards of all seats. It serves a client that joins in the
    /// middle of a hand, so it also repeats the choices open to the viewer.
    /// </summary>
    private static JsonObject Hand(MahjongGame game, int viewer)
    {
        var me = game.Players[viewer];
        var hand = new JsonObject
        {
            ["phase"] = JsonNamingPolicy.CamelCase.ConvertName(game.Phase.ToString()),
            ["turn"] = game.Turn,
            ["dealer"] = game.Dealer,
            ["wall"] = game.WallCount,
        };
        Put(hand, "tiles", me.Hand);
        // Written only on the viewer's own turn, so nobody learns which tile another seat has just
        // drawn.
        if (game.Phase == GamePhase.Turn && game.Turn == viewer) hand.Also("drawn", game.DrawnTile);
        // Plain numbers in the order of game.Players, without seat tags, so an empty hand still
        // counts as 0 and keeps its place.
        hand["handCounts"] = Numbers(game.Players.Select(p => p.Hand.Count));
        // One flat list for all seats, each meld tagged with its owner. The source is derived from
        // IsConcealed alone, so "addedKong" does not occur here; such a meld goes by the name of
        // its own kind.
        var melds = game.Players.SelectMany(p => p.Melds.Select(m => (JsonNode)Meld(p.Seat, m, m.IsConcealed ? MeldSource.Concealed : MeldSource.Claimed))).ToArray();
        if (melds.Length > 0) hand["melds"] = new JsonArray(melds);
        // Seats that have discarded nothing are skipped, so an entry must be matched by its "seat"
        // and not by its position.
        var discards = game.Players.Where(p => p.Discards.Count > 0).Select(p => (JsonNode)Put(new JsonObject { ["seat"] = p.Seat }, "tiles", p.Discards)).ToArray();
        if (discards.Length > 0) hand["discards"] = new JsonArray(discards);
        if (game.IsAwaitingClaim(viewer))
        {
            hand["claimTile"] = game.ClaimTile;
            // While a claim is awaited, the turn still stands at the seat that discarded, so Turn
            // names where the tile came from.
            hand["claimFrom"] = game.Turn;
            hand["options"] = Options(game.ClaimOptionsFor(viewer), game.ClaimTile);
        }
        // Adds to the same hand object; without a possible win or kong it adds no keys.
        return TurnOptions(hand, game.TurnOptionsFor(viewer));
    }

    /// <summary>The push after the last hand of a match: the seats from first place to last with their totals,
    /// and the win worth most points (left out when nobody won a hand).</summary>
    public static JsonObject MatchEnd(MahjongMatch match)
    {
        // The order of "standings" is the ranking, while "scores" goes by seat. If Standings gives
        // 2, 0, 3, 1, the first entry is seat 2 with Scores[2], which is the third number in
        // "scores".
        var body = new JsonObject
        {
            ["hands"] = match.HandNumber,
            ["rounds"] = match.Rounds,
            ["standings"] = new JsonArray([.. match.Standings().Select(seat => (JsonNode)new JsonObject { ["seat"] = seat, ["score"] = match.Scores[seat] })]),
            ["scores"] = Numbers(match.Scores),
        };
        if (match.BestHand is { } best)
        {
            var win = best.Win;
            var hand = new JsonObject
            {
                ["handNumber"] = best.HandNumber,
                ["seat"] = win.Seat,
                ["how"] = win.SelfDrawn ? "selfDrawn" : "discard",
                ["tile"] = win.Tile,
            };
            // Holds the concealed tiles only; the declared melds follow under their own key.
            Put(hand, "tiles", win.Concealed);
            if (win.Melds.Count > 0)
                hand["melds"] = new JsonArray([.. win.Melds.Select(m => (JsonNode)Meld(win.Seat, m, m.IsConcealed ? MeldSource.Concealed : MeldSource.Claimed))]);
            // An empty fan list is left out, but the "fan" and "points" totals below are written
            // even when they are 0.
            if (win.Score.Fans.Count > 0) hand["fans"] = Fans(win.Score);
            hand["fan"] = win.Score.TotalFan;
            hand["points"] = win.Score.Points;
            body["best"] = hand;
        }
        return body;
    }

    /// <summary>
    /// The body does not depend on the viewer, as a won hand is shown to the whole table. It needs
    /// match.Current to be still the game that was won, since the other hands are read from it.
    /// </summary>
    private static JsonObject Win(WinResult r, MahjongMatch match)
    {
        var body = new JsonObject
        {
            ["handNumber"] = match.HandNumber,
            ["seat"] = r.Seat,
            ["how"] = r.SelfDrawn ? "selfDrawn" : "discard",
            ["from"] = r.From,
            ["tile"] = r.Tile,
        };
        Put(body, "tiles", r.Concealed);
        if (r.Melds.Count > 0)
            body["melds"] = new JsonArray([.. r.Melds.Select(m => (JsonNode)Meld(r.Seat, m, m.IsConcealed ? MeldSource.Concealed : MeldSource.Claimed))]);
        if (r.Score.Fans.Count > 0) body["fans"] = Fans(r.Score);
        // Every hand face up: the winner's as won, the others' as they stood.
        var game = match.Current!;
        // SeatHands takes the position as the seat, so this relies on game.Players being in seat
        // order.
        body["hands"] = SeatHands([.. game.Players.Select(p => p.Seat == r.Seat ? r.Concealed : p.Hand)]);
        body["fan"] = r.Score.TotalFan;
        body["points"] = r.Score.Points;
        body["changes"] = Numbers(r.Changes);
        body["scores"] = Numbers(match.Scores);
        return body;
    }

    private static JsonArray Fans(HandScore score) =>
        new([.. score.Fans.Select(f => (JsonNode)new JsonObject { ["name"] = FanName(f.Fan), ["value"] = f.Value })]);

    /// <summary>
    /// The list index becomes the seat. A seat with an empty hand still gets its entry, just
    /// without "tiles".
    /// </summary>
    private static JsonArray SeatHands(IReadOnlyList<IReadOnlyList<int>> hands) =>
        new([.. hands.Select((tiles, seat) => (JsonNode)Put(new JsonObject { ["seat"] = seat }, "tiles", tiles))]);

    // Which round of how many, and its wind (41 East … 44 North).
    private static JsonObject Round(this JsonObject body, MahjongMatch match)
    {
        body["round"] = match.Round;
        body["roundWind"] = match.RoundWind;
        body["rounds"] = match.Rounds;
        return body;
    }

    /// <summary>
    /// The enum member's name is the wire name with a lower-case start, as AbcDef becomes abcDef,
    /// so renaming a member changes what clients receive.
    /// </summary>
    public static string FanName(Fan fan) => JsonNamingPolicy.CamelCase.ConvertName(fan.ToString());

    /// <summary>
    /// Lower-cases the whole name, unlike FanName: AbcDef would become abcdef. The invariant form
    /// keeps the server's culture from altering the wire name.
    /// </summary>
    public static string ClaimName(MoveKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>
    /// The source decides the name for concealed and added kongs; otherwise the meld's kind does. A
    /// concealed meld took no tile from another seat, so "from" is then the owner: seat 2 gives
    /// from 2.
    /// </summary>
    private static JsonObject Meld(int seat, Meld meld, MeldSource source) => Put(new JsonObject
    {
        ["seat"] = seat,
        ["kind"] = source switch
        {
            MeldSource.Concealed => "concealedKong",
            MeldSource.Added => "addedKong",
            _ => meld.Kind.ToString().ToLowerInvariant(),
        },
    }, "tiles", meld.Tiles).Also("from", meld.IsConcealed ? seat : meld.From);

    /// <summary>
    /// The claimed tile is passed to HandTiles, and an option for which that yields no tiles
    /// carries only its "kind".
    /// </summary>
    private static JsonArray Options(IReadOnlyList<ClaimOption> options, int discard) =>
        new([.. options.Select(o => (JsonNode)Put(new JsonObject { ["kind"] = ClaimName(o.Kind) }, "tiles", o.HandTiles(discard)))]);

    private static JsonObject TurnOptions(JsonObject body, TurnOptions options) =>
        Put(Put(body.Flag("canWin", options.CanSelfWin), "kongs", options.ConcealedKongs), "addedKongs", options.AddedKongs);

    /// <summary>
    /// Builds new nodes each time because a JSON node can have only one parent; an array shared
    /// between two bodies would throw when added to the second.
    /// </summary>
    private static JsonArray Numbers(IEnumerable<int> values) => new([.. values.Select(v => (JsonNode)v)]);

    /// <summary>
    /// Zero or less means no time limit and gives null, which Also then leaves out. 1.5 seconds
    /// gives 1500; fractions of a millisecond are cut off. The value must fit a uint, roughly 49
    /// days.
    /// </summary>
    private static uint? Milliseconds(TimeSpan timeout) => timeout > TimeSpan.Zero ? (uint)timeout.TotalMilliseconds : null;

    private static JsonObject Put(JsonObject body, string key, IEnumerable<int> tiles)
    {
        // The tiles are turned into an array first, so the sequence is enumerated once and its
        // emptiness can be checked by count.
        var array = Numbers(tiles);
        if (array.Count > 0) body[key] = array;
        return body;
    }

    private static JsonObject Flag(this JsonObject body, string key, bool value)
    {
        if (value) body[key] = 1;
        return body;
    }

    /// <summary>
    /// Only null is left out. The node must not belong to another object yet, or the assignment
    /// throws.
    /// </summary>
    private static JsonObject Also(this JsonObject body, string key, JsonNode? value)
    {
        if (value is not null) body[key] = value;
        return body;
    }

    /// <summary>
    /// Zero is a value and not a gap: seat 0 or a wall of 0 is written, and only null drops the
    /// key.
    /// </summary>
    private static JsonObject Also(this JsonObject body, string key, int? value) => body.Also(key, value is { } v ? JsonValue.Create(v) : null);

    private static JsonObject Also(this JsonObject body, string key, uint? value) => body.Also(key, value is { } v ? JsonValue.Create(v) : null);
}
