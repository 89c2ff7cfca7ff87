/*
 * Encodes message bodies with one codec, decodes them with its counterpart and compares the JSON
 * text. The first test plays six hands of a match and sends table snapshots and event pushes from
 * server to client, then the plain answers. The second sends sample requests the other way. The
 * two static codecs are shared by both tests.
 */
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tilehall.Server.Mahjong;
using Tilehall.Server.Mahjong.Events;
using Tilehall.Server.Rooms;

namespace Tilehall.Server.Tests.Mahjong;

/// <summary>Every body the rooms write survives the compact wire form whole: a field the descriptions
/// lack would be dropped on the way, and one that does not fit its type would fail the send.</summary>
public sealed class MahjongBodiesTests
{
    private static readonly MessageCodec s_server = new(MahjongRoutes.Dict(), MahjongProtos.Server(), MahjongProtos.Client());
    /// <summary>
    /// Takes the two sets of descriptions in the opposite order to the server's codec, so that what
    /// one side writes the other can read.
    /// </summary>
    private static readonly MessageCodec s_client = new(MahjongRoutes.Dict(), MahjongProtos.Client(), MahjongProtos.Server());

    private static void AssertRoundTrip(string route, JsonObject body, MessageType type = MessageType.MSG_PUSH)
    {
        // A push goes out with id 0, while a response needs the id of a request, for which 1
        // serves.
        var message = s_server.EncodeMessage(type, type == MessageType.MSG_PUSH ? 0u : 1u, route, body);
        var header = s_client.ReadHeader(message);
        var decoded = s_client.DecodeBody(route, message.AsSpan(header.BodyOffset));
        // Text equality also holds the fields to their order, not just their values.
        Assert.Equal(body.ToJsonString(), decoded.ToJsonString());
    }

    [Fact]
    public void EveryPushOfWholeHands_AndEverySnapshot_FitTheDescriptions()
    {
        var options = new MahjongRoomOptions();
        var kinds = new HashSet<string>();
        var match = new MahjongMatch(seed: 3);
        for (int hand = 0; hand < 6; hand++)
        {
            var game = match.NextHand();
            // The opening events come from the deal rather than from a move, so Apply does not
            // return them and their pushes would go unchecked.
            var events = new List<GameEvent>(game.OpeningEvents);
            // The last hand is thrown away tile by tile, so it runs the wall out.
            bool drawn = hand == 5;
            while (game.Phase != GamePhase.Ended)
            {
                // Taken before every move and for each viewer, so the snapshots cover both turns
                // and open claims, seen from all four seats.
                for (int viewer = 0; viewer < 4; viewer++)
                    AssertRoundTrip(MahjongRoutes.Join, MahjongBodies.Table(1, viewer, ["Ann", "Bot 1", "Bot 2", "Bot 3"], [false, true, true, true], match, withHand: true), MessageType.MSG_RESPONSE);
                int seat = game.Phase == GamePhase.Turn ? game.Turn : Enumerable.Range(0, 4).First(game.IsAwaitingClaim);
                // In the last hand every claim is passed and the drawn tile goes straight out;
                // when there is no drawn tile, the last tile in the hand is used.
                var move = !drawn ? MahjongBot.Choose(game, seat)
                    : game.Phase == GamePhase.Turn ? new Move(MoveKind.Discard, seat, game.DrawnTile ?? game.Players[seat].Hand[^1])
                    : new Move(MoveKind.Pass, seat);
                events.AddRange(match.Apply(move));
            }
            foreach (var e in events)
                for (int viewer = 0; viewer < 4; viewer++)
                    if (MahjongBodies.Push(e, viewer, match, options) is { } push)
                    {
                        AssertRoundTrip(push.Route, push.Body);
                        kinds.Add(push.Route);
                    }
        }
        // Counts distinct routes, not messages, so a push route that these hands never produce
        // fails the test, and a new one means raising the number.
        Assert.Equal(8, kinds.Count);
        foreach (var answer in new[] { MahjongBodies.Ok(), MahjongBodies.Error("Not your turn") })
            foreach (string route in new[] { MahjongRoutes.Discard, MahjongRoutes.Claim, MahjongRoutes.Join, MahjongRoutes.Entry })
                AssertRoundTrip(route, answer, MessageType.MSG_RESPONSE);
    }

    [Fact]
    public void EveryRequestBody_OfTheProtocolNotes_FitsTheClientDescriptions()
    {
        foreach (var (route, body) in new (string, string)[]
        {
            (MahjongRoutes.Entry, """{"name":"Ann"}"""),
            (MahjongRoutes.Join, "{}"),
            (MahjongRoutes.Discard, """{"tile":11}"""),
            (MahjongRoutes.Claim, """{"kind":"chow","tiles":[26,27]}"""),
            (MahjongRoutes.ConcealedKong, """{"tile":41}"""),
            (MahjongRoutes.AddedKong, """{"tile":43}"""),
        })
        {
            var message = s_client.EncodeMessage(MessageType.MSG_REQUEST, 1, route, JsonNode.Parse(body)!.AsObject());
            var header = s_server.ReadHeader(message);
            // The samples must be written compactly and in the order the fields are decoded, since
            // the text itself is compared.
            Assert.Equal(body, s_server.DecodeBody(route, message.AsSpan(header.BodyOffset)).ToJsonString());
        }
    }
}
