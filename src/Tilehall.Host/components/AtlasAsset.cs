using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Components;

/// <summary>A named collection of sprites (authored, or added by <see cref="AddSprite"/>) with lookup by name.</summary>
#pragma warning disable IDE1006 // script-facing names
public class AtlasAsset : Behaviour
{
    public List<Sprite> spriteList = new();

    /// <summary>The list itself, not a copy.</summary>
    public List<Sprite> sprites => spriteList;

    /// <summary>The first sprite in list order named exactly <paramref name="spriteName"/>, or null.</summary>
    public Sprite? GetSpriteByName(string spriteName)
    {
        foreach (var sprite in spriteList)
            if (!EngineObject.IsNull(sprite) && string.Equals(sprite.Name, spriteName, StringComparison.Ordinal)) return sprite;
        return null;
    }

    public void AddSprite(Sprite sprite) => spriteList.Add(sprite);
}
