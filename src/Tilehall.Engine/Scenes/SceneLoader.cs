using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Scenes;

/// <summary>
/// Loads scenes by name from "&lt;game folder&gt;/Scenes/&lt;name&gt;.scene.json". A load replaces the scene: every root object
/// not marked <see cref="SceneObject.SurvivesSceneLoad"/> is destroyed, then the file's objects are built and woken in
/// file order (their Start comes in the following frame).
/// </summary>
public static class SceneLoader
{
    /// <summary>The game folder holding "Scenes/"; null means <see cref="Application.DataPath"/>.</summary>
    public static string? GameFolder { get; set; }

    /// <summary>Resolves {"asset": …} values of scene and template files; the built-in resources by default.</summary>
    public static IAssetResolver AssetResolver { get; set; } = new BuiltinAssetResolver();

    /// <summary>Raised after a scene has been built and woken, with its name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Name of the scene loaded last in the current loop, or null.</summary>
    public static string? ActiveSceneName => EngineLoop.Current.SceneName;

    /// <summary>
    /// Reads and checks the scene now (so a bad file throws <see cref="SceneFileException"/> here) and replaces the scene at
    /// the end of the current frame. A second request in the same frame replaces the first.
    /// </summary>
    public static void Load(string name)
    {
        var doc = SceneDocument.Load(ScenePath(name));
        var world = EngineLoop.Current;
        world.RequestSceneLoad(() => Replace(world, name, doc));
    }

    /// <summary>Replaces the scene at once (the first scene at boot). Returns the new root objects.</summary>
    public static IReadOnlyList<SceneObject> LoadNow(string name)
    {
        var doc = SceneDocument.Load(ScenePath(name));
        return Replace(EngineLoop.Current, name, doc);
    }

    /// <summary>
    /// The file of scene <paramref name="name"/>. Names come from scripts, so they are kept inside the Scenes folder:
    /// empty names, rooted paths and ".." steps are refused.
    /// </summary>
    public static string ScenePath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || Path.IsPathRooted(name) || name.StartsWith('/') || name.Contains('\\') ||
            name.Split('/').Any(step => step is ".." or "." or ""))
            throw new ArgumentException($"invalid scene name '{name}'", nameof(name));
        return Path.Combine(GameFolder ?? Application.DataPath, "Scenes", name + ".scene.json");
    }

    private static List<SceneObject> Replace(EngineLoop world, string name, SceneDocument doc)
    {
        var old = new List<SceneObject>();
        world.GetRootObjects(old);
        foreach (var root in old)
            if (!root.SurvivesSceneLoad) EngineObject.DestroyImmediate(root);
        var roots = doc.Instantiate(world, parent: null);
        world.SceneName = name;
        try { SceneLoaded?.Invoke(name); }
        catch (Exception ex) { EngineLoop.ReportException(ex); }
        return roots;
    }
}
