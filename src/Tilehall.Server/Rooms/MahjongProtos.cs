/*
 * Builds two JSON tables that map each mahjong route to the fields and wire types of its body:
 * Server for answers and pushes, Client for requests. Both use the ProtoMessage builder, and
 * Seated, Room and Answer return builders not yet built, so a route can append its own fields
 * before Build. No state is kept between calls. MahjongRooms serves the tables as ServerProtos and
 * ClientProtos, so a route registered in its Attach needs an entry in both.
 */
using System.Text.Json.Nodes;
using R = Tilehall.Server.Rooms.MahjongRoutes;

namespace Tilehall.Server.Rooms;

/// <summary>
/// The compact body descriptions of the mahjong routes, handed to clients in the handshake. Every body
/// field the server writes must be described here, or it is dropped on the wire; the loopback tests read
/// every body through these. Keep in sync with PROTOCOL.md. Besides "code", all fields are optional, so a
/// client may leave out what it does not mean to send and gets a 400 answer, not a failed encode.
/// </summary>
internal static class MahjongProtos
{
    /// <summary>
    /// S is kept for scores and score changes, which can fall below zero; the other numbers use U.
    /// Yes-or-no fields are numbers too: a resume that replays the missed pushes sets "replay" to
    /// 1, and otherwise leaves it out.
    /// </summary>
    private const string U = "uInt32", S = "sInt32", Text = "string";

    /// <summary>
    /// Runs anew on each read of MahjongRooms.ServerProtos, so every caller gets a tree of its own.
    /// </summary>
    public static JsonObject Server()
    {
        // Keys starting with "message " define nested types, which fields name without that
        // prefix: "hand" in Seated has type "Hand", found under "message Hand", whose "melds" are
        // in turn "Meld". These names are plain strings the compiler doesn't check, so a rename
        // must reach every use. Each push carries "seq" at its top level, the number a client
        // sends back as "lastSeq" to resume; the nested types have none.
        var set = new JsonObject
        {
            ["message User"] = new ProtoMessage().Optional("uid", U).Optional("name", Text).Build(),
            ["message Player"] = new ProtoMessage().Optional("seat", U).Optional("name", Text).Optional("bot", U).Optional("away", U).Build(),
            ["message Room"] = Room().Build(),
            ["message Meld"] = new ProtoMessage().Optional("seat", U).Optional("kind", Text).Repeated("tiles", U).Optional("from", U).Optional("tile", U).Build(),
            ["message Option"] = new ProtoMessage().Optional("kind", Text).Repeated("tiles", U).Build(),
            ["message Fan"] = new ProtoMessage().Optional("name", Text).Optional("value", U).Build(),
            ["message SeatTiles"] = new ProtoMessage().Optional("seat", U).Repeated("tiles", U).Build(),
            ["message Standing"] = new ProtoMessage().Optional("seat", U).Optional("score", S).Build(),
            ["message BestHand"] = new ProtoMessage().Optional("handNumber", U).Optional("seat", U).Optional("how", Text)
                .Optional("tile", U).Repeated("tiles", U).Repeated("melds", "Meld").Repeated("fans", "Fan")
                .Optional("fan", U).Optional("points", U).Build(),
            ["message Hand"] = new ProtoMessage()
                .Optional("phase", Text).Optional("turn", U).Optional("dealer", U).Optional("wall", U)
                .Repeated("tiles", U).Optional("drawn", U).Repeated("handCounts", U)
                .Repeated("melds", "Meld").Repeated("discards", "SeatTiles")
                .Optional("claimTile", U).Optional("claimFrom", U).Repeated("options", "Option")
                .Optional("canWin", U).Repeated("kongs", U).Repeated("addedKongs", U).Build(),

            [R.Entry] = Answer().Optional("user", "User").Build(),
            [R.Join] = Seated().Build(),
            [R.Create] = Seated().Build(),
            [R.JoinRoom] = Seated().Build(),
            [R.Resume] = Seated().Optional("replay", U).Build(),
            [R.OnRoom] = Room().Optional("seq", U).Build(),
            [R.OnVoice] = new ProtoMessage().Optional("seat", U).Optional("clip", Text).Optional("ms", U).Optional("seq", U).Build(),

            [R.OnDeal] = new ProtoMessage().Optional("handNumber", U).Optional("dealer", U).Optional("seat", U)
                .Repeated("tiles", U).Optional("wall", U).Repeated("scores", S).Optional("seq", U)
                .Optional("round", U).Optional("roundWind", U).Optional("rounds", U).Build(),
            [R.OnDraw] = new ProtoMessage().Optional("seat", U).Optional("wall", U).Optional("replacement", U).Optional("tile", U).Optional("seq", U).Build(),
            [R.OnDiscard] = new ProtoMessage().Optional("seat", U).Optional("tile", U).Optional("seq", U).Build(),
            [R.OnClaimOptions] = new ProtoMessage().Optional("tile", U).Optional("from", U).Repeated("options", "Option").Optional("timeout", U).Optional("seq", U).Build(),
            [R.OnMeld] = new ProtoMessage().Optional("seat", U).Optional("kind", Text).Repeated("tiles", U).Optional("from", U).Optional("tile", U).Optional("seq", U).Build(),
            [R.OnTurn] = new ProtoMessage().Optional("seat", U).Optional("wall", U).Optional("timeout", U)
                .Optional("canWin", U).Repeated("kongs", U).Repeated("addedKongs", U).Optional("seq", U).Build(),
            [R.OnWin] = new ProtoMessage().Optional("handNumber", U).Optional("seat", U).Optional("how", Text).Optional("from", U)
                .Optional("tile", U).Repeated("tiles", U).Repeated("melds", "Meld").Repeated("fans", "Fan")
                .Optional("fan", U).Optional("points", U).Repeated("changes", S).Repeated("scores", S).Optional("seq", U)
                .Repeated("hands", "SeatTiles").Optional("matchOver", U).Build(),
            [R.OnDrawnGame] = new ProtoMessage().Optional("handNumber", U).Repeated("hands", "SeatTiles").Repeated("scores", S).Optional("seq", U)
                .Optional("matchOver", U).Build(),
            [R.OnMatchEnd] = new ProtoMessage().Optional("hands", U).Optional("rounds", U).Repeated("standings", "Standing")
                .Repeated("scores", S).Optional("best", "BestHand").Optional("seq", U).Build(),
        };
        // These routes answer with a code and perhaps a message, nothing more. The loop runs after
        // the initializer and assigns by key, so a route whose answer gains a field must leave
        // this list, or its fuller entry above would be replaced. Build is called per route
        // because a JSON node can have only one parent.
        foreach (string route in new[] { R.Leave, R.Discard, R.Claim, R.ConcealedKong, R.AddedKong, R.SelfWin, R.Next, R.Start, R.Voice })
            set[route] = Answer().Build();
        return set;
    }

    /// <summary>
    /// Covers requests only; pushes have no entry, since clients don't send them.
    /// </summary>
    public static JsonObject Client()
    {
        // Shared by the three moves that go through WithTile, which answers "Bad tile" when the
        // field is missing.
        var tile = new ProtoMessage().Optional("tile", U);
        // For requests whose handlers read nothing from the body; the route still gets an entry.
        var none = new ProtoMessage();
        // The name may be left out by a session that has logged in before; LoginRefusal then uses
        // the earlier login.
        var named = new ProtoMessage().Optional("name", Text);
        // A builder may serve several routes, but each entry needs its own Build result, as a node
        // can't sit under two keys. A "lastSeq" that is absent counts as 0 in ResumeAsync.
        return new JsonObject
        {
            [R.Entry] = new ProtoMessage().Optional("name", Text).Build(),
            [R.Join] = named.Build(),
            [R.Create] = named.Build(),
            [R.JoinRoom] = new ProtoMessage().Optional("roomCode", Text).Optional("name", Text).Build(),
            [R.Start] = none.Build(),
            [R.Resume] = new ProtoMessage().Optional("token", Text).Optional("lastSeq", U).Build(),
            [R.Voice] = new ProtoMessage().Optional("clip", Text).Build(),
            [R.Leave] = none.Build(),
            [R.Discard] = tile.Build(),
            [R.Claim] = new ProtoMessage().Optional("kind", Text).Repeated("tiles", U).Build(),
            [R.ConcealedKong] = tile.Build(),
            [R.AddedKong] = tile.Build(),
            [R.SelfWin] = none.Build(),
            [R.Next] = none.Build(),
        };
    }

    // What a seated person is told on sitting, joining again and resuming.
    private static ProtoMessage Seated() => Answer()
        .Optional("tableId", U).Optional("seat", U).Repeated("players", "Player").Repeated("scores", S)
        .Optional("handNumber", U).Optional("dealer", U).Optional("hand", "Hand")
        .Optional("token", Text).Optional("seq", U).Optional("roomCode", Text).Optional("room", "Room")
        .Optional("round", U).Optional("roundWind", U).Optional("rounds", U);

    /// <summary>
    /// Used both as the nested "message Room" and as the base of the OnRoom push. Each call makes a
    /// new builder, so the "seq" added for the push doesn't show up in the nested type. A field
    /// added here reaches both, just as MahjongRoom.RoomBody fills both.
    /// </summary>
    private static ProtoMessage Room() => new ProtoMessage()
        .Optional("roomCode", Text).Optional("state", Text).Optional("creator", U).Repeated("players", "Player");

    // Every answer has a code; "msg" says what went wrong when it is not 200.
    private static ProtoMessage Answer() => new ProtoMessage().Required("code", U).Optional("msg", Text);
}
