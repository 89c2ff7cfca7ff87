using Raylib_cs;
using Tilehall.Engine.Backends;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// Draws the frame's draw list into the window with rlgl: each batch is one texture and one scissor rectangle, sent as
/// triangles with their colours and texture coordinates (rlgl merges consecutive batches of the same texture into one
/// draw call). Textures go through <see cref="RaylibTextures"/>, glyphs through <see cref="RaylibTextMeasurer"/>.
/// A screenshot, when asked for, is read back before the frame is presented.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    // Vertices sent per rlBegin/rlEnd (a multiple of 3); well below rlgl's default batch so a flush never splits a triangle.
    private const int Chunk = 3 * 1024;

    private readonly RaylibTextures _textures = new();
    private readonly RaylibTextMeasurer _text = new();
    private readonly Color _clear;

    public RaylibRenderer(Color clear) => _clear = clear;

    public int ScreenWidth => RL.GetScreenWidth();

    public int ScreenHeight => RL.GetScreenHeight();

    public ITextMeasurer TextMeasurer => _text;

    public string DefaultFontName => _text.DefaultFontName;

    /// <summary>Texture uploads so far (first uploads and re-uploads after a version change).</summary>
    public int TextureUploads => _textures.UploadCount;

    /// <summary>Batches of the last frame (what would be draw calls without rlgl's own merging).</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Called after drawing, before the frame is presented (screenshots, timing).</summary>
    public Action? BeforePresent { get; set; }

    /// <summary>Whether the last frame drew anything.</summary>
    public bool DrewAnything { get; private set; }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        // Meshes come in either winding (mesh modifiers may flip them); rlgl culls back faces unless told not to.
        Rlgl.DisableBackfaceCulling();
        RL.ClearBackground(_clear);
    }

    public void Submit(DrawList drawList)
    {
        _text.EndFrame();
        var vertices = drawList.Vertices;
        var batches = drawList.Batches;
        LastBatchCount = batches.Length;
        DrewAnything = batches.Length > 0;
        bool scissor = false;
        Engine.Scene.Rect current = default;
        foreach (var b in batches)
        {
            if (b.Clipped)
            {
                if (!scissor || b.Clip != current)
                {
                    int x0 = (int)MathF.Floor(b.Clip.X), y0 = (int)MathF.Floor(b.Clip.Y);
                    int x1 = (int)MathF.Ceiling(b.Clip.X + b.Clip.Width), y1 = (int)MathF.Ceiling(b.Clip.Y + b.Clip.Height);
                    RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                    current = b.Clip;
                }
            }
            else if (scissor)
            {
                RL.EndScissorMode();
                scissor = false;
            }
            uint texture = b.Texture is null ? Rlgl.GetTextureIdDefault() : _textures.IdOf(b.Texture);
            var span = vertices.Slice(b.FirstVertex, b.VertexCount);
            for (int start = 0; start < span.Length; start += Chunk)
            {
                var part = span.Slice(start, Math.Min(Chunk, span.Length - start));
                // Triangles go as quads whose last corner repeats the third: rlgl batches textured quads into one
                // draw call per texture, while a change of primitive would start a draw call of the default texture.
                Rlgl.CheckRenderBatchLimit(part.Length / 3 * 4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = 0; i + 2 < part.Length; i += 3)
                {
                    Emit(part[i]);
                    Emit(part[i + 1]);
                    Emit(part[i + 2]);
                    Emit(part[i + 2]);
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        if (scissor) RL.EndScissorMode();
    }

    private static void Emit(in DrawVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.U, v.V);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        BeforePresent?.Invoke();
        RL.EndDrawing();
        _textures.EndFrame();
    }

    public void Dispose() => _textures.Dispose();
}
