using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Input;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Host.Tests.Support;

/// <summary>
/// A throw-away game folder with enciphered Lua modules, a fresh engine loop and the root object "TSR";
/// disposing it tears the scene and the script environment down as a new process would find them.
/// </summary>
public sealed class ScriptGame : IDisposable
{
    public const string Key = "246813";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tilehall-game-" + Guid.NewGuid().ToString("N"));
    public string Resources => Path.Combine(Folder, "Resources");
    public string DataDir => Path.Combine(Folder, "data");
    public List<string> Printed { get; } = new();
    public EngineLoop Loop { get; }
    public SceneObject Tsr { get; }

    /// <summary>The shipped bootstrap module, read from the repository.</summary>
    public static string ShippedBootstrap => File.ReadAllText(ShippedScript("engine/LuaCSBridge.lua"));

    /// <summary>Full path of a shipped script, by its path under game/LuaScripts.</summary>
    public static string ShippedScript(string relative) => Path.Combine(RepoRoot(), "game", "LuaScripts", relative);

    public ScriptGame(string? bootstrap = null, IInputSource? input = null)
    {
        Directory.CreateDirectory(Resources);
        Directory.CreateDirectory(DataDir);
        Encrypt.key = Key;
        BuiltinResources.Root = Resources;
        Application.DataPath = Folder;
        Application.PersistentDataPath = DataDir;
        SceneLoader.GameFolder = Folder;
        TypeResolver.RegisterGameAssembly(typeof(LuaComponent).Assembly);
        CSLuaBridge.PrintSink = Printed.Add;
        ResManager.RemotLuaUrl = null;
        WriteModule("engine.LuaCSBridge", bootstrap ?? ShippedBootstrap);
        Loop = new EngineLoop(new EngineOptions { Input = input });
        Tsr = new SceneObject("TSR");
    }

    /// <summary>Writes a module, enciphered, into the built-in resources (or the update directory).</summary>
    public string WriteModule(string module, string source, bool toUpdateDirectory = false, bool encipher = true)
    {
        string relative = ResManager.LuaModulePath(module);
        string path = Path.Combine(toUpdateDirectory ? Path.Combine(DataDir, "upd") : Resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] plain = Encoding.UTF8.GetBytes(source);
        File.WriteAllBytes(path, encipher ? Encrypt.EnOneLua(plain) : plain);
        BuiltinResources.ClearCache();
        return path;
    }

    public void WriteScene(string name, string json)
    {
        string dir = Path.Combine(Folder, "Scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".scene.json"), json);
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Tick(1f / 60);
    }

    /// <summary>Runs Lua in the current environment and returns its first result as text.</summary>
    public string? Lua(string code)
    {
        var results = CSLuaBridge.luaEnv!.DoString(code, "test");
        return results.Length > 0 ? results[0]?.ToString() : null;
    }

    public void Dispose()
    {
        var roots = new List<SceneObject>();
        Loop.GetRootObjects(roots);
        foreach (var root in roots) EngineObject.DestroyImmediate(root);
        try { CSLuaBridge.Dispose(); }
        finally
        {
            CSLuaBridge.ForgetFirstUse();
            CSLuaBridge.PrintSink = null;
            SceneObjectLuaCompExt.g_scripName = null;
            ResManager.RemotLuaUrl = null;
            Time.timeScale = 1;
            CSLuaEnvComponent.s_lastGCTime = 0;
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tilehall.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Tilehall.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
