using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets.Codecs;

/// <summary>Turns the files of an asset into the asset, by kind. Built-in resources and bundles both decode through here.</summary>
public static class AssetDecoder
{
    /// <summary>The class an asset of <paramref name="kind"/> decodes to.</summary>
    public static Type ClassOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteSheet => typeof(SpriteSheet),
        AssetKind.Font => typeof(Font),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Animation => typeof(AnimationClip),
        AssetKind.Controller => typeof(AnimatorController),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>How many files an asset of <paramref name="kind"/> has: two for a sprite sheet (image and sidecar), else one.</summary>
    public static int FileCount(AssetKind kind) => kind == AssetKind.SpriteSheet ? 2 : 1;

    /// <summary>
    /// Decodes the asset <paramref name="name"/>; names it refers to (a material's textures, a clip's sprites, a template's
    /// assets) go through <paramref name="resolver"/>. Anything that does not decode throws <see cref="AssetDecodeException"/>.
    /// </summary>
    public static Asset Decode(AssetKind kind, string name, IReadOnlyList<AssetData> files, IAssetResolver resolver)
    {
        if (files.Count != FileCount(kind)) throw new AssetDecodeException($"{name}: a {kind} asset has {FileCount(kind)} file(s), not {files.Count}");
        var bytes = files[0].Bytes;
        Asset asset = kind switch
        {
            AssetKind.Text => new TextAsset(bytes),
            AssetKind.Template => Template(bytes, name, resolver),
            AssetKind.Texture => PngDecoder.Decode(bytes, name),
            AssetKind.Sprite => Sprite.Whole(PngDecoder.Decode(bytes, name), name),
            AssetKind.SpriteSheet => Sheet(files, name),
            AssetKind.Font => FontOf(bytes, name),
            AssetKind.Audio => AudioOf(bytes, name),
            AssetKind.Material => Material.FromJson(bytes, name, resolver),
            AssetKind.Animation => AnimationClip.FromJson(bytes, name, resolver),
            AssetKind.Controller => AnimatorController.FromJson(bytes, name, resolver),
            AssetKind.Manifest => AssetBundleManifest.FromJson(bytes, name),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
        asset.Name = name;
        return asset;
    }

    /// <summary>Adds <paramref name="asset"/> and the assets made with it (a sprite's texture, a sheet's texture and sprites) to <paramref name="into"/>.</summary>
    internal static void CollectParts(AssetKind kind, Asset asset, List<Asset> into)
    {
        into.Add(asset);
        switch (asset)
        {
            case Sprite s when kind == AssetKind.Sprite:
                into.Add(s.Texture);
                break;
            case SpriteSheet sheet:
                into.Add(sheet.Texture);
                into.AddRange(sheet.Sprites);
                break;
        }
    }

    /// <summary>A WAV or Ogg Vorbis file, told apart by its first bytes.</summary>
    public static AudioClip AudioOf(byte[] bytes, string name) =>
        bytes.AsSpan().StartsWith("OggS"u8) ? OggDecoder.DecodeInBackground(bytes, name) : WavDecoder.Decode(bytes, name);

    /// <summary>A font file, checked to start like TrueType, OpenType or a font collection.</summary>
    public static Font FontOf(byte[] bytes, string name)
    {
        var head = bytes.AsSpan();
        bool known = head.StartsWith((ReadOnlySpan<byte>)[0, 1, 0, 0]) || head.StartsWith("true"u8) || head.StartsWith("OTTO"u8) || head.StartsWith("ttcf"u8);
        if (!known || bytes.Length < 12) throw new AssetDecodeException($"{name}: not a TrueType or OpenType font");
        return new Font(bytes, name);
    }

    private static ObjectTemplate Template(byte[] bytes, string name, IAssetResolver resolver)
    {
        try { return ObjectTemplate.FromJson(bytes, name + ".template.json", resolver); }
        catch (SceneFileException ex) { throw new AssetDecodeException(ex.Message, ex); }
    }

    private static SpriteSheet Sheet(IReadOnlyList<AssetData> files, string name)
    {
        int sidecar = files[0].FileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? 0 : 1;
        if (!files[sidecar].FileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || files[1 - sidecar].FileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            throw new AssetDecodeException($"{name}: a sprite sheet needs one image and one \".sprites.json\" sidecar");
        var texture = PngDecoder.Decode(files[1 - sidecar].Bytes, name);
        return SpriteSheet.FromJson(files[sidecar].Bytes, texture, name);
    }
}
