using Tilehall.Engine.Audio;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets.Codecs;

/// <summary>
/// The built-in resource loaders of every asset class, by file name: ".png" (texture, sprite, or a sprite sheet when a
/// "&lt;name&gt;.sprites.json" sidecar sits beside it), ".ttf"/".otf"/".ttc" (font), ".wav"/".ogg" (audio clip),
/// "*.material.json", "*.anim.json", "*.controller.json". Names inside JSON assets are looked up through the scene
/// loader's resolver (resource paths, by default).
/// </summary>
public static class AssetLoaders
{
    private static bool s_registered;

    /// <summary>Registers the loaders with <see cref="BuiltinResources"/>; later calls do nothing.</summary>
    public static void RegisterDefaults()
    {
        if (s_registered) return;
        s_registered = true;
        BuiltinResources.RegisterLoader(typeof(Texture2D), f => IsPng(f) ? PngDecoder.Decode(File.ReadAllBytes(f), BaseName(f)) : null);
        BuiltinResources.RegisterLoader(typeof(Sprite), f => IsPng(f) ? Sprite.Whole(PngDecoder.Decode(File.ReadAllBytes(f), BaseName(f))) : null);
        BuiltinResources.RegisterLoader(typeof(SpriteSheet), LoadSheet);
        BuiltinResources.RegisterLoader(typeof(Font), f => HasExtension(f, ".ttf", ".otf", ".ttc") ? AssetDecoder.FontOf(File.ReadAllBytes(f), BaseName(f)) : null);
        BuiltinResources.RegisterLoader(typeof(AudioClip), f => HasExtension(f, ".wav", ".ogg") ? AssetDecoder.AudioOf(File.ReadAllBytes(f), BaseName(f)) : null);
        BuiltinResources.RegisterLoader(typeof(Material), f => Json(f, ".material.json", AssetKind.Material));
        BuiltinResources.RegisterLoader(typeof(AnimationClip), f => Json(f, ".anim.json", AssetKind.Animation));
        BuiltinResources.RegisterLoader(typeof(AnimatorController), f => Json(f, ".controller.json", AssetKind.Controller));
    }

    private static Asset? LoadSheet(string file)
    {
        string stem = file.EndsWith(SheetSuffix, StringComparison.OrdinalIgnoreCase) ? file[..^SheetSuffix.Length]
            : IsPng(file) ? file[..^".png".Length] : "";
        if (stem.Length == 0 || !File.Exists(stem + SheetSuffix) || !File.Exists(stem + ".png")) return null;
        return AssetDecoder.Decode(AssetKind.SpriteSheet, BaseName(file),
            [new AssetData(stem + ".png", File.ReadAllBytes(stem + ".png")), new AssetData(stem + SheetSuffix, File.ReadAllBytes(stem + SheetSuffix))],
            SceneLoader.AssetResolver);
    }

    private const string SheetSuffix = ".sprites.json";

    private static Asset? Json(string file, string suffix, AssetKind kind) =>
        file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)
            ? AssetDecoder.Decode(kind, BaseName(file), [new AssetData(file, File.ReadAllBytes(file))], SceneLoader.AssetResolver)
            : null;

    private static bool IsPng(string file) => HasExtension(file, ".png");

    private static bool HasExtension(string file, params string[] extensions)
    {
        foreach (var e in extensions)
            if (file.EndsWith(e, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string BaseName(string file)
    {
        var name = Path.GetFileName(file);
        int dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
