using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Assets;

/// <summary>Base of loaded content (texts, templates, and later textures, sounds…). Destroying an asset only marks it destroyed.</summary>
public abstract class Asset : EngineObject;
