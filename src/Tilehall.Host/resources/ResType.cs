/// <summary>The kind of asset a <see cref="ResManager"/> load asks for; <see cref="ResManager.GetType(ResType)"/> gives its built-in class.</summary>
public enum ResType
{
    Lua = 0,
    Text = 1,
    SceneObject = 2,
    Template = 3,
    Texture = 4,
    Sprite = 5,
    Atlas = 6,
    Material = 7,
    Animation = 8,
    Controller = 9,
    Audio = 10,
    Font = 11,
    TextAsset = 12,
    MaxNum = 13,
}
