namespace Tilehall.Engine.Tests.Fixtures.Nested;

/// <summary>Second class named "Duplicate", later by full name than Tilehall.Engine.Tests.Fixtures.Duplicate.</summary>
public sealed class Duplicate : Tilehall.Engine.Scene.Component;
