namespace GameShadow;

/// <summary>A game class with the name of an engine class; resolution by name must find this one first.</summary>
public sealed class HeadlessRenderer;
