/*
 * Defines the fuzz targets: for each reader, valid seed inputs, a delegate that feeds it one
 * input, and a test for the exceptions that count as a refusal. Building the All list runs the
 * factory methods once, so codecs, the Lua environment and counters made there are shared by all
 * later inputs of a target, while seeds are built only when asked for. The message and compact
 * targets encode seeds with a server codec and decode inputs with a client codec. Some targets let
 * a byte of the input choose a setting, so mutations vary that as well.
 */
using System.Text;
using System.Text.Json.Nodes;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;
using Tessera.NetClient;
using Tessera.Protobuf;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scenes;
using Tilehall.Lua;
using Tilehall.Server.Rooms;

namespace Tilehall.Fuzz;

/// <summary>Every reader of bytes that come from outside: the network (packages, messages, compact bodies, the
/// handshake answer), downloads and updates (zip archives, bundles, PNG images), game files (scenes) and scripts'
/// JSON text (<c>rapidjson.decode</c>), and voice clips from the other seats.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Source of the route dictionary and both sets of message descriptions. The factories behind
    /// All read it, so it has to be initialised above All as well.
    /// </summary>
    private static readonly MahjongRooms s_mahjong = new();

    // Before All: static fields initialise in the order they are written.
    private static readonly IReadOnlyList<byte[]> s_jsonTokens = [.. new[]
    {
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "0", "-1", "1e999", "-0.0", "4294967296", "\"\\u0000\"",
        "\"\\ud800\"", "\"\\\"", "{}", "[]", "\"name\":", "\"objects\":", "\"components\":", "\"children\":", "\"type\":",
        "\"fields\":", "\"ref\":", "\"asset\":", "\"kind\":", "\"active\":", "\"code\":", "\"sys\":", "\"dict\":", "\"protos\":",
        "\"heartbeat\":", "\"user\":", "\"option\":", "\"tag\":", "\"__messages\":", "\"__tags\":", "\"uInt32\"", "\"string\"",
        "\"message X\"", "\"repeated\"", "/* */", "//\n",
    }.Select(Encoding.UTF8.GetBytes)];

    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        PackageReader(), Messages(), CompactBodies(), HandshakeAnswers(), Zip(), Png(), Scenes(), Bundles(), RapidJsonDecode(), VoiceClips(),
    ];

    public static FuzzTarget Named(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target '{name}' (have: {string.Join(", ", All.Select(t => t.Name))})");

    private static bool Protocol(Exception e) => e is ProtocolException;


    // The client's codec: it encodes with the client descriptions and decodes what the server describes.
    private static MessageCodec ClientCodec() => new(s_mahjong.Dict, s_mahjong.ClientProtos, s_mahjong.ServerProtos);

    /// <summary>
    /// The mirror of the client's codec, with the two descriptions swapped: what this one encodes,
    /// ClientCodec can decode, which is what makes the seeds valid.
    /// </summary>
    private static MessageCodec ServerCodec() => new(s_mahjong.Dict, s_mahjong.ServerProtos, s_mahjong.ClientProtos);

    /// <summary>
    /// Bodies as the server would push them, covering negative numbers, nested lists of objects, a
    /// fraction and a mixed-type list. Messages encodes all of them; CompactBodies keeps only those
    /// whose route has a server description.
    /// </summary>
    private static IEnumerable<(string Route, JsonObject Body)> SampleBodies()
    {
        yield return ("onDeal", new JsonObject { ["handNumber"] = 3, ["dealer"] = 1, ["seat"] = 2, ["tiles"] = new JsonArray(1, 5, 9, 17, 33), ["wall"] = 83, ["scores"] = new JsonArray(-8, 8, 0, 0) });
        yield return ("onDiscard", new JsonObject { ["seat"] = 0, ["tile"] = 21 });
        yield return ("onWin", new JsonObject
        {
            ["seat"] = 1, ["how"] = "selfDrawn", ["tiles"] = new JsonArray(1, 1, 1, 2, 3),
            ["melds"] = new JsonArray(new JsonObject { ["seat"] = 1, ["kind"] = "pung", ["tiles"] = new JsonArray(7, 7, 7) }),
            ["fans"] = new JsonArray(new JsonObject { ["name"] = "All Pungs", ["value"] = 6 }), ["changes"] = new JsonArray(-6, 18, -6, -6),
        });
        yield return ("echo.echo", new JsonObject { ["text"] = "hello", ["n"] = 1.5, ["list"] = new JsonArray(true, null, "x") });
    }

    private static FuzzTarget PackageReader() => new()
    {
        Name = "package",
        Seeds = () =>
        [
            PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes("""{"code":200}""")),
            [.. PackageProtocol.encode(PackageType.PKG_HEARTBEAT), .. PackageProtocol.encode(PackageType.PKG_DATA, [1, 2, 3, 4, 5])],
            PackageProtocol.encode(PackageType.PKG_KICK, Encoding.UTF8.GetBytes("""{"reason":"bye"}""")),
        ],
        // Fed in uneven pieces, as a socket delivers them: the first byte picks the piece size.
        Run = input =>
        {
            // A new reader per input, so a package left half read cannot affect the next one and a
            // finding can be replayed from its bytes alone.
            var reader = new PackageReader(1 << 20);
            int piece = input.Length == 0 ? 1 : input[0] % 7 + 1;
            // Starts at 1 because byte 0 only sets the size. With input[0] = 9 the piece is 9 % 7
            // + 1 = 3, so a 10-byte input arrives as bytes 1-3, 4-6 and 7-9.
            for (int at = 1; at < input.Length; at += piece)
            {
                var chunk = (ReadOnlySpan<byte>)input.AsSpan(at, Math.Min(piece, input.Length - at));
                while (reader.TryRead(ref chunk, out _)) { }
            }
        },
        IsRefusal = Protocol,
    };

    private static FuzzTarget Messages()
    {
        var codec = ClientCodec();
        var server = ServerCodec();
        return new()
        {
            Name = "message",
            Seeds = () => [.. SampleBodies().Select(s => server.EncodeMessage(MessageType.MSG_PUSH, 0, s.Route, s.Body)),
                server.EncodeMessage(MessageType.MSG_RESPONSE, 300, "onDeal", new JsonObject { ["seat"] = 1 })],
            Run = input =>
            {
                var header = codec.ReadHeader(input);
                if (header.Route is { } route) codec.DecodeBody(route, input.AsSpan(header.BodyOffset));
            },
            IsRefusal = Protocol,
        };
    }

    private static FuzzTarget CompactBodies()
    {
        var codec = ClientCodec();
        var server = ServerCodec();
        // Keys that start with "message " declare message types and are not routes, so they are
        // left out. The seeds store an index into this array in one byte, which works for up to
        // 256 routes.
        string[] routes = [.. s_mahjong.ServerProtos.Select(p => p.Key).Where(k => !k.StartsWith("message ", StringComparison.Ordinal))];
        return new()
        {
            Name = "compact",
            // First byte: which route's description reads the rest.
            Seeds = () => [.. SampleBodies().Where(s => routes.Contains(s.Route))
                .Select(s => (byte[])[(byte)Array.IndexOf(routes, s.Route), .. server.protobuf.encode(s.Route, s.Body)!])],
            Run = input =>
            {
                if (input.Length == 0) return;
                // The modulo makes every first byte valid: with 5 routes, 12 selects route 2.
                // Changing that byte alone thus reads the same body under another description.
                codec.protobuf.decode(routes[input[0] % routes.Length], input.AsSpan(1));
            },
            IsRefusal = Protocol,
        };
    }

    /// <summary>
    /// The first seed is a full answer with dictionary and descriptions, the second a minimal one.
    /// The shared nodes are cloned because a JsonNode can have only one parent, and adding one that
    /// already has a parent throws. JSON errors must surface as ProtocolException as well, or they
    /// count as findings.
    /// </summary>
    private static FuzzTarget HandshakeAnswers() => new()
    {
        Name = "handshake",
        Seeds = () =>
        [
            Encoding.UTF8.GetBytes(new JsonObject
            {
                ["code"] = 200,
                ["sys"] = new JsonObject { ["heartbeat"] = 10, ["dict"] = s_mahjong.Dict.DeepClone(), ["protos"] = new JsonObject { ["server"] = s_mahjong.ServerProtos.DeepClone(), ["client"] = s_mahjong.ClientProtos.DeepClone() } },
                ["user"] = new JsonObject { ["name"] = "Player" },
            }.ToJsonString()),
            Encoding.UTF8.GetBytes("""{"code":200,"sys":{"heartbeat":0},"user":{}}"""),
        ],
        Run = input => HandshakeAnswer.Read(JsonBody.Parse(input)),
        IsRefusal = Protocol,
        Tokens = s_jsonTokens,
    };

    private static FuzzTarget Zip()
    {
        // Unpacks into a folder in memory-backed storage where the machine has one; emptied as it fills.
        string output = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "tilehall-fuzz-unzip-" + Environment.ProcessId);
        int runs = 0;
        return new()
        {
            Name = "zip",
            Seeds = () => [Archive(null), Archive("secret")],
            Run = input =>
            {
                Tilehall.Engine.Loop.Application.PersistentDataPath = Path.GetDirectoryName(output)!;
                if (++runs % 512 == 0 && Directory.Exists(output)) Directory.Delete(output, recursive: true);
                // The last byte picks the password, so both ways are reached. A zip without a
                // comment ends in a zero length field, so both seeds are opened with "secret"
                // until a mutation makes that byte odd.
                ZipUtility.UnzipFile(input, output, input.Length > 0 && input[^1] % 2 == 0 ? "secret" : null, null);
            },
            IsRefusal = e => e is SharpZipBaseException or IOException or InvalidDataException,
        };

        static byte[] Archive(string? password)
        {
            using var buffer = new MemoryStream();
            // Closing the zip stream writes the central directory, so this inner using must end
            // before ToArray; IsStreamOwner = false keeps buffer open when it does.
            using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false, Password = password })
            {
                zip.PutNextEntry(new ZipEntry("dir/"));
                zip.PutNextEntry(new ZipEntry("dir/a.txt"));
                zip.Write(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("tile ", 40))));
                zip.PutNextEntry(new ZipEntry("b.bin") { CompressionMethod = CompressionMethod.Stored });
                zip.Write([1, 2, 3, 4, 5, 6, 7, 8]);
            }
            return buffer.ToArray();
        }
    }

    private static FuzzTarget Png() => new()
    {
        Name = "png",
        Seeds = () => SeedFiles("png"),
        Run = input => PngDecoder.Decode(input, "fuzz", maxPixels: 1 << 22),
        IsRefusal = e => e is ImageDecodeException,
    };

    private static FuzzTarget Scenes()
    {
        // The shipped scenes name the host's components; without their classes every input would stop at the first.
        TypeResolver.RegisterGameAssembly(typeof(LuaComponent).Assembly);
        return Scene();
    }

    private static FuzzTarget Scene() => new()
    {
        Name = "scene",
        Seeds = () => SeedFiles("scene"),
        Run = input => SceneDocument.Parse(input, "fuzz.scene.json"),
        IsRefusal = e => e is SceneFileException,
        Tokens = s_jsonTokens,
    };

    private static FuzzTarget Bundles() => new()
    {
        Name = "bundle",
        Seeds = () =>
        [
            new AssetBundleWriter("fuzz", ["base"])
                .Add("note", AssetKind.Text, [new AssetData("note.txt", Encoding.UTF8.GetBytes("a note"))])
                .Add("tile", AssetKind.Texture, [new AssetData("tile.png", SeedFiles("png")[0])])
                .ToArray(),
        ],
        Run = input =>
        {
            // Outside the try, as a refused container leaves nothing to unload. Each listed asset
            // is then loaded so that its decoder runs as well, and the finally unloads the bundle
            // even when one is refused, so it does not linger into later inputs.
            var bundle = AssetBundle.LoadFromMemory(input);
            try
            {
                foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
            }
            finally { bundle.Unload(true); }
        },
        IsRefusal = e => e is AssetBundleException or AssetDecodeException,
    };

    /// <summary>
    /// C# shape of the Lua function fuzz. It takes bytes, not a string, because turning malformed
    /// UTF-8 into a string would replace the bad bytes before decode saw them.
    /// </summary>
    public delegate bool DecodeDelegate(byte[] text);

    private static FuzzTarget RapidJsonDecode()
    {
        var env = new LuaEnv(new LuaSurface());
        env.RegisterBuiltinModule("rapidjson", Tilehall.Lua.Modules.RapidJsonModule.Open);
        // The module has to be registered before this chunk requires it, and the chunk run before
        // fuzz is fetched below. The parentheses round pcall keep only its first result, the
        // success flag, so the decoded value is dropped.
        env.DoString("""
            local decode = require("rapidjson").decode
            function fuzz(text) return (pcall(decode, text)) end
            """, "fuzz");
        var decode = env.GetGlobal<DecodeDelegate>("fuzz")!;
        return new()
        {
            Name = "rapidjson",
            Seeds = () =>
            [
                Encoding.UTF8.GetBytes("""{"a":[1,2.5,-3e10,true,false,null,"s\u00e9\n"],"b":{"c":{}},"d":[]}"""),
                Encoding.UTF8.GetBytes("""[{"seat":1,"tiles":[1,2,3]},"\ud83c\udc04",1e308,-0]"""),
            ],
            // A Lua error is decode's answer to bad text; pcall keeps it in Lua.
            Run = input => decode(input),
            IsRefusal = _ => false,
            Tokens = s_jsonTokens,
        };
    }

    // The container check every clip passes on the server, then the decoder every client runs on what it let through.
    private static FuzzTarget VoiceClips() => new()
    {
        Name = "voice",
        Seeds = () => [.. new[] { 0.05, 0.3 }.Select(seconds =>
        {
            int samples = (int)(seconds * RecordVoiceClass.Frequency);
            var data = Enumerable.Range(0, samples).Select(i => 0.4f * MathF.Sin(i * 0.3f)).ToArray();
            return VoiceCodec.Encode(Tilehall.Engine.Audio.AudioClip.Create("seed", samples, 1, RecordVoiceClass.Frequency, data));
        })],
        Run = input =>
        {
            // TryRead has to answer bad input with false, and Decode has to accept whatever passed
            // it: IsRefusal takes nothing, so any exception from either is a finding.
            if (Tessera.Voice.OpusVoiceClip.TryRead(input, out _, out _)) VoiceCodec.Decode(input, "fuzz");
        },
        IsRefusal = _ => false,
        Tokens = [.. new[] { "THVC"u8.ToArray(), [1], [2], [0x48], [0x4B, 0x01], [0xFF, 0xFF], [0x80, 0x3E, 0, 0], [0x40, 0x01] }],
    };

    /// <summary>
    /// Sorted by ordinal name because the runner picks seeds by index: a fixed order keeps a run
    /// with the same --seed repeatable across machines. The folder must exist beside the program,
    /// and Bundles needs at least one file in png.
    /// </summary>
    private static byte[][] SeedFiles(string folder) =>
        [.. Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Seeds", folder)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
}
