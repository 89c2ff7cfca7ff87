namespace Tilehall.Engine.Gestures;

/// <summary>A finger went down.</summary>
public sealed class FingerDownEvent : FingerEvent;
