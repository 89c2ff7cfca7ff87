using Raylib_cs;
using EngineTexture = Tilehall.Engine.Assets.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, uploaded again only when the texture's version changes,
/// released when the engine texture is destroyed (checked once a second) or when the window closes.
/// </summary>
internal sealed unsafe class RaylibTextures : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _gone = new();
    private int _framesSinceSweep;

    public int UploadCount { get; private set; }

    /// <summary>The GPU texture id of <paramref name="texture"/>, uploading it when needed.</summary>
    public uint IdOf(EngineTexture texture)
    {
        if (_uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Gpu.Id;
            fixed (void* pixels = texture.Pixels)
                Rlgl.UpdateTexture(entry.Gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            _uploaded[texture] = (entry.Gpu, texture.Version);
            UploadCount++;
            return entry.Gpu.Id;
        }
        uint id;
        fixed (void* pixels = texture.Pixels)
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _uploaded[texture] = (gpu, texture.Version);
        UploadCount++;
        return id;
    }

    /// <summary>Once a second, releases the GPU copies of destroyed textures.</summary>
    public void EndFrame()
    {
        if (++_framesSinceSweep < 60) return;
        _framesSinceSweep = 0;
        foreach (var (texture, _) in _uploaded)
            if (texture.IsDestroyed) _gone.Add(texture);
        foreach (var texture in _gone)
        {
            RL.UnloadTexture(_uploaded[texture].Gpu);
            _uploaded.Remove(texture);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, entry) in _uploaded) RL.UnloadTexture(entry.Gpu);
        _uploaded.Clear();
    }
}
