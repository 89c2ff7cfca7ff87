using System.Text.Json.Nodes;
using CsCheck;
using Tessera.NetClient;
using Tessera.Protobuf;
using Tilehall.Tests.Wire;

namespace Tilehall.Protocol.Tests;

/// <summary>Whatever a peer sends: only <see cref="ProtocolException"/>, and memory in proportion to the bytes.</summary>
public class ReceivedBytesPropertyTests
{
    // Generous for the object model (a JsonObject per two bytes of nested message is possible), far below
    // what a trusted declared length could make (up to 16 MB per package).
    private const int AllocationPerByte = 400;
    /// <summary>
    /// The part of the limit that does not depend on the input: an empty input may still cost
    /// 65,536 bytes, and one of 200 bytes may cost 200 * 400 + 65,536 = 145,536.
    /// </summary>
    private const int AllocationSlack = 64 * 1024;

    private static readonly JsonObject RoomSet = Descriptions.Parse(Descriptions.RoomSet);

    /// <summary>Random bytes, and valid messages with random bytes flipped, so decoding gets past the first byte.</summary>
    private static readonly Gen<byte[]> GenBytes = Gen.OneOf(
        Gen.Byte.Array[0, 200],
        Gen.Select(Gen.Int[0, 1000], Gen.Int[0, 1000], Gen.Byte).Select((seed, at, value) =>
        {
            // Encodes with the same dictionary and description that the decoding test uses, so an
            // unflipped message would be a valid one there.
            var codec = new MessageCodec(Descriptions.Parse("""{"room.info":3}"""), RoomSet, null);
            // All the content comes from the generated seed, so a failing sample can be repeated
            // from its three generated values.
            var rnd = new Random(seed);
            var body = new JsonObject { ["id"] = rnd.Next(), ["seat"] = new JsonObject { ["x"] = -rnd.Next(100) } };
            var players = new JsonArray();
            for (int i = rnd.Next(5); i > 0; i--) players.Add(new JsonObject { ["name"] = new string('p', rnd.Next(40)), ["score"] = rnd.NextDouble() });
            body["players"] = players;
            var bytes = codec.EncodeMessage(MessageType.MSG_PUSH, 0, "room.info", body);
            // The remainder keeps the index inside the message whatever its length: at = 1000 in a
            // message of 60 bytes hits byte 40. The new value can equal the old one, which leaves
            // the message valid.
            bytes[at % bytes.Length] = value;
            return bytes;
        }));

    /// <summary>
    /// Runs decode on the calling thread and lets any exception but ProtocolException escape, which
    /// fails the sample. The measured limit applies whether decode returned or threw.
    /// </summary>
    private static void OnlyProtocolErrors(Action decode, int inputLength)
    {
        // CsCheck runs samples on several threads, so the counter has to be the one for this
        // thread. It adds up everything allocated, and a collection does not lower it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { decode(); }
        catch (ProtocolException) { }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(allocated, 0, (long)AllocationPerByte * inputLength + AllocationSlack);
    }

    [Fact]
    public void RandomMessages_DecodeOrRaiseTheProtocolError() =>
        GenBytes.Sample(bytes =>
        {
            // Built, and used once to encode, outside OnlyProtocolErrors: the setup does not count
            // against the limit, and an exception from it fails the sample.
            var protocol = new MessageProtocol(Descriptions.Parse("""{"room.info":3}"""), RoomSet, null);
            protocol.encode("room.info", 1, new JsonObject());
            OnlyProtocolErrors(() => protocol.decode(bytes), bytes.Length);
        }, iter: 3000);

    // The room set, a simple message and a recursive one, under the routes "room.info", "r" and "tree".
    private static JsonObject EveryDescription()
    {
        // Parsed anew on each call, so every decoder gets a set of its own that can be extended
        // here.
        var set = Descriptions.Parse(Descriptions.RoomSet);
        set["r"] = Descriptions.Parse(Descriptions.Simple);
        // A JsonNode can have only one parent, so adding the node without cloning it would throw.
        set["tree"] = Descriptions.Parse(Descriptions.RecursiveSet)["tree"]!.DeepClone();
        // The child field of "tree" names the type Node, which its empty "__messages" does not
        // hold; the entry "message Node" beside the route supplies it.
        set["message Node"] = Descriptions.Parse(Descriptions.RecursiveSet)["message Node"]!.DeepClone();
        return set;
    }

    [Fact]
    public void RandomBodies_DecodeOrRaiseTheProtocolError_AgainstEveryDescription() =>
        GenBytes.Sample(bytes =>
        {
            // The same bytes are read as three different message types by one decoder, so an error
            // under one route must not spoil the next.
            var decoder = new MsgDecoder(EveryDescription());
            foreach (var route in new[] { "r", "room.info", "tree" })
                OnlyProtocolErrors(() => decoder.decode(route, bytes), bytes.Length);
        }, iter: 3000);

    [Fact]
    public void TextStraightFromTheBytes_IsTheTextOfTheDecodedObject_OrTheSameError() =>
        GenBytes.Sample(bytes =>
        {
            var decoder = new MsgDecoder(EveryDescription());
            foreach (var route in new[] { "r", "room.info", "tree" })
            {
                // The long way: decode to an object, then write that object as text. Both ways go
                // through Outcome, so they must agree on the text or on the kind of error.
                var viaObject = Outcome(() => JsonBody.ToText(decoder.decode(route, bytes)!));
                var straight = Outcome(() => decoder.decodeText(route, bytes, JsonBody.WriterOptions)!);
                Assert.Equal(viaObject, straight);
            }
        }, iter: 3000);

    [Fact]
    public void TextStraightFromTheBytes_OfValidBodies_IsTheTextOfTheDecodedObject() =>
        Gen.Int[0, 100_000].Sample(seed =>
        {
            var codec = new MessageCodec(Descriptions.Parse("""{"room.info":3}"""), RoomSet, null);
            // Takes its own copy of the descriptions, apart from the set the codec encodes with.
            var protocol = new MessageProtocol(Descriptions.Parse("""{"room.info":3}"""), RoomSet.DeepClone().AsObject(), null);
            var rnd = new Random(seed);
            var body = new JsonObject { ["id"] = rnd.Next(), ["seat"] = new JsonObject { ["x"] = -rnd.Next(100) } };
            var players = new JsonArray();
            // The quote and the é are there because a JSON writer may escape them, and both ways
            // must do so alike.
            for (int i = rnd.Next(5); i > 0; i--) players.Add(new JsonObject { ["name"] = "p\"é" + rnd.Next(), ["score"] = rnd.NextDouble() });
            body["players"] = players;
            byte[] bytes = codec.EncodeMessage(MessageType.MSG_PUSH, 0, "room.info", body);
            var message = protocol.decode(bytes)!;
            // Decodes the body without MessageProtocol, skipping the header by the offset the
            // codec reports, to get a value to compare the message with.
            var decoded = new MsgDecoder(RoomSet.DeepClone().AsObject()).decode("room.info", bytes.AsSpan(codec.ReadHeader(bytes).BodyOffset))!;
            Assert.Equal(JsonBody.ToText(decoded), message.text);
            Assert.Equal(decoded.ToJsonString(), message.data.ToJsonString());
        }, iter: 500);

    // Characters a writer escapes or leaves alone: quotes, controls, DEL, line separators, HTML-sensitive ASCII, non-ASCII
    // in and beyond the first plane.
    private static readonly Gen<string> GenText = Gen.String[Gen.Char["ab\"\\\n\u0001\u007F\u00e9\u6771\u2028<&'+ "], 0, 12]
        .Select(Gen.Bool, (text, emoji) => emoji ? text + "\U0001F600" : text);

    // Values whose shortest text is a short decimal, and any other finite value.
    private static readonly Gen<double> GenDouble = Gen.OneOf(
        Gen.Select(Gen.Int[-10_000_000, 10_000_000], Gen.Int[0, 12]).Select((m, j) => m / (double)(1L << j)),
        Gen.Select(Gen.Int[-999_999, 999_999], Gen.Int[0, 6]).Select((m, k) => m / Math.Pow(10, k)),
        Gen.Double.Where(double.IsFinite));

    private static readonly Gen<float> GenSingle = Gen.OneOf(
        Gen.Select(Gen.Int[-100_000, 100_000], Gen.Int[0, 12]).Select((m, j) => m / (float)(1 << j)),
        Gen.Select(Gen.Int[-999_999, 999_999], Gen.Int[0, 6]).Select((m, k) => (float)(m / Math.Pow(10, k))),
        Gen.Float.Where(float.IsFinite));

    /// <summary>Bodies of the simple description made field by field, in any order, a repeated field's values spread
    /// over several places (some between other fields): each its bytes and the text scripts get.</summary>
    [Fact]
    public void TextStraightFromTheBytes_OfBodiesInAnyFieldOrder_IsTheTextOfTheDecodedObject() =>
        Gen.Select(Gen.Int[0, 100_000], GenText.Array[0, 4], GenSingle, GenDouble).Sample((seed, texts, single, number) =>
        {
            var rnd = new Random(seed);
            var pieces = new List<byte[]> { Field(1, V((uint)rnd.Next())) };
            if (rnd.Next(2) == 0) pieces.Add(Field(2, S(texts.Length > 0 ? texts[0] : "")));
            if (rnd.Next(2) == 0) pieces.Add(Field(5, V(Encoder.ZigZag(rnd.Next(int.MinValue, int.MaxValue)))));
            if (rnd.Next(2) == 0) pieces.Add(Field(6, BitConverter.GetBytes(single)));
            if (rnd.Next(2) == 0) pieces.Add(Field(7, BitConverter.GetBytes(number)));
            for (int place = rnd.Next(4); place > 0; place--)
            {
                var values = Enumerable.Range(0, rnd.Next(4)).Select(_ => V((uint)rnd.Next(0, 1 << rnd.Next(1, 31)))).ToList();
                pieces.Add(Field(3, [.. V((uint)values.Count), .. values.SelectMany(v => v)]));
            }
            for (int place = rnd.Next(3); place > 0; place--)
            {
                var values = Enumerable.Range(0, rnd.Next(4)).Select(_ => V(Encoder.ZigZag(rnd.Next(4) switch
                {
                    0 => int.MinValue,
                    1 => rnd.Next(-100, 100),
                    _ => rnd.Next(int.MinValue, int.MaxValue),
                }))).ToList();
                pieces.Add(Field(8, [.. V((uint)values.Count), .. values.SelectMany(v => v)]));
            }
            foreach (var text in texts) pieces.Add(Field(4, S(text)));
            byte[] body = [.. pieces.OrderBy(_ => rnd.Next()).SelectMany(p => p)];

            // The simple description and a repeated signed field, h.
            var set = Descriptions.SetOf("r", Descriptions.Simple);
            set["r"]!["h"] = new JsonObject { ["option"] = "repeated", ["type"] = "sInt32", ["tag"] = 8 };
            set["r"]!["__tags"]!["8"] = "h";
            var decoder = new MsgDecoder(set);
            Assert.Equal(JsonBody.ToText(decoder.decode("r", body)!), decoder.decodeText("r", body, JsonBody.WriterOptions));
        }, iter: 3000);

    private static byte[] V(uint n) => Encoder.encodeUInt32(n);

    private static byte[] S(string text)
    {
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        return [.. V((uint)utf8.Length), .. utf8];
    }

    private static byte[] Field(uint number, byte[] value) => [.. V(number << 3), .. value];

    [Fact]
    public void ANaNInACompactBody_IsABadValue_ForScriptsGetText()
    {
        var codec = new MessageCodec(Descriptions.Parse("""{"room.info":3}"""), RoomSet, null);
        var protocol = new MessageProtocol(Descriptions.Parse("""{"room.info":3}"""), RoomSet.DeepClone().AsObject(), null);
        var body = new JsonObject { ["id"] = 1, ["seat"] = new JsonObject { ["x"] = 0 }, ["players"] = new JsonArray(new JsonObject { ["name"] = "p", ["score"] = 1.5 }) };
        byte[] bytes = codec.EncodeMessage(MessageType.MSG_PUSH, 0, "room.info", body);
        // Finds the eight bytes of the score in the encoded message. If they were not there, the
        // index would be -1 and the copy below would throw.
        int at = bytes.AsSpan().IndexOf(BitConverter.GetBytes(1.5));
        // NaN takes eight bytes as 1.5 does, so every length in the message stays right and the
        // value is the only thing wrong.
        BitConverter.GetBytes(double.NaN).CopyTo(bytes, at);
        Assert.Equal(ProtocolErrorKind.BadValue, Assert.Throws<ProtocolException>(() => protocol.decode(bytes)).Kind);
    }

    /// <summary>
    /// The prefixes keep a decoded text from ever equalling an error. Errors are compared by kind
    /// alone, not by message, and other exceptions pass through and fail the test.
    /// </summary>
    private static string Outcome(Func<string> decode)
    {
        try { return "text " + decode(); }
        catch (ProtocolException e) { return "error " + e.Kind; }
        catch (ArgumentException) { return "error " + ProtocolErrorKind.BadValue; }   // the object model's text of NaN or infinity
    }

    [Fact]
    public void RandomStreams_NeverLeaveTheReaderStuck() =>
        Gen.Select(Gen.Byte.Array[0, 300], Gen.Int[1, 50]).Sample((stream, chunk) =>
        {
            // The limit is well above the 300 bytes of the longest stream, so some packages are
            // merely incomplete while larger announced lengths exceed it.
            var reader = new PackageReader(maxBodyLength: 4096);
            OnlyProtocolErrors(() =>
            {
                // Small pieces split headers and bodies across calls; with chunk = 1 each byte
                // comes alone.
                foreach (var piece in stream.Chunk(chunk))
                {
                    var rest = (ReadOnlySpan<byte>)piece;
                    // TryRead moves rest past what it took, and one piece can hold several
                    // packages, so it is called until it returns false.
                    while (reader.TryRead(ref rest, out var package))
                        Assert.Equal(PackageHeader.Parse(package).PackageLength, package.Length);
                    // After false the whole piece must have been taken in, since the next round
                    // brings only new bytes.
                    Assert.True(rest.IsEmpty);
                }
            }, stream.Length);
            // Whatever came before, a valid package after a reset is read.
            reader.Clear();
            var heartbeat = (ReadOnlySpan<byte>)PackageProtocol.encode(PackageType.PKG_HEARTBEAT);
            Assert.True(reader.TryRead(ref heartbeat, out _));
        }, iter: 2000);

    [Fact]
    public void RandomJsonLikeText_ParsesOrRaisesTheProtocolError() =>
        Gen.String[Gen.Char["{}[]\":,1a\\u0D8\u00e9 "], 0, 60].Sample(text =>
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            OnlyProtocolErrors(() =>
            {
                var o = JsonBody.Parse(bytes);
                // Reading every value must not fail later either.
                _ = o.ToJsonString();
            }, bytes.Length);
        }, iter: 3000);
}
