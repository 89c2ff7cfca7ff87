using System.Diagnostics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scenes;
using Tilehall.Lua;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// Brings saved sources into a running source-layout game. Every changed module is compiled first; one that does not
/// compile keeps the old game running and is reported. A loaded module whose new code defines <c>__reload(old)</c>
/// reloads in place: its new chunk runs and hands <c>__reload</c> the table in use, which keeps the game's state. Any
/// other change (a loaded module without <c>__reload</c>, the current scene, a resource, a bundle's source) reloads the
/// current scene through the script environment's own reset, so nothing of the old environment survives. Each reload
/// logs one line with the time from the save to the game running the new code. A saved bootstrap module is first run
/// in a scratch environment, which must define the bootstrap's three functions, before the reset puts it to use. In a
/// source-layout game, a reset whose new environment fails to boot falls back to the code the old one ran (see
/// <see cref="LastGoodBoot"/>).
/// </summary>
public sealed class ScriptReloader
{
    // Runs with the module name, its source and whether to run it in three globals: compiles the source under the chunk name the
    // loader gives modules; when asked to run it, lets a loaded module's new code take over through __reload.
    private const string ReloadChunk = """
        local name, source, run = __tilehall_reload_name, __tilehall_reload_source, __tilehall_reload_run
        __tilehall_reload_name, __tilehall_reload_source, __tilehall_reload_run = nil, nil, nil
        local chunk, err = load(source, "@" .. name)
        if not chunk then error(err, 0) end
        if not run then return "compiled" end
        local old = package.loaded[name]
        if old == nil then return "not loaded" end
        local new = chunk(name)
        if type(new) == "table" and type(new.__reload) == "function" then
            local kept = new.__reload(old)
            if kept ~= nil then package.loaded[name] = kept end
            return "in place"
        end
        return "reset"
        """;

    private const string BootstrapModule = "engine.LuaCSBridge";

    private const string BootstrapCheck = """
        local missing = {}
        for _, name in ipairs({ "CSCallLua_NewLuaComponent", "CSCallLua_GetCompName", "CSCallLua_IsKindOf" }) do
            if type(_G[name]) ~= "function" then missing[#missing + 1] = name end
        end
        if #missing > 0 then error("the bootstrap does not define " .. table.concat(missing, ", "), 0) end
        """;

    private readonly GameSession session;
    private readonly LastGoodBoot? _lastGood;
    private LuaEnv? _resetFrom;
    private long _resetSince;
    private string _resetWhat = "";

    public ScriptReloader(GameSession session)
    {
        this.session = session;
        if (session.ModuleTexts is { } texts)
            _lastGood = new LastGoodBoot(texts, () => Reset(CSLuaBridge.luaEnv, "the code that last booted", Stopwatch.GetTimestamp(), trial: false));
    }

    /// <summary>A reload failed; the old game goes on.</summary>
    public event Action<ErrorReport>? Failed;

    /// <summary>An uncaught error: true when the reloader takes it (a reload's boot failed, and the old game comes back).</summary>
    public bool AbsorbBootError(Exception error) => _lastGood?.Absorb(error) == true;

    /// <summary>Applies changed files (relative to the game folder, '/' separators) first seen at <paramref name="since"/>.</summary>
    public void Apply(IReadOnlyList<string> changed, long since)
    {
        _lastGood?.SaveArrived();
        var modules = new List<(string Name, string Source)>();
        bool reset = false;
        foreach (string path in changed)
        {
            if (path.StartsWith("LuaScripts/", StringComparison.Ordinal) && path.EndsWith(".lua", StringComparison.Ordinal))
            {
                string file = Path.Combine(session.GameDir, path);
                if (File.Exists(file)) modules.Add((path["LuaScripts/".Length..^".lua".Length].Replace('/', '.'), File.ReadAllText(file)));
            }
            else if (path.StartsWith("Scenes/", StringComparison.Ordinal))
                reset |= path == $"Scenes/{SceneLoader.ActiveSceneName}.scene.json";
            else if (path.StartsWith("Resources/", StringComparison.Ordinal))
            {
                BuiltinResources.ClearCache();
                reset = true;
            }
            else if (path.StartsWith("Bundles/", StringComparison.Ordinal))
                reset |= RebuildBundles();
        }
        var env = CSLuaBridge.luaEnv;
        if (env is null) return;
        foreach (var (name, source) in modules)
            if (!Run(env, name, source, run: false, out _)) return;
        var inPlace = new List<string>();
        foreach (var (name, source) in modules)
        {
            if (name == BootstrapModule)
            {
                if (!TryBootstrap(source)) return;
                reset = true;
                continue;
            }
            if (!Run(env, name, source, run: true, out string outcome)) return;
            if (outcome == "reset") reset = true;
            else if (outcome == "in place")
            {
                inPlace.Add(name);
                session.ModuleTexts?.SwappedInPlace(name, source);
            }
        }
        string what = string.Join(", ", changed);
        if (reset) Reset(env, what, since);
        else if (inPlace.Count > 0)
            EngineLog.Log($"reload: {string.Join(", ", inPlace)} in place, {Stopwatch.GetElapsedTime(since).TotalMilliseconds:F0} ms after the save");
    }

    /// <summary>Reloads the current scene through the script environment's reset (the overlay's R).</summary>
    public void ReloadScene(string why) => Reset(CSLuaBridge.luaEnv, why, Stopwatch.GetTimestamp());

    /// <summary>Called before every frame: logs a reset once the new environment is up.</summary>
    public void AfterReset()
    {
        if (_lastGood?.BeforeFrame() is { } failure) Failed?.Invoke(failure);
        if (_resetFrom is null || ReferenceEquals(CSLuaBridge.luaEnv, _resetFrom)) return;
        EngineLog.Log($"reload: scene {SceneLoader.ActiveSceneName} reset for {_resetWhat}, {Stopwatch.GetElapsedTime(_resetSince).TotalMilliseconds:F0} ms after the save");
        _resetFrom = null;
    }

    private void Reset(LuaEnv? env, string what, long since, bool trial = true)
    {
        string? scene = SceneLoader.ActiveSceneName;
        if (scene is null) return;
        if (trial) _lastGood?.Resetting();
        var component = CSLuaEnvComponent.Create();
        _resetFrom = env;
        _resetSince = since;
        _resetWhat = what;
        component.ResetLuaEnvAndLoadScene(scene, component.param);
    }

    private bool Run(LuaEnv env, string name, string source, bool run, out string outcome)
    {
        outcome = "";
        try
        {
            env.SetGlobal("__tilehall_reload_name", name);
            env.SetGlobal("__tilehall_reload_source", source);
            env.SetGlobal("__tilehall_reload_run", run);
            outcome = env.DoString(ReloadChunk, "=[tilehall reload]") is [string s, ..] ? s : "";
            return true;
        }
        catch (LuaScriptException ex)
        {
            Failed?.Invoke(ErrorReport.From(ex, $"reload of {name} failed; the game goes on with the code it had"));
            return false;
        }
    }

    // The bootstrap is not a loaded module (the bridge runs it as a chunk): run the new one where it can do no harm.
    private bool TryBootstrap(string source)
    {
        var scratch = new LuaEnv(ScriptSurface.Build(), ScriptLimits.Sandbox) { Print = _ => { } };
        try
        {
            scratch.RegisterBuiltinModule("rapidjson", Tilehall.Lua.Modules.RapidJsonModule.Open);
            scratch.AddLoader((ref string module) => ResManager.GetInstance().LoadLua(module));
            scratch.DoString(System.Text.Encoding.UTF8.GetBytes(source), BootstrapModule);
            scratch.DoString(BootstrapCheck, "=[tilehall reload]");
            return true;
        }
        catch (LuaScriptException ex)
        {
            Failed?.Invoke(ErrorReport.From(ex, $"reload of {BootstrapModule} failed; the game goes on with the code it had"));
            return false;
        }
        finally
        {
            try { scratch.Dispose(); }
            catch (LuaEnvInUseException) { }      // the scratch bootstrap handed the host a function: left to the process
        }
    }

    private bool RebuildBundles()
    {
        try
        {
            ResManager.PackagedBundleRoot = SourceBundles.EnsureBuilt(session.GameDir, Tilehall.Engine.Loop.Application.PersistentDataPath, TextWriter.Null);
            ResManager.GetInstance().UnLoadAllAB(true);
            return true;
        }
        catch (GameStartException ex)
        {
            Failed?.Invoke(new ErrorReport(ex.Message, [], null) { Context = "bundles not rebuilt; the game goes on with the ones it had" });
            return false;
        }
    }
}
