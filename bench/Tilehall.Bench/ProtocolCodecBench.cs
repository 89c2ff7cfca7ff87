using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Tessera.NetClient;

namespace Tilehall.Bench;

/// <summary>
/// One data message of about ten fields (numbers, a float and a double, a nested message, repeated
/// numbers and strings) framed and unframed as a compact body and as JSON text, beside Google.Protobuf
/// writing and reading the same fields by hand with its coded streams (no protoc here).
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ProtocolCodecBench*'
/// </summary>
[MemoryDiagnoser, ShortRunJob]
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
        _state = new RoomState
        {
            RoomId = 120345, Round = -3, Dealer = 2, Title = "东风圈 第三局", Rate = 1.5f, Score = 1234.25,
            Tiles = [1, 2, 3, 11, 12, 13, 21, 22, 23, 31, 31, 31, 35], Names = ["alice", "bob", "carol", "dave"],
            Seat = new Seat { X = -1, Y = 2, Name = "east" }, Discards = [5, -7, 9, 14, -2, 33],
        };
        _googleBytes = _state.ToBytes();
    }

    [Benchmark]
    public byte[] EncodeCompactPackage() => _server.EncodePackage(MessageType.MSG_PUSH, 0, Compact, _body);

    [Benchmark]
    public Message? DecodeCompactMessage() => _client.decode(_compactMessage);

    [Benchmark]
    public byte[] EncodeJsonPackage() => _server.EncodePackage(MessageType.MSG_PUSH, 0, Json, _body);

    [Benchmark]
    public Message? DecodeJsonMessage() => _client.decode(_jsonMessage);

    [Benchmark]
    public byte[] GoogleProtobufEncode() => _state.ToBytes();

    [Benchmark]
    public RoomState GoogleProtobufDecode() => RoomState.Parse(_googleBytes);

    /// <summary>The same fields as the description, coded as protoc's generated code would (packed repeated numbers).</summary>
    public sealed class RoomState
    {
        public uint RoomId;
        public int Round;
        public uint Dealer;
        public string Title = "";
        public float Rate;
        public double Score;
        public List<uint> Tiles = [];
        public List<string> Names = [];
        public Seat? Seat;
        public List<int> Discards = [];

        public byte[] ToBytes()
        {
            int seatSize = Seat?.Size() ?? 0;
            int tilesSize = 0;
            foreach (var t in Tiles) tilesSize += CodedOutputStream.ComputeUInt32Size(t);
            int discardsSize = 0;
            foreach (var d in Discards) discardsSize += CodedOutputStream.ComputeSInt32Size(d);
            int size = 1 + CodedOutputStream.ComputeUInt32Size(RoomId) + 1 + CodedOutputStream.ComputeSInt32Size(Round)
                + 1 + CodedOutputStream.ComputeUInt32Size(Dealer) + 1 + CodedOutputStream.ComputeStringSize(Title) + 1 + 4 + 1 + 8
                + 1 + CodedOutputStream.ComputeLengthSize(tilesSize) + tilesSize
                + 1 + CodedOutputStream.ComputeLengthSize(discardsSize) + discardsSize;
            foreach (var n in Names) size += 1 + CodedOutputStream.ComputeStringSize(n);
            if (Seat is not null) size += 1 + CodedOutputStream.ComputeLengthSize(seatSize) + seatSize;

            var bytes = new byte[size];
            var output = new CodedOutputStream(bytes);
            output.WriteTag(1, WireFormat.WireType.Varint); output.WriteUInt32(RoomId);
            output.WriteTag(2, WireFormat.WireType.Varint); output.WriteSInt32(Round);
            output.WriteTag(3, WireFormat.WireType.Varint); output.WriteUInt32(Dealer);
            output.WriteTag(4, WireFormat.WireType.LengthDelimited); output.WriteString(Title);
            output.WriteTag(5, WireFormat.WireType.Fixed32); output.WriteFloat(Rate);
            output.WriteTag(6, WireFormat.WireType.Fixed64); output.WriteDouble(Score);
            output.WriteTag(7, WireFormat.WireType.LengthDelimited); output.WriteLength(tilesSize);
            foreach (var t in Tiles) output.WriteUInt32(t);
            foreach (var n in Names) { output.WriteTag(8, WireFormat.WireType.LengthDelimited); output.WriteString(n); }
            if (Seat is not null)
            {
                output.WriteTag(9, WireFormat.WireType.LengthDelimited); output.WriteLength(seatSize);
                Seat.WriteTo(output);
            }
            output.WriteTag(10, WireFormat.WireType.LengthDelimited); output.WriteLength(discardsSize);
            foreach (var d in Discards) output.WriteSInt32(d);
            output.CheckNoSpaceLeft();
            return bytes;
        }

        public static RoomState Parse(byte[] bytes)
        {
            var input = new CodedInputStream(bytes);
            var state = new RoomState();
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                switch (WireFormat.GetTagFieldNumber(tag))
                {
                    case 1: state.RoomId = input.ReadUInt32(); break;
                    case 2: state.Round = input.ReadSInt32(); break;
                    case 3: state.Dealer = input.ReadUInt32(); break;
                    case 4: state.Title = input.ReadString(); break;
                    case 5: state.Rate = input.ReadFloat(); break;
                    case 6: state.Score = input.ReadDouble(); break;
                    case 7:
                        for (int end = input.ReadLength() + (int)input.Position; input.Position < end;) state.Tiles.Add(input.ReadUInt32());
                        break;
                    case 8: state.Names.Add(input.ReadString()); break;
                    case 9:
                        int length = input.ReadLength();
                        state.Seat = Seat.Parse(input, (int)input.Position + length);
                        break;
                    case 10:
                        for (int end = input.ReadLength() + (int)input.Position; input.Position < end;) state.Discards.Add(input.ReadSInt32());
                        break;
                    default: input.SkipLastField(); break;
                }
            }
            return state;
        }
    }

    public sealed class Seat
    {
        public int X;
        public int Y;
        public string Name = "";

        public int Size() => 1 + CodedOutputStream.ComputeSInt32Size(X) + 1 + CodedOutputStream.ComputeSInt32Size(Y) + 1 + CodedOutputStream.ComputeStringSize(Name);

        public void WriteTo(CodedOutputStream output)
        {
            output.WriteTag(1, WireFormat.WireType.Varint); output.WriteSInt32(X);
            output.WriteTag(2, WireFormat.WireType.Varint); output.WriteSInt32(Y);
            output.WriteTag(3, WireFormat.WireType.LengthDelimited); output.WriteString(Name);
        }

        public static Seat Parse(CodedInputStream input, int end)
        {
            var seat = new Seat();
            while (input.Position < end)
            {
                uint tag = input.ReadTag();
                switch (WireFormat.GetTagFieldNumber(tag))
                {
                    case 1: seat.X = input.ReadSInt32(); break;
                    case 2: seat.Y = input.ReadSInt32(); break;
                    case 3: seat.Name = input.ReadString(); break;
                    default: input.SkipLastField(); break;
                }
            }
            return seat;
        }
    }
}
