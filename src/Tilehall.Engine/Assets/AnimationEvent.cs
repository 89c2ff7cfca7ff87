namespace Tilehall.Engine.Assets;

/// <summary>A call that an animation makes at <see cref="Time"/> seconds: the method <see cref="FunctionName"/> of the animated object's components, with one optional parameter.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0f, int IntParameter = 0);
