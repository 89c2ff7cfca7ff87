using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Backends;

/// <summary>The size in pixels of what the current loop's renderer draws into.</summary>
public static class Screen
{
    public static int Width => EngineLoop.Current.Renderer.ScreenWidth;

    public static int Height => EngineLoop.Current.Renderer.ScreenHeight;
}
