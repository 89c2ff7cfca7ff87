namespace Tilehall.Engine.Scenes;

/// <summary>
/// Marks a non-public field as authored: scene and template files may set it, and instantiating a live
/// object copies it. Public instance fields are authored without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;
