namespace Tilehall.Engine.Assets;

/// <summary>
/// A named event of a clip: when playback passes <see cref="Time"/> (seconds from the clip's start), the method
/// <see cref="FunctionName"/> is called on every component of the animated object that has one; a method taking a
/// string gets <see cref="StringParameter"/>. The number parameters are read and kept but not delivered: receivers
/// take nothing or a string.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0f, int IntParameter = 0);
