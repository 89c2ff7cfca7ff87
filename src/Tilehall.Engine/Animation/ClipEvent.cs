namespace Tilehall.Engine.Animation;

/// <summary>
/// A named event of a clip: when playback passes <see cref="Time"/> (seconds from the clip's start), the method
/// <see cref="FunctionName"/> is called on every component of the animated object that has one; a method taking a
/// string gets <see cref="StringParameter"/>.
/// </summary>
public readonly record struct ClipEvent(float Time, string FunctionName, string? StringParameter = null);
