namespace Aaa.First;

/// <summary>A non-component class named like a component and first by full name; component resolution must pass over it.</summary>
public sealed class Recorder;
