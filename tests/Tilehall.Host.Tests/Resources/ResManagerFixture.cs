/*
 * Gives each resource manager test its own temporary game and data folders, bundle writers that
 * fill them, and a manager that reads from them. The constructor points the engine's static paths,
 * loaders and log at these folders, tests then write bundles and a manifest before calling
 * Manager, and Dispose puts the static hooks back. Because those settings are process-wide, the
 * code relies on one fixture being alive at a time.
 */
using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Host.Tests.Resources;

/// <summary>
/// A game folder with packaged bundles ("&lt;game&gt;!assets/res/"), a data directory with update bundles
/// ("&lt;data&gt;/upd/res/"), built-in resources, a fresh loop and the root "TSR". Garbage collections of the manager
/// are counted instead of run.
/// </summary>
public abstract class ResManagerFixture : IDisposable
{
    /// <summary>A 2x1 RGBA PNG.</summary>
    protected static readonly byte[] Png = Convert.FromHexString(
        "89504e470d0a1a0a0000000d4948445200000002000000010806000000f4227f8a0000000e49444154789c63f8cfc000420d000f7a037e77e97f970000000049454e44ae426082");

    private readonly TestFolder _root = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real collector before
    /// the counting one replaces it; Dispose restores it from here.
    /// </summary>
    private readonly Action _collect = ResManager.s_collectGarbage;

    protected readonly EngineLoop Loop;
    protected readonly SceneObject Tsr;
    protected readonly List<int> Collections = new();
    protected readonly List<string> Warnings = new();

    protected ResManagerFixture()
    {
        EngineLog.Console = null;
        Loop = new EngineLoop();
        Application.DataPath = _root["game"];
        Application.PersistentDataPath = _root["data"];
        Directory.CreateDirectory(_root["game/Resources"]);
        BuiltinResources.Root = _root["game/Resources"];
        AssetLoaders.RegisterDefaults();
        TypeResolver.RegisterGameAssembly(typeof(ResManager).Assembly);
        TypeResolver.RegisterGameAssembly(typeof(AssetUser).Assembly);
        ResManager.UnloadDirectly = true;
        // Records the frame number of each requested collection, so tests can check both how often
        // and in which frame the manager collects.
        ResManager.s_collectGarbage = () => Collections.Add(Time.frameCount);
        EngineLog.LineLogged += OnLine;
        Tsr = new SceneObject("TSR");
    }

    /// <summary>
    /// Asks for the instance on each access, so a test that has destroyed the manager gets a live
    /// one from its next call.
    /// </summary>
    protected ResManager Manager => ResManager.GetInstance();

    private void OnLine(string message, string stackTrace, LogSeverity severity)
    {
        if (severity == LogSeverity.Warning) Warnings.Add(message);
    }

    /// <summary>
    /// This name hides System.IO.File inside the fixture and its subclasses, which is why file
    /// access there is written with the full namespace.
    /// </summary>
    protected static AssetData File(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Bundle, asset and text file share one name, so loading by bundle name gives a text whose
    /// content is known to the test.
    /// </summary>
    protected static AssetBundleWriter TextBundle(string name, string text, params string[] dependencies) =>
        new AssetBundleWriter(name, dependencies).Add(name, AssetKind.Text, [File(name + ".txt", text)]);

    /// <summary>Writes a bundle where the game's packaged bundles are; returns its path.</summary>
    protected string Packaged(AssetBundleWriter bundle, string? fileName = null) => Save(_root[$"game!assets/res/{fileName ?? bundle.Name}"], bundle);

    /// <summary>Writes a bundle into the update directory; returns its path.</summary>
    protected string Update(AssetBundleWriter bundle, string? fileName = null) => Save(_root[$"data/upd/res/{fileName ?? bundle.Name}"], bundle);

    /// <summary>The packaged manifest bundle "res" for these direct dependencies.</summary>
    protected void PackagedManifest(params (string Bundle, string[] Dependencies)[] bundles) =>
        Packaged(AssetBundleWriter.ForManifest(bundles.Select(b => KeyValuePair.Create(b.Bundle, b.Dependencies))));

    protected string WriteBuiltin(string relative, string text)
    {
        string path = _root[$"game/Resources/{relative}"];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    protected string Folder(string relative) => _root[relative];

    private static string Save(string path, AssetBundleWriter bundle)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        bundle.Save(path);
        return path;
    }

    public virtual void Dispose()
    {
        // Goes first, while the counting collector is still installed, because destroying a
        // manager triggers a collection. The temporary folder is deleted last, after the bundles
        // opened from it have been unloaded.
        EngineObject.DestroyImmediate(Tsr);
        AssetBundle.UnloadAllAssetBundles(false);
        EngineLog.LineLogged -= OnLine;
        ResManager.s_collectGarbage = _collect;
        ResManager.UnloadDirectly = true;
        BuiltinResources.Root = null;
        _root.Dispose();
        GC.SuppressFinalize(this);
    }
}
