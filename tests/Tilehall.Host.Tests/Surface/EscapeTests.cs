using Tilehall.Host.Tests.Support;
using Tilehall.Lua;

namespace Tilehall.Host.Tests.Surface;

/// <summary>What a script must not reach: runtime types beyond the surface, reflection, the hidden host classes,
/// members left out or not public, and writes to settings the runner owns.</summary>
public sealed class EscapeTests : IDisposable
{
    private readonly ScriptGame _game = new();
    private readonly EngineLogCapture _log = new();

    public EscapeTests() => _ = CSLuaBridge.luaEnv;

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    [Theory]
    // The runtime's own types: only the vectors are exposed, with their coordinates.
    [InlineData("System.IO")]
    [InlineData("System.IO.File")]
    [InlineData("System.Type")]
    [InlineData("System.Reflection")]
    [InlineData("System.Reflection.Assembly")]
    [InlineData("System.Environment")]
    [InlineData("System.Diagnostics")]
    [InlineData("System.AppDomain")]
    [InlineData("System.Activator")]
    [InlineData("System.Runtime")]
    [InlineData("System.Text")]
    [InlineData("System.Numerics.Vector2(1, 2).Length")]
    [InlineData("ICSharpCode.SharpZipLib.Zip.ZipFile")]
    // Reflection through objects and class tables: object's own members are never bound.
    [InlineData("Engine.SceneObject('x').GetType")]
    [InlineData("Engine.SceneObject('x').ToString")]
    [InlineData("Engine.SceneObject('x').MemberwiseClone")]
    [InlineData("Engine.SceneObject.GetType")]
    [InlineData("Engine.DateTime.Now.GetType")]
    [InlineData("Engine.MemoryStream().GetType")]
    [InlineData("ResManager.GetInstance().GetType")]
    [InlineData("ResManager.GetInstance():GetComponent(ResManager).GetHashCode")]
    // The binding leaves no package loaders of another binding.
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("CLRPackage")]
    [InlineData("load_assembly")]
    // Host classes scripts have no binding for.
    [InlineData("CSLuaBridge")]
    [InlineData("Encrypt")]
    [InlineData("LuaWWWLoad")]
    [InlineData("LoadLuaByWWW")]
    [InlineData("ExtendDebugClass")]
    [InlineData("Tarn.ExtendDebugClass")]
    [InlineData("ScriptSurface")]
    [InlineData("ScriptCipher")]
    [InlineData("Xxtea")]
    [InlineData("NetWebSocketComp")]
    [InlineData("Tessera.NetClient.HeartBeatService")]
    // Engine internals and the runner's tools.
    [InlineData("Engine.EngineLoop")]
    [InlineData("Engine.EngineLog")]
    [InlineData("Engine.SceneLoader")]
    [InlineData("Engine.TypeResolver")]
    [InlineData("Engine.JavaBridge")]
    [InlineData("Engine.AssetBundleWriter")]
    [InlineData("Engine.Application.SetPaused")]
    [InlineData("Engine.BuiltinResources.RegisterLoader")]
    [InlineData("Engine.ToggleGroup.GetActiveToggles")]
    // Members left out of the table, and members that are not public.
    [InlineData("CSLuaEnvComponent.s_lastGCTime")]
    [InlineData("ResManager.s_collectGarbage")]
    [InlineData("ResManager.GetInstance().m_ABCntr")]
    [InlineData("ResManager.GetInstance().LoadAssetBundle")]
    [InlineData("Tarn.Console.Logs")]
    [InlineData("Tarn.Log.WriteLog")]
    [InlineData("NetManagerCS.OpenUrlsInBrowser")]
    [InlineData("NetManagerCS.LaunchBrowser")]
    [InlineData("Tarn.UIEventListener.Get(Engine.SceneObject('y')).m_isEnableClick")]
    [InlineData("PlatformManager.CrashReportIosKey")]
    [InlineData("Engine.Directory.Resolve")]
    public void OutsideTheSurface_ReadsAsNil(string expression)
    {
        // A path below something missing raises instead ("attempt to index a nil value"): blocked as well.
        Assert.Contains(_game.Lua($"local ok, v = pcall(function() return {expression} end) return ok and type(v) or 'raised'"), (string[])["nil", "raised"]);
    }

    [Theory]
    [InlineData("Engine.Application.persistentDataPath = '/'", "no writable static member")]
    [InlineData("Engine.Application.dataPath = '/'", "no writable static member")]
    [InlineData("Engine.BuiltinResources.Root = '/'", "no writable static member")]
    [InlineData("NetManagerCS.OpenUrlsInBrowser = true", "no writable static member")]
    [InlineData("local m = Engine.SceneObject('z'):GetComponent(Engine.Transform).LocalMatrix return m.M11", "is not exposed to scripts")]
    [InlineData("return Common.AddTSRSceneObject('Hidden', 'NetWebSocketComp').Reset()", "attempt to call a nil value")]
    [InlineData("return Engine.SceneObject('w'):AddComponent(ResManager.GetInstance():GetComponent(ResManager))", "class expected")]
    [InlineData("return Engine.Directory.Delete('/tmp', true)", "outside the data directory")]
    [InlineData("return Engine.SceneManager.LoadScene('../../etc/passwd')", "invalid scene name")]
    public void Attempts_Fail(string lua, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _game.Lua(lua));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void AHiddenComponentFetchedByName_ShowsOnlyWhatItsExposedBaseShows()
    {
        // The root-singleton lookup resolves any component class by name; what comes back is an engine behaviour, no more.
        Assert.Equal("true nil nil", _game.Lua("""
            local hidden = Common.AddTSRSceneObject("Hidden", "NetWebSocketComp")
            return tostring(hidden.enabled) .. " " .. type(hidden.Open) .. " " .. type(hidden.m_msgQueue)
            """));
    }
}
