namespace Tilehall.Engine.Assets;

/// <summary>The sprite an animation shows from <see cref="Time"/> seconds until the next frame.</summary>
public readonly record struct SpriteFrame(float Time, Sprite? Sprite);
