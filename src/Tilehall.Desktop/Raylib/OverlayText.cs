using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>Text for the developer overlays (errors, profiler), drawn straight with raylib over the game's frame in the
/// machine's TrueType font (raylib's own bitmap font when there is none). Loaded on first use; one per window.</summary>
internal sealed class OverlayText : IDisposable
{
    public const int Size = 18;

    private Font? _font;
    private bool _owned;

    private Font Font
    {
        get
        {
            if (_font is { } f) return f;
            string? path = SystemFonts.FindPrimary();
            var loaded = path is null ? default : RL.LoadFontEx(path, Size * 2, null, 0);
            _owned = loaded.Texture.Id != 0;
            _font = _owned ? loaded : RL.GetFontDefault();
            if (_owned) RL.SetTextureFilter(_font.Value.Texture, TextureFilter.Bilinear);
            return _font.Value;
        }
    }

    public void Draw(string text, float x, float y, Color color, int size = Size) =>
        RL.DrawTextEx(Font, text, new Vector2(x, y), size, 0, color);

    public float Width(string text, int size = Size) => RL.MeasureTextEx(Font, text, size, 0).X;

    public void Dispose()
    {
        if (_owned && _font is { } f) RL.UnloadFont(f);
        _font = null;
    }
}
