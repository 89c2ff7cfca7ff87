using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Bench;

/// <summary>
/// <c>ResManager.LoadUI</c> of a template whose bundle sits at the end of a chain of 5 bundles (each depending on the
/// one before; the first holds a 256x256 texture, every one a material on it, the last the template naming all
/// materials). First load: every bundle opened from its file, assets decoded, then instantiated (an
/// <c>UnLoadAllAB(true)</c> before each load makes every load a first one). Cached load: the bundles and assets are
/// in the cache, so it is dictionary hits and an instantiation. The floor of a first load is the same bundle files
/// read whole with <c>File.ReadAllBytes</c> and the texture's pixels inflated by the runtime's zlib (what any loader
/// must do); the floor of a cached load is the same three objects and their component made by hand code and given
/// the same materials.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ResourcesBench*'
/// </summary>
[MemoryDiagnoser, StableJob, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ResourcesBench
{
    private const int Chain = 5;
    private const int Size = 256;

    private string _dir = null!;
    private SceneObject _tsr = null!;
    private ResManager _manager = null!;
    private string[] _files = null!;
    private byte[] _pixels = null!;
    private Material?[] _materials = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Console = null;
        _dir = Directory.CreateTempSubdirectory("tilehall-bench-res-").FullName;
        Application.DataPath = Path.Combine(_dir, "game");
        Application.PersistentDataPath = Path.Combine(_dir, "data");
        string res = Path.Combine(_dir, "game!assets", "res");
        Directory.CreateDirectory(res);
        var deps = new List<KeyValuePair<string, string[]>>();
        for (int i = 0; i < Chain; i++)
        {
            string[] before = i == 0 ? [] : [$"b{i - 1}"];
            var writer = new AssetBundleWriter($"b{i}", before);
            if (i == Chain - 1)
            {
                string fields = string.Join(", ", Enumerable.Range(0, Chain).Select(m => $$"""{ "asset": "m{{m}}" }"""));
                writer.Add("Panel", AssetKind.Template, [Text("Panel.template.json",
                    $$"""{ "objects": [ { "name": "Panel", "components": [ { "type": "MaterialUser", "fields": { "Materials": [ {{fields}} ] } } ], "children": [ { "name": "A" }, { "name": "B" } ] } ] }""")]);
            }
            if (i == 0) writer.Add("tex", AssetKind.Texture, [new AssetData("tex.png", Png(Size))]);
            writer.Add($"m{i}", AssetKind.Material, [Text($"m{i}.material.json", """{ "shader": "UI/Default", "textures": { "_MainTex": "tex" } }""")]);
            writer.Save(Path.Combine(res, $"b{i}"));
            deps.Add(KeyValuePair.Create($"b{i}", before));
        }
        AssetBundleWriter.ForManifest(deps).Save(Path.Combine(res, "res"));

        TypeResolver.RegisterGameAssembly(typeof(ResManager).Assembly);
        TypeResolver.RegisterGameAssembly(typeof(ResourcesBench).Assembly);
        new EngineLoop();
        _tsr = new SceneObject("TSR");
        _manager = ResManager.GetInstance();
        _files = [.. Enumerable.Range(0, Chain).Select(i => Path.Combine(res, $"b{i}")), Path.Combine(res, "res")];
        _pixels = new byte[Size * (1 + Size * 4)];
        var panel = _manager.LoadUI($"b{Chain - 1}")!;
        _materials = panel.GetComponent<MaterialUser>()!.Materials;
        Check(panel);
        if (ReadAndInflate() != _pixels.Length) throw new InvalidOperationException("the texture did not inflate to its pixels");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineObject.DestroyImmediate(_tsr);
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("first")]
    public int ReadAndInflate()
    {
        byte[] texture = [];
        foreach (string file in _files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            if (file.EndsWith("b0", StringComparison.Ordinal)) texture = bytes;
        }
        int idat = texture.AsSpan().IndexOf("IDAT"u8) + 4;
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(texture.AsSpan(idat - 8));
        using var z = new ZLibStream(new MemoryStream(texture, idat, length), CompressionMode.Decompress);
        z.ReadExactly(_pixels);
        return _pixels.Length;
    }

    [Benchmark, BenchmarkCategory("first")]
    public SceneObject FirstLoad()
    {
        // The unload runs inside the timed method, so its cost is part of the first-load figure.
        _manager.UnLoadAllAB(true);
        return Check(_manager.LoadUI($"b{Chain - 1}"));
    }

    [Benchmark(Baseline = true), BenchmarkCategory("cached")]
    public SceneObject MadeByHand()
    {
        var panel = new SceneObject("Panel");
        panel.AddComponent<MaterialUser>().Materials = [.. _materials];
        new SceneObject("A").SetParent(panel);
        new SceneObject("B").SetParent(panel);
        return Check(panel);
    }

    [Benchmark, BenchmarkCategory("cached")]
    public SceneObject CachedLoad() => Check(_manager.LoadUI($"b{Chain - 1}"));

    /// <summary>
    /// Requires exactly Chain materials, each with its texture resolved, then destroys the panel so
    /// that repeated loads don't pile up in the scene. The returned object is therefore already
    /// destroyed and serves only as the benchmark's result.
    /// </summary>
    private static SceneObject Check(SceneObject? panel)
    {
        if (panel?.GetComponent<MaterialUser>() is not { Materials: { Length: Chain } m } || m.Any(x => x?.MainTexture is null))
            throw new InvalidOperationException("the template did not load with its dependencies");
        EngineObject.DestroyImmediate(panel);
        return panel;
    }

    private static AssetData Text(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    // An opaque gradient, written with the framework's zlib.
    private static byte[] Png(int size)
    {
        // Each row is one filter byte, left at 0 for "no filter", and 4 bytes a pixel: 1,025 bytes
        // for size 256. Pixel x = 2, y = 1 starts at 1025 + 1 + 8 = 1034.
        var raw = new byte[size * (1 + size * 4)];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int o = y * (1 + size * 4) + 1 + x * 4;
                (raw[o], raw[o + 1], raw[o + 2], raw[o + 3]) = ((byte)x, (byte)y, (byte)(x ^ y), 255);
            }
        var idat = new MemoryStream();
        // The zlib stream has to be disposed before idat is read, as that writes out the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, size);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), size);
        // Bit depth 8 and colour type 6 (RGBA) match the 4 bytes a pixel above; the last three
        // header bytes stay 0, which means no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        return [137, 80, 78, 71, 13, 10, 26, 10, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", idat.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// Lays out length, type, data and CRC, 12 bytes more than the data. The length counts the data
    /// alone, while the CRC covers type and data; IEND, with no data, is 12 bytes long.
    /// </summary>
    private static byte[] Chunk(string type, byte[] data)
    {
        var c = new byte[12 + data.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        data.CopyTo(c, 8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), Crc(c.AsSpan(4, 4 + data.Length)));
        return c;
    }

    /// <summary>
    /// CRC-32 as PNG needs it, one bit at a time with the reflected polynomial, starting from all
    /// ones and inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>The template's component: one field per material of the chain.</summary>
internal sealed class MaterialUser : Component
{
    /// <summary>
    /// Filled by name from the "Materials" field of the JSON in Setup, so the two names must change
    /// together.
    /// </summary>
    public Material?[] Materials = [];
}
