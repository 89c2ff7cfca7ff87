/*
 * Checks the protobuf codec that is driven by JSON descriptions, from single numbers in Encoder
 * and Decoder up to nested messages in Protobuf. The first Protobuf argument describes what encode
 * writes and the second what decode reads, so one-way tests pass null for the other. Encoding
 * first checks the value against its description and then writes the fields in the value's own key
 * order. A null result means there is no description or the check failed, while values,
 * descriptions or bytes that do not fit raise a ProtocolException. Expected bytes are spelled out
 * as hex in tables.
 */
using System.Text.Json.Nodes;
using Tessera.Protobuf;
using Tilehall.Tests.Wire;

namespace Tilehall.Protocol.Tests;

public class ProtobufCodecTests
{
    /// <summary>
    /// The values sit on both sides of the steps at which a varint grows by a byte. For 300 the low
    /// seven bits are 2C, sent as AC with the continuation bit, and the remaining 2 follows. In 81
    /// 80 80 80 08 the fifth byte supplies bits 28 to 31, so 8 there becomes 0x8000_0000.
    /// </summary>
    public static TheoryData<string, uint> VarUInts => new()
    {
        { "00", 0u }, { "7F", 127u }, { "80 01", 128u }, { "AC 02", 300u }, { "FF 7F", 16383u },
        { "80 80 01", 16384u }, { "80 80 80 01", 1u << 21 }, { "80 80 80 80 01", 1u << 28 }, { "81 80 80 80 08", 0x8000_0001u },
        { "FF FF FF FF 0F", uint.MaxValue },
    };

    [Theory, MemberData(nameof(VarUInts))]
    public void VarUInt32_EncodesAndDecodes_ByTheTable(string hex, uint value)
    {
        Assert.Equal(hex, Hex.Of(Encoder.encodeUInt32(value)));
        // Numbers may also come as text, and both overloads must write the same bytes.
        Assert.Equal(hex, Hex.Of(Encoder.encodeUInt32(value.ToString())));
        // The slice drops the leading EE and keeps the trailing one. EE has its continuation bit
        // set, so reading past the end of the value would change the result or the reported
        // length.
        Assert.Equal(value, Decoder.decodeUInt32(0, Hex.Bytes("EE " + hex + " EE")[1..], out int length));
        Assert.Equal(Hex.Bytes(hex).Length, length);
        // With five bytes left the reader takes its unchecked path, which short values reach only inside a longer body.
        Assert.Equal(value, Decoder.decodeUInt32(0, Hex.Bytes(hex + " EE EE EE EE"), out length));
        Assert.Equal(Hex.Bytes(hex).Length, length);
    }

    /// <summary>
    /// Zigzag maps n to 2n for zero and above and to −2n − 1 below zero, which keeps small negative
    /// numbers short. int.MinValue therefore becomes 0xFFFFFFFF, the largest unsigned value.
    /// </summary>
    public static TheoryData<string, int> ZigZags => new()
    {
        { "00", 0 }, { "01", -1 }, { "02", 1 }, { "03", -2 }, { "FE FF FF FF 0F", int.MaxValue }, { "FF FF FF FF 0F", int.MinValue },
    };

    [Theory, MemberData(nameof(ZigZags))]
    public void SInt32_IsZigZagCoded_OverTheWholeRange(string hex, int value)
    {
        Assert.Equal(hex, Hex.Of(Encoder.encodeSInt32(value)));
        Assert.Equal(hex, Hex.Of(Encoder.encodeSInt32(value.ToString())));
        Assert.Equal(value, Decoder.decodeSInt32(Hex.Bytes(hex)));
    }

    /// <summary>
    /// A final byte that still has its continuation bit set is Truncated. In the third row the
    /// fifth byte is 10, which would set bit 32, and in the fourth its continuation bit asks for a
    /// sixth byte. Both are BadVarint, as they cannot be a 32-bit value.
    /// </summary>
    [Theory]
    [InlineData("80", ProtocolErrorKind.Truncated)]
    [InlineData("FF FF", ProtocolErrorKind.Truncated)]
    [InlineData("FF FF FF FF 10", ProtocolErrorKind.BadVarint)]
    [InlineData("FF FF FF FF 8F 01", ProtocolErrorKind.BadVarint)]
    public void VarUInt32_RefusesCutAndOversizedValues(string hex, ProtocolErrorKind kind) =>
        Assert.Equal(kind, Assert.Throws<ProtocolException>(() => Decoder.decodeUInt32(Hex.Bytes(hex))).Kind);

    /// <summary>
    /// 1.0f has the bit pattern 3F800000, sent with its lowest byte first.
    /// </summary>
    [Fact]
    public void Float_IsLittleEndianSingle() => Assert.Equal("00 00 80 3F", Hex.Of(Encoder.encodeFloat(1.0f)));

    /// <summary>
    /// A key is the tag shifted left by three plus the wire type: 12 is tag 2 with a length, 35 is
    /// tag 6 with four bytes, 39 is tag 7 with eight bytes. Field "e" is zigzag coded, so -2 is
    /// written as 03. A number given for the string field "b" is written as its digits.
    /// </summary>
    public static TheoryData<string, string> Encodings => new()
    {
        { """{"a":300,"b":"hi"}""", "08 AC 02 12 02 68 69" },
        { """{"b":"hi","a":300}""", "12 02 68 69 08 AC 02" },          // the value's key order is the wire order
        { """{"a":1,"c":[1,2,3]}""", "08 01 18 03 01 02 03" },        // simple repeated: one key, a count, values
        { """{"a":1,"c":[]}""", "08 01" },                            // an empty list writes nothing
        { """{"a":1,"d":["x","y"]}""", "08 01 22 01 78 22 01 79" },   // other repeated: a key per element
        { """{"a":1,"zz":5,"e":-2}""", "08 01 28 03" },               // unknown keys are dropped
        { """{"a":1,"g":1.0}""", "08 01 39 00 00 00 00 00 00 F0 3F" },
        { """{"a":1,"f":1.0}""", "08 01 35 00 00 80 3F" },
        { """{"a":"7"}""", "08 07" },                                  // numbers are taken through their text
        { """{"a":1,"b":12}""", "08 01 12 02 31 32" },
        { """{"a":1,"b":"牌"}""", "08 01 12 03 E7 89 8C" },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void Encode_WritesTheFieldsOfTheValue_ByTheTable(string value, string hex)
    {
        var codec = new Protobuf(Descriptions.SetOf("r", Descriptions.Simple), null);
        Assert.Equal(hex, Hex.Of(codec.encode("r", Descriptions.Parse(value))!));
    }

    [Fact]
    public void Encode_TakesNumbersPutInFromCode_LikeParsedOnes()
    {
        var codec = new Protobuf(Descriptions.SetOf("r", Descriptions.Simple), null);
        // Nodes built in code hold a CLR number, not parsed JSON text, and here int, long, uint,
        // double and byte are mixed. The double 2.0 is accepted for an integer field because it is
        // whole, and the int 1 is widened for the double field "g".
        var value = new JsonObject { ["a"] = 300, ["e"] = -2L, ["c"] = new JsonArray(1u, 2.0, (byte)3), ["f"] = 1.0, ["g"] = 1 };
        Assert.Equal("08 AC 02 28 03 18 03 01 02 03 35 00 00 80 3F 39 00 00 00 00 00 00 F0 3F", Hex.Of(codec.encode("r", value)!));
    }

    // Scripts hand numbers over as 64-bit integers, so the 32-bit limits are met on the long path, not the parsed one.
    public static TheoryData<string, object, string?> NumbersFromCodeAtTheLimits => new()
    {
        { "a", 0, "08 00" },
        { "a", -1, null },
        { "a", (long)uint.MaxValue, "08 FF FF FF FF 0F" },
        { "a", (long)uint.MaxValue + 1, null },
        { "a", -1L, null },
        { "e", (long)int.MinValue, "08 01 28 FF FF FF FF 0F" },
        { "e", (long)int.MinValue - 1, null },
        { "e", (long)int.MaxValue, "08 01 28 FE FF FF FF 0F" },
        { "e", (long)int.MaxValue + 1, null },
        { "e", (uint)int.MaxValue, "08 01 28 FE FF FF FF 0F" },
        { "e", (uint)int.MaxValue + 1, null },
    };

    [Theory, MemberData(nameof(NumbersFromCodeAtTheLimits))]
    public void Encode_TakesNumbersFromCode_UpToTheExact32BitLimits(string field, object number, string? hex)
    {
        var codec = new Protobuf(Descriptions.SetOf("r", Descriptions.Simple), null);
        // Each number is wrapped under its own CLR type, so that an int, a long and a uint each
        // reach the encoder as such.
        JsonNode node = number switch { int i => JsonValue.Create(i), long l => JsonValue.Create(l), uint u => JsonValue.Create(u), _ => throw new ArgumentException() };
        // "a" is a required field, so it is added when another field is tested. That is where the
        // leading 08 01 in the expected bytes comes from.
        var value = field == "a" ? new JsonObject { ["a"] = node } : new JsonObject { ["a"] = 1, [field] = node };
        // A null in the table stands for a number that has to be refused, one step outside the
        // range of the field's type.
        if (hex is null)
            Assert.Equal(ProtocolErrorKind.BadValue, Assert.Throws<ProtocolException>(() => codec.encode("r", value)).Kind);
        else
            Assert.Equal(hex, Hex.Of(codec.encode("r", value)!));
    }

    [Fact]
    public void Int32Fields_AreZigZagCoded_LikeSInt32_BothWays()
    {
        const string description = """
            { "__messages": {}, "__tags": { "1": "n", "2": "m" },
              "n": { "option": "optional", "type": "int32", "tag": 1 },
              "m": { "option": "repeated", "type": "int32", "tag": 2 } }
            """;
        var codec = new Protobuf(Descriptions.SetOf("r", description), Descriptions.SetOf("r", description));
        // Zigzag, not two's complement: -2 is 03, and the repeated field is counted like every simple type.
        const string value = """{"n":-2,"m":[-1,1,-2147483648]}""";
        var bytes = codec.encode("r", Descriptions.Parse(value))!;
        // 08 03 is n = -2. 10 is the key of tag 2, followed by the count 03 and the values 01, 02
        // and FF FF FF FF 0F for -1, 1 and -2147483648.
        Assert.Equal("08 03 10 03 01 02 FF FF FF FF 0F", Hex.Of(bytes));
        Assert.Equal(value, codec.decode("r", bytes)!.ToJsonString());
    }

    public static TheoryData<string, string> RoundTrips => new()
    {
        { "r", """{"a":300,"b":"hi"}""" },
        { "r", """{"c":[1,2,4294967295],"d":["x","","牌九"],"a":0,"e":-2147483648,"f":1.5,"g":-0.25}""" },
        { "room.info", """{"id":9,"seat":{"x":-1,"y":2},"players":[{"name":"东","score":1.5},{"name":"南"}],"owner":{"name":"西"}}""" },
        { "room.info", """{"id":1,"players":[]}""" },
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void DecodeOfEncode_GivesTheValueBack(string route, string value)
    {
        // The same set serves both directions, so a route is read back under the description it
        // was written with.
        var set = Descriptions.Parse(Descriptions.RoomSet);
        set["r"] = Descriptions.Parse(Descriptions.Simple);
        var codec = new Protobuf(set, set);
        var bytes = codec.encode(route, Descriptions.Parse(value))!;
        var back = codec.decode(route, bytes)!;
        // An empty list writes nothing, so it does not come back.
        var expected = Descriptions.Parse(value);
        if (expected["players"] is JsonArray { Count: 0 }) expected.Remove("players");
        Assert.True(JsonNode.DeepEquals(expected, back), back.ToJsonString());
        // DeepEquals does not look at the order of names in an object. Encoding the decoded value
        // again does, because the key order decides the wire order.
        Assert.Equal(Hex.Of(bytes), Hex.Of(codec.encode(route, back)!));
    }

    [Fact]
    public void Decode_ReadsTheExampleBytes()
    {
        var codec = new Protobuf(null, Descriptions.SetOf("r", Descriptions.Simple));
        Assert.Equal("""{"a":300,"b":"hi"}""", codec.decode("r", Hex.Bytes("08 AC 02 12 02 68 69"))!.ToJsonString());
        // The required field "a" is absent from these bytes and decode still returns the value.
        // Required fields are checked on encoding, not on reading.
        Assert.Equal("""{"c":[1,2,3],"d":["x","y"]}""", codec.decode("r", Hex.Bytes("18 03 01 02 03 22 01 78 22 01 79"))!.ToJsonString());
    }

    /// <summary>
    /// A missing route and a missing set are treated alike. For encode, null can also mean a failed
    /// check, so a caller that wants to fall back to another format must first know whether the
    /// route has a description.
    /// </summary>
    [Fact]
    public void RoutesWithoutDescription_GiveNull()
    {
        var codec = new Protobuf(Descriptions.SetOf("r", Descriptions.Simple), Descriptions.SetOf("r", Descriptions.Simple));
        Assert.Null(codec.encode("other", new JsonObject()));
        Assert.Null(codec.decode("other", Hex.Bytes("08 01")));
        Assert.Null(new Protobuf(null, null).encode("r", new JsonObject()));
    }

    /// <summary>
    /// The second row shows that the check goes into the elements of a repeated field: the first
    /// player is fine, but the second has no name.
    /// </summary>
    [Theory]
    [InlineData("""{"b":"hi"}""")]                                                   // required a is missing
    [InlineData("""{"id":1,"players":[{"name":"a"},{"score":2}]}""")]               // an element lacks its required name
    public void Encode_GivesNull_WhenTheCheckFails(string value)
    {
        var set = Descriptions.Parse(Descriptions.RoomSet);
        set["r"] = Descriptions.Parse(Descriptions.Simple);
        var codec = new Protobuf(set, null);
        Assert.Null(codec.encode(value.Contains("players") ? "room.info" : "r", Descriptions.Parse(value)));
    }

    [Fact]
    public void Check_IgnoresFailuresInsideOptionalFields()
    {
        // In the result 08 01 is the id and 22 00 is "owner" with a length of zero, so the
        // incomplete object is still written.
        var codec = new Protobuf(Descriptions.Parse(Descriptions.RoomSet), null);
        // owner lacks its required name: the nested check fails, which does not count for an optional field.
        Assert.Equal("08 01 22 00", Hex.Of(codec.encode("room.info", Descriptions.Parse("""{"id":1,"owner":{}}"""))!));
    }

    /// <summary>
    /// The numeric limits are tested one past the end: 4294967296 is 2^32 and 2147483648 is 2^31. A
    /// field holding null counts as present, so it raises BadValue where leaving it out would fail
    /// the check and give null. "Nowhere" names no known type and no message, whereas "uInt64" is
    /// recognised but not supported, so they differ in kind.
    /// </summary>
    public static TheoryData<string, string, ProtocolErrorKind> EncodeErrors => new()
    {
        { Descriptions.Simple, """{"a":1.5}""", ProtocolErrorKind.BadValue },
        { Descriptions.Simple, """{"a":-1}""", ProtocolErrorKind.BadValue },
        { Descriptions.Simple, """{"a":4294967296}""", ProtocolErrorKind.BadValue },
        { Descriptions.Simple, """{"a":"x"}""", ProtocolErrorKind.BadValue },
        { Descriptions.Simple, """{"a":null}""", ProtocolErrorKind.BadValue },
        { Descriptions.Simple, """{"a":1,"e":2147483648}""", ProtocolErrorKind.BadValue },
        { Descriptions.Simple, """{"a":1,"f":"x"}""", ProtocolErrorKind.BadValue },
        { Descriptions.Simple, """{"a":1,"c":[1,"y"]}""", ProtocolErrorKind.BadValue },
        // An "optional" field needs "__messages", whatever the value holds.
        { """{"__tags":{"1":"a"},"a":{"option":"optional","type":"uInt32","tag":1}}""", """{}""", ProtocolErrorKind.MissingMessages },
        // A "repeated" field present in the value needs it too.
        { """{"__tags":{"1":"a"},"a":{"option":"repeated","type":"uInt32","tag":1}}""", """{"a":[1]}""", ProtocolErrorKind.MissingMessages },
        { """{"__messages":{},"a":{"option":"optional","type":"Nowhere","tag":1}}""", """{"a":{}}""", ProtocolErrorKind.UnresolvedType },
        { """{"__messages":{},"a":{"option":"optional","type":"uInt64","tag":1}}""", """{"a":1}""", ProtocolErrorKind.UnsupportedType },
        { """{"__messages":{},"a":{"option":"optional","type":"uInt32","tag":"one"}}""", """{"a":1}""", ProtocolErrorKind.BadDescription },
        { """{"__messages":{},"a":{"option":"optional","type":7,"tag":1}}""", """{"a":1}""", ProtocolErrorKind.BadDescription },
        { """{"__messages":{"T":5},"a":{"option":"optional","type":"T","tag":1}}""", """{"a":{}}""", ProtocolErrorKind.BadDescription },
    };

    [Theory, MemberData(nameof(EncodeErrors))]
    public void Encode_RaisesTheKind_ForValuesAndDescriptionsThatDoNotFit(string description, string value, ProtocolErrorKind kind)
    {
        // A faulty description is accepted by the constructor here, as this line is outside the
        // assertion. The error shows when the route is encoded.
        var codec = new Protobuf(Descriptions.SetOf("r", description), null);
        Assert.Equal(kind, Assert.Throws<ProtocolException>(() => codec.encode("r", Descriptions.Parse(value))).Kind);
    }

    /// <summary>
    /// Lengths and counts are compared with the bytes left before they are used. In "18 FF FF FF FF
    /// 0F 01" the count claims 4294967295 elements while one byte remains. 48 is tag 9 shifted left
    /// by three. The last row sends "a" twice, which is an error and not a case of the later value
    /// winning.
    /// </summary>
    public static TheoryData<string, ProtocolErrorKind> DecodeErrors => new()
    {
        { "08", ProtocolErrorKind.Truncated },                    // key without value
        { "08 80", ProtocolErrorKind.Truncated },                 // varint cut
        { "08 FF FF FF FF 1F", ProtocolErrorKind.BadVarint },
        { "12 05 68 69", ProtocolErrorKind.Truncated },           // string longer than the data
        { "12 FF FF FF FF 0F", ProtocolErrorKind.Truncated },     // huge string length, checked before allocating
        { "12 01 FF", ProtocolErrorKind.InvalidUtf8 },
        { "18 FF FF FF FF 0F 01", ProtocolErrorKind.Truncated },  // count beyond the bytes left
        { "35 00 00 80", ProtocolErrorKind.Truncated },
        { "39 00 00 00 00 00 00 F0", ProtocolErrorKind.Truncated },
        { "48 01", ProtocolErrorKind.UnknownField },              // field 9 is not in "__tags"
        { "08 01 08 02", ProtocolErrorKind.DuplicateField },
    };

    [Theory, MemberData(nameof(DecodeErrors))]
    public void Decode_RaisesTheKind_ForBadBytes(string hex, ProtocolErrorKind kind)
    {
        var codec = new Protobuf(null, Descriptions.SetOf("r", Descriptions.Simple));
        Assert.Equal(kind, Assert.Throws<ProtocolException>(() => codec.decode("r", Hex.Bytes(hex))).Kind);
    }

    [Fact]
    public void NestedLengths_AreBoundedByTheirParent()
    {
        var codec = new Protobuf(null, Descriptions.Parse(Descriptions.RoomSet));
        // seat claims 2 bytes but its field x then claims a 5-byte varint that only fits the outer message.
        var e = Assert.Throws<ProtocolException>(() => codec.decode("room.info", Hex.Bytes("12 02 08 FF FF FF FF 07")));
        // The four bytes after seat would complete the varint, so reading up to the end of the
        // whole buffer would go unnoticed. Truncated shows that the nested message has its own
        // end.
        Assert.Equal(ProtocolErrorKind.Truncated, e.Kind);
    }

    /// <summary>
    /// Both directions recurse once per level and need a limit of their own, because a stack
    /// overflow ends a .NET process and cannot be caught.
    /// </summary>
    [Fact]
    public void RecursiveTypes_AreRefusedBeyondTheDepthLimit()
    {
        var set = Descriptions.Parse(Descriptions.RecursiveSet);
        var codec = new Protobuf(set, set);
        // Each level is a child key 0A and the varint length of what it holds: 200 levels, all within their lengths.
        byte[] deep = [];
        // The message is built from the inside out. The first round gives 0A 00, the second 0A 02
        // 0A 00, and the length prefix grows as the content does.
        for (int i = 0; i < 200; i++) deep = [0x0A, .. Encoder.encodeUInt32((uint)deep.Length), .. deep];
        Assert.Equal(ProtocolErrorKind.TooDeep, Assert.Throws<ProtocolException>(() => codec.decode("tree", deep)).Kind);

        var value = new JsonObject();
        // The innermost object is empty and each round wraps the last one, matching the 200 levels
        // of the bytes above.
        for (int i = 0; i < 200; i++) value = new JsonObject { ["child"] = value };
        Assert.Equal(ProtocolErrorKind.TooDeep, Assert.Throws<ProtocolException>(() => codec.encode("tree", value)).Kind);
    }

    [Fact]
    public void SharedMessageTypes_ResolveThroughTheSet()
    {
        var codec = new Protobuf(Descriptions.Parse(Descriptions.RoomSet), null);
        // 22 03 opens "owner" with three bytes of content: the key 0A for the name, its length 01,
        // and 61 for "a".
        Assert.Equal("08 02 22 03 0A 01 61", Hex.Of(codec.encode("room.info", Descriptions.Parse("""{"id":2,"owner":{"name":"a"}}"""))!));
    }

    [Fact]
    public void LongNestedMessages_GetTheirFullLengthPrefix()
    {
        var set = Descriptions.Parse(Descriptions.RoomSet);
        var codec = new Protobuf(set, set);
        var name = new string('n', 300);
        var bytes = codec.encode("room.info", new JsonObject { ["id"] = 1, ["owner"] = new JsonObject { ["name"] = name } })!;
        // The name needs AC 02 for its 300 bytes. The message around it is 1 + 2 + 300 = 303 bytes
        // long, written AF 02, so its length must be known, and itself take two bytes, ahead of
        // the content. A prefix with a fixed size of one byte would fail here.
        Assert.Equal("08 01 22 AF 02 0A AC 02", Hex.Of(bytes.AsSpan(0, 8)));
        Assert.Equal(name, codec.decode("room.info", bytes)!["owner"]!["name"]!.GetValue<string>());
    }
}
