namespace Tilehall.Engine.Backends;

/// <summary>Vertical metrics of a font at a pixel size: the distance between lines and from a line's top to its baseline.</summary>
public readonly record struct FontMetrics(float LineHeight, float Ascent);
