using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets;

/// <summary>
/// An object tree read from a "*.template.json" file (the scene file format, usually one root). Each instantiation
/// builds a new copy.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private readonly SceneDocument _document;

    private ObjectTemplate(SceneDocument document, string name)
    {
        _document = document;
        Name = name;
    }

    /// <summary>Reads and checks a template file; a bad file throws <see cref="SceneFileException"/>.</summary>
    public static ObjectTemplate FromFile(string path) => new(SceneDocument.Load(path), TemplateName(path));

    /// <summary>
    /// Reads a template from UTF-8 JSON text; <paramref name="sourceName"/> names it in errors. Its asset values are looked
    /// up through <paramref name="assets"/> when given (a bundle's own assets, say), else through the scene loader's resolver.
    /// </summary>
    public static ObjectTemplate FromJson(byte[] utf8, string sourceName, IAssetResolver? assets = null)
    {
        var document = SceneDocument.Parse(utf8, sourceName);
        document.AssetResolver = assets;
        return new ObjectTemplate(document, TemplateName(sourceName));
    }

    /// <summary>Number of root objects in the template.</summary>
    public int RootCount => _document.Roots.Count;

    /// <summary>Builds a copy under <paramref name="parent"/> (or at the scene root) and returns its first root object.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template '{Name}' is destroyed");
        if (_document.Roots.Count == 0) throw new InvalidOperationException($"template '{Name}' has no objects");
        return InstantiateAll(parent)[0];
    }

    /// <summary>Builds a copy of every root object; returns them in file order.</summary>
    public IReadOnlyList<SceneObject> InstantiateAll(SceneObject? parent = null) => _document.Instantiate(EngineLoop.Current, parent);

    private static string TemplateName(string path)
    {
        var file = Path.GetFileName(path);
        return file.EndsWith(".template.json", StringComparison.Ordinal) ? file[..^".template.json".Length] : Path.GetFileNameWithoutExtension(file);
    }
}
