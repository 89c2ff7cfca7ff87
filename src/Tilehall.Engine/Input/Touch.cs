using System.Numerics;

namespace Tilehall.Engine.Input;

/// <summary>One finger on the screen in the current frame: its id, position (window pixels, y down), movement since the last frame and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
