/*
 * Turns a font, pixel size and codepoint into a glyph's metrics and its place in a shared atlas
 * texture. TryGetGlyph picks a face, Lookup answers from the cache or rasterises, and Pack copies
 * the coverage into the atlas at the pen position. Packing only changes pixels in memory; EndFrame
 * hands them over, and the renderer calls it at the start of Submit, before it asks for texture
 * ids. Cache, pen and atlas belong together: StartOver replaces all three and raises Generation,
 * so glyphs obtained earlier must be fetched again.
 */
using Raylib_cs;
using GlyphInfo = Tilehall.Engine.Backends.GlyphInfo;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Log;
using EngineFont = Tilehall.Engine.Assets.Font;
using EngineTexture = Tilehall.Engine.Assets.Texture2D;
using EngineRect = Tilehall.Engine.Scene.Rect;
using Color32 = Tilehall.Engine.Assets.Color32;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// Glyphs rasterised on demand from TrueType data (the text's font asset, else the game's "Fonts/Default" font
/// resource, else the machine's font; then a CJK font
/// of the machine for what the first lacks, else raylib's built-in bitmap font, scaled) and packed into one atlas
/// texture, which the renderer uploads like any other. When the atlas is full it grows once, then starts over; either
/// way <see cref="Generation"/> changes and texts lay out again.
/// </summary>
internal sealed unsafe class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>
    /// Gap keeps a transparent texel around each glyph, because textures are filtered bilinearly
    /// and a neighbour would otherwise bleed into the edge.
    /// </summary>
    private const int FirstAtlasSize = 1024, LastAtlasSize = 2048, Gap = 1;

    private readonly Dictionary<EngineFont, Face> _faces = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Also holds empty entries for codepoints a face lacks, so they are not rasterised again. Face
    /// compares by reference; size 0 is used for the built-in font's unscaled glyphs.
    /// </summary>
    private readonly Dictionary<(Face Face, int Size, int Codepoint), GlyphInfo> _glyphs = new();
    private readonly Face? _system;
    private readonly Face? _cjk;
    private BuiltinFace? _builtin;
    private EngineTexture _atlas;
    /// <summary>
    /// The pen is the top left texel of the next glyph; _rowHeight is the tallest glyph so far in
    /// the current row.
    /// </summary>
    private int _penX = Gap, _penY = Gap, _rowHeight;
    private bool _dirty;

    public RaylibTextMeasurer()
    {
        _system = GameDefault() ?? Face.FromFile(SystemFonts.FindPrimary());
        _cjk = Face.FromFile(SystemFonts.FindCjk());
        _atlas = NewAtlas(FirstAtlasSize);
        if (_system is null) EngineLog.Warning("window: no TrueType font found on this machine; text uses the built-in bitmap font");
    }

    public int Generation { get; private set; }

    /// <summary>Name of the font used for text without a font asset ("built-in" when none was found).</summary>
    public string DefaultFontName => _system?.Name ?? "built-in";

    /// <summary>
    /// Depends on the size alone, whichever face ends up supplying the glyphs: size 20 gives 20 and
    /// 16.
    /// </summary>
    public FontMetrics GetMetrics(EngineFont? font, int pixelSize) => new(pixelSize, pixelSize * 0.8f);

    public bool TryGetGlyph(EngineFont? font, int pixelSize, int codepoint, out GlyphInfo glyph)
    {
        // A tab is a space four times as wide; it takes no entry of its own in the cache.
        if (codepoint == '\t')
        {
            bool ok = TryGetGlyph(font, pixelSize, ' ', out glyph);
            glyph = glyph with { Advance = glyph.Advance * 4 };
            return ok;
        }
        var face = FaceOf(font);
        if (face is not null && Lookup(face, pixelSize, codepoint, out glyph)) return true;
        if (_cjk is not null && !ReferenceEquals(face, _cjk) && Lookup(_cjk, pixelSize, codepoint, out glyph)) return true;
        // Reached with a null face only when the font has no TrueType data and no default font was
        // found.
        if (face is null && Builtin(pixelSize, codepoint, out glyph)) return true;
        glyph = default;
        return false;
    }

    /// <summary>Applies the glyphs packed this frame to the atlas texture (one upload per frame at most).</summary>
    public void EndFrame()
    {
        if (!_dirty) return;
        _dirty = false;
        _atlas.Apply();
    }

    private static Face? GameDefault() =>
        Tilehall.Engine.Assets.BuiltinResources.Load<EngineFont>("Fonts/Default") is { TrueTypeData: { Length: > 0 } data } font
            ? new Face(data, font.Name) : null;

    private Face? FaceOf(EngineFont? font)
    {
        // A font without TrueType data shares the default face, and so its cached glyphs too.
        if (font?.TrueTypeData is not { Length: > 0 } data) return _system;
        if (!_faces.TryGetValue(font, out var face)) _faces[font] = face = new Face(data, font.Name);
        return face;
    }

    private bool Lookup(Face face, int size, int cp, out GlyphInfo glyph)
    {
        if (_glyphs.TryGetValue((face, size, cp), out glyph)) return glyph.Advance > 0 || glyph.Width > 0;
        glyph = Rasterise(face, size, cp);
        // Stored after rasterising, because packing may clear the dictionary; stored earlier, the
        // new entry would be lost.
        _glyphs[(face, size, cp)] = glyph;
        return glyph.Advance > 0 || glyph.Width > 0;
    }

    private GlyphInfo Rasterise(Face face, int size, int cp)
    {
        Raylib_cs.GlyphInfo* glyphs;
        int codepoint = cp;
        fixed (byte* data = face.Data)
            glyphs = RL.LoadFontData(data, face.Data.Length, size, &codepoint, 1, FontType.Default);
        if (glyphs is null) return default;
        try
        {
            var g = glyphs[0];
            var image = g.Image;
            if (image.Data is null && cp != ' ') return default;        // the font has no such glyph
            // A space or an empty image still advances the text but takes no atlas room, hence the
            // null texture.
            if (cp == ' ' || image.Width <= 0 || image.Height <= 0)
                return new GlyphInfo(g.AdvanceX, 0, 0, 0, 0, null, default);
            // Pack runs before _atlas is read below, since it may replace the atlas and the
            // rectangle belongs to the new one.
            var uv = Pack(image.Width, image.Height, (x, y) => ((byte*)image.Data)[y * image.Width + x]);
            return new GlyphInfo(g.AdvanceX, g.OffsetX, g.OffsetY, image.Width, image.Height, _atlas, uv);
        }
        finally
        {
            // Frees the glyph images as well, so Pack must have copied the pixels by now.
            RL.UnloadFontData(glyphs, 1);
        }
    }

    private bool Builtin(int size, int cp, out GlyphInfo glyph)
    {
        // A failed load leaves the field null, so the next call tries again.
        _builtin ??= BuiltinFace.Load();
        glyph = default;
        if (_builtin is null || !_builtin.Glyphs.TryGetValue(cp, out var g)) return false;
        if (!_glyphs.TryGetValue((_builtin.Key, 0, cp), out var atBase))
        {
            atBase = g.Width > 0 ? new GlyphInfo(g.Advance, g.OffsetX, 0, g.Width, g.Height, _atlas, Pack(g.Width, g.Height, (x, y) => g.Alpha[y * g.Width + x]))
                                 : new GlyphInfo(g.Advance, 0, 0, 0, 0, null, default);
            _glyphs[(_builtin.Key, 0, cp)] = atBase;
        }
        // The bitmap is packed once and stretched for each size: with a base size of 10, size 25
        // scales by 2.5.
        float scale = (float)size / _builtin.BaseSize;
        glyph = atBase with { Advance = atBase.Advance * scale, OffsetX = atBase.OffsetX * scale, Width = atBase.Width * scale, Height = atBase.Height * scale };
        return true;
    }

    // Shelf packing: glyphs go left to right in rows as tall as the tallest glyph in them.
    private EngineRect Pack(int w, int h, Func<int, int, byte> alpha)
    {
        int size = _atlas.Width;
        // In a 1024 atlas a glyph 30 wide fits at pen 993 (993 + 30 + 1 = 1024) but at 994 moves
        // to a new row.
        if (_penX + w + Gap > size)
        {
            _penX = Gap;
            _penY += _rowHeight + Gap;
            _rowHeight = 0;
        }
        if (_penY + h + Gap > size || w + 2 * Gap > size)
        {
            StartOver(size < LastAtlasSize ? size * 2 : size);
            // Clamped to what an empty atlas can hold, so the second attempt fits and the
            // recursion ends; a larger glyph loses its right or bottom edge.
            return Pack(Math.Min(w, _atlas.Width - 2 * Gap), Math.Min(h, _atlas.Height - 2 * Gap), alpha);
        }
        var pixels = _atlas.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[(_penY + y) * size + _penX + x] = new Color32(255, 255, 255, alpha(x, y));
        // Texture coordinates are fractions of the atlas: x 256 of 1024 becomes 0.25.
        var uv = new EngineRect((float)_penX / size, (float)_penY / size, (float)w / size, (float)h / size);
        _penX += w + Gap;
        _rowHeight = Math.Max(_rowHeight, h);
        _dirty = true;
        return uv;
    }

    private void StartOver(int size)
    {
        EngineLog.Log($"window: glyph atlas full, starting a {size}x{size} one");
        _atlas = NewAtlas(size);
        // Cached glyphs point into the previous atlas, so they must go along with it.
        _glyphs.Clear();
        _penX = _penY = Gap;
        _rowHeight = 0;
        Generation++;
    }

    private static EngineTexture NewAtlas(int size)
    {
        var pixels = new Color32[size * size];
        // Transparent white rather than black: filtering at a glyph's edge then blends only the
        // alpha and leaves no dark fringe.
        Array.Fill(pixels, new Color32(255, 255, 255, 0));
        return new EngineTexture(size, size, pixels) { Name = "glyph atlas" };
    }

    private sealed class Face(byte[] data, string name)
    {
        public byte[] Data { get; } = data;
        public string Name { get; } = name;

        public static Face? FromFile(string? path)
        {
            if (path is null) return null;
            try { return new Face(File.ReadAllBytes(path), Path.GetFileName(path)); }
            catch (IOException ex)
            {
                EngineLog.Warning($"window: cannot read font {path}: {ex.Message}");
                return null;
            }
        }
    }

    /// <summary>Raylib's built-in bitmap font (needs the window), as alpha images per codepoint.</summary>
    private sealed class BuiltinFace
    {
        public readonly record struct Glyph(float Advance, float OffsetX, int Width, int Height, byte[] Alpha);

        /// <summary>
        /// Carries no font data; it serves as this font's key in the glyph cache and is not
        /// rasterised from.
        /// </summary>
        public Face Key { get; } = new([], "built-in");
        public int BaseSize { get; private init; }
        public Dictionary<int, Glyph> Glyphs { get; } = new();

        public static BuiltinFace? Load()
        {
            var font = RL.GetFontDefault();
            if (font.GlyphCount <= 0 || font.Texture.Id == 0) return null;
            var sheet = RL.LoadImageFromTexture(font.Texture);
            var colors = RL.LoadImageColors(sheet);
            try
            {
                var face = new BuiltinFace { BaseSize = font.BaseSize };
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    var rec = font.Recs[i];
                    var info = font.Glyphs[i];
                    int w = (int)rec.Width, h = (int)rec.Height;
                    var alpha = new byte[w * h];
                    for (int y = 0; y < h; y++)
                        for (int x = 0; x < w; x++)
                            alpha[y * w + x] = colors[((int)rec.Y + y) * sheet.Width + (int)rec.X + x].A;
                    // Without an advance of its own, a glyph 5 wide with padding 4 gets 9, stored
                    // as 10 below. A space is stored with width 0, so it is never packed.
                    float advance = info.AdvanceX > 0 ? info.AdvanceX : w + font.GlyphPadding;
                    face.Glyphs[info.Value] = new Glyph(advance + 1, info.OffsetX, info.Value == ' ' ? 0 : w, h, alpha);
                }
                return face;
            }
            finally
            {
                RL.UnloadImageColors(colors);
                RL.UnloadImage(sheet);
            }
        }
    }
}
