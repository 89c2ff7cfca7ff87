namespace Tilehall.Engine.Assets;

/// <summary>
/// A texture held in memory as RGBA pixels, rows from the top. Renderers upload it once and again only
/// when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width, _height;

    public Texture2D(int width, int height, Color32[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        _width = width;
        _height = height;
        Pixels = pixels ?? new Color32[width * height];
        if (Pixels.Length != width * height) throw new ArgumentException($"{Pixels.Length} pixels do not fill {width}x{height}", nameof(pixels));
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Row-major pixels, top row first.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> after the pixels change.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[y * _width + x];

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * _width + x] = c;

    public void Apply() => Version++;
}
