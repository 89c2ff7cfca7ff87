/*
 * Builds two bundles in memory, where "ui" names "base" as a dependency and its JSON refers to
 * assets there. These references work by name: "tiles", "icons/b" or "blink" must match a name
 * given to Add, so a rename has to be made in both places. Each call returns a new writer, which a
 * test can extend without affecting others.
 */
using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;

namespace Tilehall.Engine.Tests.Fixtures;

/// <summary>Small bundles for the bundle tests, written with <see cref="AssetBundleWriter"/>.</summary>
internal static class BundleFiles
{
    /// <summary>
    /// Reads the file again on each access, so each caller has its own array.
    /// </summary>
    public static byte[] Png => TestData.Bytes("Png/rgba8.png");          // 13 x 7

    /// <summary>
    /// The rects reach 8 across and 4 down, within the 13 x 7 image Base pairs with this sheet.
    /// Other assets refer to a sprite as sheet name, slash, sprite name, such as "icons/b".
    /// </summary>
    public const string Sheet = """{ "sprites": [ { "name": "a", "rect": [0, 0, 4, 4] }, { "name": "b", "rect": [4, 0, 4, 4], "border": [1, 1, 1, 1] } ] }""";

    /// <summary>
    /// GetBytes writes no byte order mark, so the data starts with the text itself.
    /// </summary>
    public static AssetData File(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    /// <summary>"base": a texture "tiles", a sheet "icons" and a text "readme".</summary>
    public static AssetBundleWriter Base() => new AssetBundleWriter("base")
        .Add("tiles", AssetKind.Texture, [new AssetData("tiles.png", Png)])
        .Add("icons", AssetKind.SpriteSheet, [new AssetData("icons.png", Png), File("icons.sprites.json", Sheet)])
        .Add("readme", AssetKind.Text, [File("readme.txt", "hello bundles")]);

    /// <summary>"ui", depending on "base": a material on base's texture, a template using both bundles, a clip and a controller.</summary>
    public static AssetBundleWriter Ui() => new AssetBundleWriter("ui", ["base"])
        .Add("Panel", AssetKind.Template, [File("Panel.template.json", """
            { "objects": [ { "name": "Panel", "components": [ { "type": "AssetHolder", "fields": {
                "Texture": { "asset": "tiles" }, "Sprite": { "asset": "icons/b" }, "Material": { "asset": "panel-mat" } } } ] } ] }
            """)])
        .Add("panel-mat", AssetKind.Material, [File("panel.material.json", """{ "shader": "UI/Default", "color": "#FF000080", "textures": { "_MainTex": "tiles" }, "floats": { "_Cutoff": 0.25 } }""")])
        .Add("blink", AssetKind.Animation, [File("blink.anim.json", """{ "loop": true, "length": 1, "frames": [ { "time": 0, "sprite": "icons/a" }, { "time": 0.5, "sprite": "icons/b" } ], "events": [ { "time": 0.5, "function": "OnBlink", "int": 3 } ] }""")])
        .Add("face", AssetKind.Controller, [File("face.controller.json", """{ "states": [ { "name": "Idle", "clip": "blink" }, { "name": "Win" } ], "transitions": [ { "from": "Idle", "to": "Win", "trigger": "win" }, { "from": "*", "to": "Idle", "exitTime": 1 } ] }""")]);
}
