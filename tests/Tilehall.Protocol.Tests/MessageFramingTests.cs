/*
 * Checks the two framing layers byte by byte: PackageProtocol puts a type and a 24-bit length
 * before a body, and MessageProtocol fills that body with a flag, an optional request id, a route
 * and the data. Sending a request records its id and route in reqMap, and decoding the response
 * takes the route from there, so a request and its response must go through the same
 * MessageProtocol. Bodies are JSON unless the route has a protobuf description. Refused sends must
 * leave reqMap as it was, which several tests check after the exception.
 */
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tessera.Protobuf;
using Tilehall.Tests.Wire;

namespace Tilehall.Protocol.Tests;

public class MessageFramingTests
{
    /// <summary>
    /// Serialized this is {}, the two bytes 7B 7D that end most of the expected messages here.
    /// </summary>
    private static readonly JsonObject Empty = new();

    /// <summary>
    /// Each call builds a new instance with an empty reqMap. Tests that need a request to be
    /// remembered keep the instance in a local variable.
    /// </summary>
    private static MessageProtocol Protocol(JsonObject? serverProtos = null, JsonObject? clientProtos = null) =>
        new(Descriptions.Parse("""{"area.handler.go":5,"area.onEvent":7}"""), serverProtos, clientProtos);

    /// <summary>
    /// Leaving the body out and passing an empty one must give the same header with length zero.
    /// </summary>
    [Theory]
    [InlineData(PackageType.PKG_HANDSHAKE_ACK, "02 00 00 00")]
    [InlineData(PackageType.PKG_HEARTBEAT, "03 00 00 00")]
    public void BodylessPackages_AreTheTypeAndThreeZeroBytes(PackageType type, string hex)
    {
        Assert.Equal(hex, Hex.Of(PackageProtocol.encode(type)));
        Assert.Equal(hex, Hex.Of(PackageProtocol.encode(type, [])));
    }

    /// <summary>
    /// The flag holds the message type from bit 1 up and, in bit 0, whether the route is a code. In
    /// the first row 01 is a request with a code, 01 the id and 00 05 the code. In the second, 00
    /// is a request with a spelled-out route, AC 02 is id 300, and 01 78 is the route's length and
    /// "x". Id 0 makes a notify, type 1, so the flag becomes 03 or 02 and no id is written.
    /// </summary>
    [Theory]
    [InlineData("area.handler.go", 1u, "04 00 00 06 01 01 00 05 7B 7D")]
    [InlineData("x", 300u, "04 00 00 07 00 AC 02 01 78 7B 7D")]
    [InlineData("area.handler.go", 0u, "04 00 00 05 03 00 05 7B 7D")]
    [InlineData("x", 0u, "04 00 00 05 02 01 78 7B 7D")]
    public void SentMessages_AreFramedByTheTable(string route, uint id, string hex)
    {
        Assert.Equal(hex, Hex.Of(Protocol().encodePackage(route, id, Empty)));
        // A second Protocol() is needed for nonzero ids: the first instance still has the id
        // waiting and would refuse it as a duplicate.
        Assert.Equal(hex, Hex.Of(PackageProtocol.encode(PackageType.PKG_DATA, Protocol().encode(route, id, Empty))));
    }

    /// <summary>
    /// A push is type 3, so its flag is 3 shifted left by one: 06 with a route text, 07 with a
    /// route code. F7 masked to its low four bits is 07 again.
    /// </summary>
    [Theory]
    [InlineData("04 00 00 05 07 00 07 7B 7D", "area.onEvent")]
    [InlineData("04 00 00 05 06 01 78 7B 7D", "x")]
    [InlineData("04 00 00 05 F7 00 07 7B 7D", "area.onEvent")] // flag bits 4 to 7 are ignored
    [InlineData("04 FF FF FF 06 01 78 7B 7D", "x")]             // the length field is not consulted
    public void ReceivedPushes_AreReadByTheTable(string hex, string route)
    {
        var package = PackageProtocol.decode(Hex.Bytes(hex));
        Assert.Equal(PackageType.PKG_DATA, package.type);
        var message = Protocol().decode(package.body)!;
        Assert.Equal((MessageType.MSG_PUSH, route, 0u, "{}"), (message.type, message.route, message.id, message.data.ToJsonString()));
    }

    [Fact]
    public void Response_TakesTheRouteOfItsRequest_AndIsDeliveredOnce()
    {
        var protocol = Protocol();
        protocol.encode("area.handler.go", 1, Empty);
        // Flag 04 is a response, type 2, followed by id 1 and then directly by the body. No route
        // travels with it.
        var response = PackageProtocol.decode(Hex.Bytes("04 00 00 04 04 01 7B 7D")).body;
        var message = protocol.decode(response)!;
        Assert.Equal((MessageType.MSG_RESPONSE, "area.handler.go", 1u), (message.type, message.route, message.id));
        // The first decode removed the entry for id 1, so the same bytes now answer no waiting
        // request and yield null instead of an error.
        Assert.Null(protocol.decode(response));
        Assert.Empty(protocol.reqMap);
    }

    /// <summary>
    /// Null means there is nothing to hand on, as opposed to the exceptions that malformed messages
    /// raise. The request waiting under id 1 must survive each of these rows.
    /// </summary>
    [Theory]
    [InlineData("04 00 7B 7D")]        // id 0
    [InlineData("04 02 7B 7D")]        // never sent
    [InlineData("00 01 01 78 7B 7D")]  // a request from the server
    [InlineData("02 01 78 7B 7D")]     // a notify from the server
    [InlineData("08 01 7B 7D")]        // type 4
    [InlineData("0E FF FF")]           // type 7: nothing after the flag is read
    [InlineData("00 FF")]              // a request is dropped before its bad id is read
    public void MessagesWithNothingToDeliver_DecodeToNull(string hex)
    {
        var protocol = Protocol();
        protocol.encode("x", 1, Empty);
        Assert.Null(protocol.decode(Hex.Bytes(hex)));
        Assert.Single(protocol.reqMap);
    }

    /// <summary>
    /// Ids are varints with seven bits to a byte, so the length steps up at 128 and 16384. The
    /// expected sum is one flag byte, the id, two bytes for the route "x" with its length, and two
    /// for {}.
    /// </summary>
    [Theory]
    [InlineData(127u, 1)]
    [InlineData(128u, 2)]
    [InlineData(16383u, 2)]
    [InlineData(16384u, 3)]
    public void RequestIds_TakeOneByteFor7Bits(uint id, int idBytes) =>
        Assert.Equal(1 + idBytes + 2 + 2, Protocol().encode("x", id, Empty).Length);

    /// <summary>
    /// The route's length is sent in a single byte, which caps it at 255. Each of these characters
    /// takes three bytes in UTF-8, so 85 of them land exactly on the limit.
    /// </summary>
    public static TheoryData<string, bool> RouteLengths => new()
    {
        { new string('r', 255), true },
        { new string('r', 256), false },
        { new string('牌', 85), true },  // 255 bytes in 85 characters
        { new string('牌', 86), false }, // 258 bytes: the byte count limits, not the characters
    };

    [Theory, MemberData(nameof(RouteLengths))]
    public void Routes_AreLimitedTo255Utf8Bytes(string route, bool fits)
    {
        if (fits)
        {
            // Without an id the message is a notify, so the route length sits at index 1, directly
            // after the flag. The total is flag and length byte, 255 route bytes and {}.
            var bytes = Protocol().encode(route, Empty);
            Assert.Equal(0xFF, bytes[1]);
            Assert.Equal(2 + 255 + 2, bytes.Length);
            return;
        }
        var e = Assert.Throws<ProtocolException>(() => Protocol().encode(route, Empty));
        Assert.Equal((ProtocolErrorKind.RouteTooLong, "Route is too long!"), (e.Kind, e.Message));
    }

    [Fact]
    public void LongRoutes_AreRefused_EvenWhenTheyHaveACode()
    {
        // With code 9 this route would take only two bytes on the wire, yet the length rule still
        // applies. The empty reqMap shows that the refusal comes before the request is recorded.
        var route = new string('r', 256);
        var protocol = new MessageProtocol(new JsonObject { [route] = 9 }, null, null);
        var e = Assert.Throws<ProtocolException>(() => protocol.encode(route, 3, Empty));
        Assert.Equal(ProtocolErrorKind.RouteTooLong, e.Kind);
        Assert.Empty(protocol.reqMap);
    }

    /// <summary>
    /// Overwriting the entry would hand the response for "a" to the route "b". An id becomes free
    /// again once its response has been decoded.
    /// </summary>
    [Fact]
    public void AnIdStillWaiting_IsRefused_AndTheFirstRequestKeepsIt()
    {
        var protocol = Protocol();
        protocol.encode("a", 4, Empty);
        Assert.Equal(ProtocolErrorKind.DuplicateRequestId, Assert.Throws<ProtocolException>(() => protocol.encode("b", 4, Empty)).Kind);
        Assert.Equal("a", protocol.reqMap[4]);
    }

    /// <summary>
    /// In the sent bytes 01 02 00 05 are flag, id 2 and route code 5, and the rest is the protobuf
    /// body. The response carries only its id, so the description for its body is found through the
    /// route remembered by the encode above it.
    /// </summary>
    [Fact]
    public void Bodies_UseTheRouteDescription_BothWays()
    {
        var set = Descriptions.SetOf("area.handler.go", Descriptions.Simple);
        var protocol = Protocol(serverProtos: set, clientProtos: set);
        var sent = protocol.encode("area.handler.go", 2, Descriptions.Parse("""{"a":300,"b":"hi"}"""));
        Assert.Equal("01 02 00 05 08 AC 02 12 02 68 69", Hex.Of(sent));
        var message = protocol.decode(Hex.Bytes("04 02 08 AC 02 12 02 68 69"))!;
        Assert.Equal("""{"a":300,"b":"hi"}""", message.data.ToJsonString());
    }

    /// <summary>
    /// The description requires field "a", which the empty object lacks. A route with a description
    /// does not fall back to JSON when its value fails the check, and the id stays free for a
    /// corrected request.
    /// </summary>
    [Fact]
    public void ABodyThatFailsItsCheck_IsAnError_AndNothingIsRecorded()
    {
        var protocol = Protocol(clientProtos: Descriptions.SetOf("x", Descriptions.Simple));
        Assert.Equal(ProtocolErrorKind.CheckFailed, Assert.Throws<ProtocolException>(() => protocol.encode("x", 1, Empty)).Kind);
        Assert.Empty(protocol.reqMap);
    }

    public static TheoryData<string, ProtocolErrorKind> BadMessages => new()
    {
        { "", ProtocolErrorKind.MessageTooShort },
        { "07", ProtocolErrorKind.MessageTooShort },                  // push with code, no code
        { "07 00", ProtocolErrorKind.MessageTooShort },
        { "07 00 09 7B 7D", ProtocolErrorKind.UnknownRouteCode },
        { "06", ProtocolErrorKind.MessageTooShort },
        { "06 05 78", ProtocolErrorKind.MessageTooShort },            // route length beyond the data
        { "06 01 FF 7B 7D", ProtocolErrorKind.InvalidUtf8 },
        { "04 81", ProtocolErrorKind.MessageTooShort },               // response id cut
        { "04 FF FF FF FF 7F", ProtocolErrorKind.BadVarint },
        { "06 01 78", ProtocolErrorKind.InvalidJson },                // empty body
        { "06 01 78 7B", ProtocolErrorKind.InvalidJson },
        { "06 01 78 5B 5D", ProtocolErrorKind.NotAnObject },
        { "06 01 78 6E 75 6C 6C", ProtocolErrorKind.NotAnObject },    // null
        { "06 01 78 7B 22 61 22 3A 22 FF 22 7D", ProtocolErrorKind.InvalidUtf8 },
        { "06 01 78 7B 22 61 22 3A 22 5C 75 44 38 30 30 22 7D", ProtocolErrorKind.InvalidJson }, // {"a":"\uD800"}
        { "06 01 78 7B 22 61 22 3A 31 2C 22 61 22 3A 32 7D", ProtocolErrorKind.InvalidJson },   // {"a":1,"a":2}
        { "06 01 78 7B 22 6F 22 3A 7B 22 61 22 3A 31 2C 22 61 22 3A 32 7D 7D", ProtocolErrorKind.InvalidJson },   // {"o":{"a":1,"a":2}}
        { "06 01 78 7B 22 61 22 3A 31 2C 22 5C 75 30 30 36 31 22 3A 32 7D", ProtocolErrorKind.InvalidJson },   // {"a":1,"\u0061":2}
        { "06 01 78 7B 7D 7B 7D", ProtocolErrorKind.InvalidJson },    // {}{}
    };

    /// <summary>
    /// Duplicate names are judged within one object only, so siblings and nested objects may reuse
    /// a name. The message keeps the received text as it came beside the parsed data.
    /// </summary>
    [Theory]
    [InlineData("""{"a":{"b":1},"c":{"b":2}}""")]          // one name in sibling objects
    [InlineData("""{ "a" : [ {"a":1}, {"a":2} ] }""")]     // spacing kept
    [InlineData("""{"\u0061":1,"b":"\u4e1c 东"}""")]       // escapes kept
    public void JsonBodies_KeepTheirText_AndReadAsTheSameObject(string body)
    {
        // The prefix 06 01 78 is a push for the spelled-out route "x", which has no description,
        // so the body is read as JSON.
        var message = Protocol().decode([.. Hex.Bytes("06 01 78"), .. System.Text.Encoding.UTF8.GetBytes(body)])!;
        Assert.Equal(body, message.text);
        Assert.Equal(System.Text.Json.Nodes.JsonNode.Parse(body)!.ToJsonString(), message.data.ToJsonString());
    }

    [Theory, MemberData(nameof(BadMessages))]
    public void BadMessages_RaiseTheKind(string hex, ProtocolErrorKind kind)
    {
        var protocol = Protocol();
        protocol.encode("x", 1, Empty);
        Assert.Equal(kind, Assert.Throws<ProtocolException>(() => protocol.decode(Hex.Bytes(hex))).Kind);
    }

    /// <summary>
    /// The rows are one above the range, one below it, and a value that is no number.
    /// </summary>
    [Theory]
    [InlineData("""{"a":65536}""")]
    [InlineData("""{"a":-1}""")]
    [InlineData("""{"a":"x"}""")]
    public void DictionaryValues_MustFit16Bits(string dict) =>
        Assert.Equal(ProtocolErrorKind.BadDictionary,
            Assert.Throws<ProtocolException>(() => new MessageProtocol(Descriptions.Parse(dict), null, null)).Kind);

    /// <summary>
    /// 65535 is the largest code and fills both bytes. It must be read back unsigned, since FF FF
    /// taken as a signed 16-bit number would be -1.
    /// </summary>
    [Fact]
    public void DictionaryCode65535_Fits_BothWays()
    {
        var protocol = new MessageProtocol(Descriptions.Parse("""{"area.top":65535}"""), null, null);
        Assert.Equal("03 FF FF 7B 7D", Hex.Of(protocol.encode("area.top", Empty)));
        Assert.Equal("area.top", protocol.decode(Hex.Bytes("07 FF FF 7B 7D"))!.route);
    }

    /// <summary>
    /// dict maps route to code and keeps both routes, while abbrs maps code to route and has room
    /// for one. Both routes can be sent, but a received code 1 reads as "b".
    /// </summary>
    [Fact]
    public void ALaterRouteWithTheSameCode_WinsTheWayBack()
    {
        var protocol = new MessageProtocol(Descriptions.Parse("""{"a":1,"b":1}"""), null, null);
        Assert.Equal("b", protocol.abbrs[1]);
        Assert.Equal((ushort)1, protocol.dict["a"]);
    }

    /// <summary>
    /// Three bytes are one short of the header of type and 24-bit length.
    /// </summary>
    [Fact]
    public void PackageDecode_NeedsAWholeHeader() =>
        Assert.Equal(ProtocolErrorKind.PackageTooShort, Assert.Throws<ProtocolException>(() => PackageProtocol.decode([4, 0, 0])).Kind);

    /// <summary>
    /// 0xFFFFFF is the largest number three length bytes can hold. One byte more would need a
    /// fourth, so it is refused instead of being cut to a length of zero.
    /// </summary>
    [Fact]
    public void BodiesOf2To24Bytes_CannotBeFramed()
    {
        Assert.Equal(0xFF, PackageProtocol.encode(PackageType.PKG_DATA, new byte[0xFFFFFF])[1]);
        Assert.Equal(ProtocolErrorKind.BodyTooLong,
            Assert.Throws<ProtocolException>(() => PackageProtocol.encode(PackageType.PKG_DATA, new byte[0x1000000])).Kind);
    }
}
