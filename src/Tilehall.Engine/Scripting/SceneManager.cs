using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Scripting;

/// <summary>Scene loading by name for scripts, over <see cref="SceneLoader"/>.</summary>
public static class SceneManager
{
    /// <summary>Replaces the scene with "Scenes/<paramref name="name"/>.scene.json" at the end of the frame; a bad name or file raises at once.</summary>
    public static void LoadScene(string name) => SceneLoader.Load(name);

    /// <summary>The scene loaded last, or nil before any.</summary>
    public static string? ActiveSceneName => SceneLoader.ActiveSceneName;
}
