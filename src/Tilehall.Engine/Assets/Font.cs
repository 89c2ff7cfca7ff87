namespace Tilehall.Engine.Assets;

/// <summary>A TrueType font: its file bytes, or none for the renderer's default font.</summary>
public sealed class Font : Asset
{
    public Font(byte[]? trueTypeData, string name = "")
    {
        TrueTypeData = trueTypeData;
        Name = name;
    }

    /// <summary>The .ttf/.otf bytes; null means the renderer's own default font.</summary>
    public byte[]? TrueTypeData { get; }
}
