/*
 * Names each mahjong request and push as a string constant, and pairs each name with a numeric
 * code in a dictionary built on demand. Code that sends or handles a message uses the constant, as
 * the table does when it delivers the end of a match. A name and its code are tied together only
 * in Dict, so a new route needs both a constant and an entry there, with a number no other entry
 * uses.
 */
using System.Text.Json.Nodes;

namespace Tilehall.Server.Rooms;

/// <summary>The routes of the mahjong service and their codes. Keep in sync with PROTOCOL.md.</summary>
public static class MahjongRoutes
{
    public const string Entry = "connector.entryHandler.entry";
    public const string Join = "mahjong.roomHandler.join";
    public const string Leave = "mahjong.roomHandler.leave";
    public const string Discard = "mahjong.tableHandler.discard";
    public const string Claim = "mahjong.tableHandler.claim";
    public const string ConcealedKong = "mahjong.tableHandler.concealedKong";
    public const string AddedKong = "mahjong.tableHandler.addedKong";
    public const string SelfWin = "mahjong.tableHandler.selfWin";
    public const string Next = "mahjong.tableHandler.next";
    public const string Create = "mahjong.roomHandler.create";
    public const string JoinRoom = "mahjong.roomHandler.joinRoom";
    public const string Start = "mahjong.roomHandler.start";
    public const string Resume = "mahjong.roomHandler.resume";
    public const string Voice = "mahjong.roomHandler.voice";

    /// <summary>
    /// Pushes go from server to client and answer no request. The table stamps their bodies with a
    /// sequence number before delivery, so a seat that resumes can be sent the ones it missed.
    /// </summary>
    public const string OnDeal = "onDeal";
    public const string OnDraw = "onDraw";
    public const string OnDiscard = "onDiscard";
    public const string OnClaimOptions = "onClaimOptions";
    public const string OnMeld = "onMeld";
    public const string OnTurn = "onTurn";
    public const string OnWin = "onWin";
    public const string OnDrawnGame = "onDrawnGame";
    public const string OnMatchEnd = "onMatchEnd";
    public const string OnRoom = "onRoom";
    public const string OnVoice = "onVoice";

    /// <summary>Table requests from 100, room requests from 110; table pushes from 120, room pushes from 130.</summary>
    public static JsonObject Dict() => new()
    {
        [Entry] = 100, [Join] = 101, [Leave] = 102, [Discard] = 103, [Claim] = 104,
        [ConcealedKong] = 105, [AddedKong] = 106, [SelfWin] = 107, [Next] = 108,
        [OnDeal] = 120, [OnDraw] = 121, [OnDiscard] = 122, [OnClaimOptions] = 123,
        [OnMeld] = 124, [OnTurn] = 125, [OnWin] = 126, [OnDrawnGame] = 127, [OnMatchEnd] = 128,
        [Create] = 110, [JoinRoom] = 111, [Start] = 112, [Resume] = 113, [Voice] = 114,
        [OnRoom] = 130, [OnVoice] = 131,
    };
}
