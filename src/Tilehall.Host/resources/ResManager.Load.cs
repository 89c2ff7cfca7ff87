using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Scene;

public partial class ResManager
{
    public EngineObject? Load(string name) => Load(ResType.SceneObject, name, null);

    public EngineObject? Load(ResType type, string name) => Load(type, name, null);

    /// <summary>
    /// The first asset of bundle <paramref name="name"/>, else the built-in resource at path <paramref name="name"/> of the
    /// kind's class; for <see cref="ResType.SceneObject"/> a new instance of the template (under <paramref name="parent"/>
    /// or at the scene root), for every other kind the shared asset itself.
    /// </summary>
    public EngineObject? Load(ResType type, string name, SceneObject? parent)
    {
        Asset? obj = LoadFromBundleImmediate(name);
        if (obj is null && GetType(type) is { } assetClass) obj = BuiltinResources.Load(name, assetClass);
        return DoInstantiate(type, obj, parent);
    }

    public SceneObject? LoadUI(string name, SceneObject? parent = null) => Load(ResType.SceneObject, name, parent) as SceneObject;

    /// <summary>The text of the text asset <paramref name="resName"/>, or null when there is none.</summary>
    public string? LoadText(string resName) => (Load(ResType.TextAsset, resName) as TextAsset)?.Text;

    public Texture? LoadTexture(string resName) => Load(ResType.Texture, resName) as Texture;

    public Sprite? LoadSprite(string resName) => Load(ResType.Sprite, resName) as Sprite;

    public Font? LoadFont(string resName) => Load(ResType.Font, resName) as Font;

    /// <summary>Null stays null; a <see cref="ResType.SceneObject"/> template is instantiated; anything else is returned as loaded.</summary>
    public EngineObject? DoInstantiate(ResType type, EngineObject? obj, SceneObject? parent = null)
    {
        if (obj is null) return null;
        if (type != ResType.SceneObject) return obj;
        return obj switch
        {
            ObjectTemplate template => template.Instantiate(parent),
            SceneObject live => EngineObject.Instantiate(live, parent),
            _ => obj,
        };
    }

    /// <summary>The asset class a built-in load of <paramref name="type"/> asks for; null for <see cref="ResType.MaxNum"/>.</summary>
    public Type? GetType(ResType type) => type switch
    {
        ResType.Lua or ResType.Text or ResType.TextAsset => typeof(TextAsset),
        ResType.SceneObject or ResType.Template or ResType.Atlas => typeof(ObjectTemplate),
        ResType.Texture => typeof(Texture),
        ResType.Sprite => typeof(Sprite),
        ResType.Material => typeof(Material),
        ResType.Animation => typeof(AnimationClip),
        ResType.Controller => typeof(AnimatorController),
        ResType.Audio => typeof(AudioClip),
        ResType.Font => typeof(Font),
        _ => null,
    };
}
