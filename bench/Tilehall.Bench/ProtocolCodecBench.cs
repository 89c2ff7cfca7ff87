using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Tessera.NetClient;
using Tilehall.Bench.Protos;

namespace Tilehall.Bench;

/// <summary>
/// One data message of about ten fields (numbers, a float and a double, a nested message, repeated numbers and
/// strings), each row against its floor in the same run:
/// - "json": a received JSON message to the text the Lua callback gets (what NetManagerCS does), beside validating the
///   body and passing its bytes through as text (the least any path can do);
/// - "compact": a received compact message to that text, beside Google.Protobuf's protoc-generated ParseFrom of the
///   same fields (Protos/room_state.proto);
/// - "encode": a compact package from a body, beside the generated code's ToByteArray.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ProtocolCodecBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public class ProtocolCodecBench
{
    private const string Compact = "room.state";
    private const string Json = "room.stateJson";

    private const string Description = """
        { "__messages": {
            "Seat": { "__messages": {}, "__tags": { "1": "x", "2": "y", "3": "name" },
                      "x": { "option": "required", "type": "sInt32", "tag": 1 },
                      "y": { "option": "required", "type": "sInt32", "tag": 2 },
                      "name": { "option": "optional", "type": "string", "tag": 3 } } },
          "__tags": { "1": "roomId", "2": "round", "3": "dealer", "4": "title", "5": "rate", "6": "score",
                      "7": "tiles", "8": "names", "9": "seat", "10": "discards" },
          "roomId":   { "option": "required", "type": "uInt32", "tag": 1 },
          "round":    { "option": "required", "type": "sInt32", "tag": 2 },
          "dealer":   { "option": "optional", "type": "uInt32", "tag": 3 },
          "title":    { "option": "optional", "type": "string", "tag": 4 },
          "rate":     { "option": "optional", "type": "float", "tag": 5 },
          "score":    { "option": "optional", "type": "double", "tag": 6 },
          "tiles":    { "option": "repeated", "type": "uInt32", "tag": 7 },
          "names":    { "option": "repeated", "type": "string", "tag": 8 },
          "seat":     { "option": "optional", "type": "Seat", "tag": 9 },
          "discards": { "option": "repeated", "type": "sInt32", "tag": 10 } }
        """;

    private MessageCodec _server = null!;
    private MessageProtocol _client = null!;
    private JsonObject _body = null!;
    private byte[] _compactMessage = null!;
    private byte[] _jsonMessage = null!;
    private int _jsonBodyOffset;
    private RoomState _state = null!;
    private byte[] _googleBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dict = new JsonObject { [Compact] = 1, [Json] = 2 };
        var protos = new JsonObject { [Compact] = JsonNode.Parse(Description) };
        _server = new MessageCodec(dict, encodeProtos: protos, decodeProtos: null);
        _client = new MessageProtocol(dict, serverProtos: protos.DeepClone().AsObject(), clientProtos: null);
        _body = new JsonObject
        {
            ["roomId"] = 120345,
            ["round"] = -3,
            ["dealer"] = 2,
            ["title"] = "东风圈 第三局",
            ["rate"] = 1.5f,
            ["score"] = 1234.25,
            ["tiles"] = new JsonArray(1, 2, 3, 11, 12, 13, 21, 22, 23, 31, 31, 31, 35),
            ["names"] = new JsonArray("alice", "bob", "carol", "dave"),
            ["seat"] = new JsonObject { ["x"] = -1, ["y"] = 2, ["name"] = "east" },
            ["discards"] = new JsonArray(5, -7, 9, 14, -2, 33),
        };
        _compactMessage = _server.EncodeMessage(MessageType.MSG_PUSH, 0, Compact, _body);
        _jsonMessage = _server.EncodeMessage(MessageType.MSG_PUSH, 0, Json, _body);
        // The JSON body is the message's tail, after the header and the route code.
        byte[] bodyBytes = JsonBody.ToUtf8(_body);
        _jsonBodyOffset = _jsonMessage.Length - bodyBytes.Length;
        if (!_jsonMessage.AsSpan(_jsonBodyOffset).SequenceEqual(bodyBytes)) throw new InvalidOperationException("the JSON body is not the message's tail");
        _state = new RoomState
        {
            RoomId = 120345, Round = -3, Dealer = 2, Title = "东风圈 第三局", Rate = 1.5f, Score = 1234.25,
            Seat = new Seat { X = -1, Y = 2, Name = "east" },
        };
        _state.Tiles.Add([1, 2, 3, 11, 12, 13, 21, 22, 23, 31, 31, 31, 35]);
        _state.Names.Add(["alice", "bob", "carol", "dave"]);
        _state.Discards.Add([5, -7, 9, 14, -2, 33]);
        _googleBytes = _state.ToByteArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("json")]
    public string JsonBody_ValidateAndPassThrough()
    {
        var body = _jsonMessage.AsSpan(_jsonBodyOffset);
        var reader = new Utf8JsonReader(body);
        while (reader.Read()) { }
        return Encoding.UTF8.GetString(body);
    }

    [Benchmark, BenchmarkCategory("json")]
    public string JsonMessage_ToCallbackText() => _client.decode(_jsonMessage)!.text;

    [Benchmark(Baseline = true), BenchmarkCategory("compact")]
    public RoomState GoogleProtobuf_ParseFrom() => RoomState.Parser.ParseFrom(_googleBytes);

    [Benchmark, BenchmarkCategory("compact")]
    public string CompactMessage_ToCallbackText() => _client.decode(_compactMessage)!.text;

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public byte[] GoogleProtobuf_ToByteArray() => _state.ToByteArray();

    [Benchmark, BenchmarkCategory("encode")]
    public byte[] EncodeCompactPackage() => _server.EncodePackage(MessageType.MSG_PUSH, 0, Compact, _body);
}
