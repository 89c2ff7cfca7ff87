using Tilehall.Engine.Backends;
using Tilehall.Engine.Input;

namespace Tilehall.Engine.Loop;

/// <summary>The backends a loop runs with; what is left null gets the headless default (or no input).</summary>
public sealed class EngineOptions
{
    public IRenderer? Renderer { get; init; }

    public IInputSource? Input { get; init; }
}
