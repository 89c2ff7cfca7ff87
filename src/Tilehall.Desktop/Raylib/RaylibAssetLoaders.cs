using Tilehall.Engine.Assets;
using EngineTexture = Tilehall.Engine.Assets.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// Makes the game's image and font files loadable as textures, sprites and fonts while the engine has no decoders of
/// its own: images through raylib's decoder (PNG, JPEG, BMP, TGA; no window needed), fonts as their bytes. A sprite is
/// the whole image. Registered when the executable starts, before the first scene loads (headless runs too).
/// </summary>
internal static unsafe class RaylibAssetLoaders
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        BuiltinResources.RegisterLoader(typeof(EngineTexture), LoadTexture);
        BuiltinResources.RegisterLoader(typeof(Sprite), file => LoadTexture(file) is { } t ? Sprite.Whole(t) : null);
        BuiltinResources.RegisterLoader(typeof(Font), file =>
            file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                ? new Font(File.ReadAllBytes(file)) : null);
    }

    private static EngineTexture? LoadTexture(string file)
    {
        if (!ImageExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()) || !File.Exists(file)) return null;
        var image = RL.LoadImage(file);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            var colors = RL.LoadImageColors(image);
            try
            {
                var pixels = new Color32[image.Width * image.Height];
                for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
                return new EngineTexture(image.Width, image.Height, pixels);
            }
            finally
            {
                RL.UnloadImageColors(colors);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
