namespace Tilehall.Engine.Assets;

/// <summary>What a bundle's asset is, and so how its data entries are decoded (see Codecs.AssetDecoder).</summary>
public enum AssetKind
{
    /// <summary>Any file, as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>A "*.template.json" object tree, as an <see cref="ObjectTemplate"/>.</summary>
    Template,
    /// <summary>A PNG, as a <see cref="Texture2D"/>.</summary>
    Texture,
    /// <summary>A PNG, as a <see cref="Sprite"/> covering the whole image.</summary>
    Sprite,
    /// <summary>A PNG and its "*.sprites.json" sidecar, as a <see cref="SpriteSheet"/>.</summary>
    SpriteSheet,
    /// <summary>A TrueType or OpenType file, as a <see cref="Font"/>.</summary>
    Font,
    /// <summary>A WAV or Ogg Vorbis file, as an <see cref="Audio.AudioClip"/>.</summary>
    Audio,
    /// <summary>A "*.material.json", as a <see cref="Material"/>.</summary>
    Material,
    /// <summary>A "*.anim.json", as an <see cref="AnimationClip"/>.</summary>
    Animation,
    /// <summary>A "*.controller.json", as an <see cref="AnimatorController"/>.</summary>
    Controller,
    /// <summary>The dependency list of a set of bundles, as a <see cref="Bundles.AssetBundleManifest"/>.</summary>
    Manifest,
}
