/*
 * Exercises the platform layer from Lua: Java-style calls and their errors, the login round trip,
 * movie playback, and which engine types scripts can see. The constructor registers a fake Java
 * class and attaches an empty script component, which boots the Lua environment that later
 * _game.Lua calls run in. Messages from the platform travel by object path to a Response object,
 * then through a Lua handler to the callback registered on CurPlatform. Tests that wait for such
 * messages must call Tick. Dispose undoes the static registration and the delay.
 */
using Tilehall.Engine.Platform;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Platform;

#pragma warning disable IDE1006 // Java member names
/// <summary>A Java class of an SDK whose calls fail on the Java side.</summary>
public static class FailingSdk
{
    /// <summary>
    /// The name scripts use to reach this class. The constructor and Dispose must use the same one,
    /// as the registry is static.
    /// </summary>
    public const string JavaName = "com.example.FailingSdk";
    /// <summary>
    /// Throws from inside a method that exists, so the test can tell a failing call from a missing
    /// class or a missing method.
    /// </summary>
    public static string version() => throw new InvalidOperationException("the SDK is not initialised");
    public static string channel() => "test-channel";
}

public sealed class PlatformScriptTests : IDisposable
{
    private readonly ScriptGame _game = new();
    private readonly EngineLogCapture _log = new();
    private readonly TimeSpan _loginDelay = DesktopActivity.LoginDelay;

    public PlatformScriptTests()
    {
        SingletonManager.DestroyAllSingleton();
        // Without this registration, calls to the fake class would fail as a missing class instead
        // of reaching its methods.
        JavaBridge.RegisterClass(FailingSdk.JavaName, typeof(FailingSdk));
        _game.WriteModule("test.Boot", """return class("test.Boot")""");
        new Tilehall.Engine.Scene.SceneObject("Boot").AddComponentLua("test.Boot");   // boots the environment
    }

    public void Dispose()
    {
        DesktopActivity.LoginDelay = _loginDelay;
        JavaBridge.UnregisterClass(FailingSdk.JavaName);
        SingletonManager.DestroyAllSingleton();
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// The rows cover four failures: an unknown class, an unknown static method, a method that
    /// throws, and an unknown method on the current activity. The expected messages carry the
    /// argument count, 0 or 1, and whether a static method was sought.
    /// </summary>
    [Theory]
    [InlineData("AndroidPlatform():CallStringApi('com.example.Missing', 'version')", "java.lang.ClassNotFoundException: com.example.Missing")]
    [InlineData("AndroidPlatform():CallVoidApi('com.example.FailingSdk', 'reboot')",
        "java.lang.NoSuchMethodError: no static method \"reboot\" taking 0 argument(s) in class com.example.FailingSdk")]
    [InlineData("AndroidPlatform():CallStringApi('com.example.FailingSdk', 'version')", "the SDK is not initialised")]
    [InlineData("AndroidPlatform():CallSdkApi('shareToMoon', 'x')",
        "java.lang.NoSuchMethodError: no non-static method \"shareToMoon\" taking 1 argument(s) in class com.tilehall.client.MainActivity")]
    public void JavaSideErrors_ReachTheScript_AsCatchableLuaErrors(string call, string message)
    {
        // With two dollar signs, double braces insert the C# value and single braces stay literal.
        // pcall turns a raised error into false plus the error value, and both come back joined by
        // a bar.
        var result = _game.Lua($$"""
            local ok, err = pcall(function() return {{call}} end)
            return tostring(ok) .. "|" .. tostring(err)
            """);

        Assert.StartsWith("false|", result);
        // Only the end is compared, which leaves room for whatever position or exception text
        // stands in front of the message.
        Assert.EndsWith(message, result);
    }

    [Fact]
    public void Scripts_ReachJavaClassesAndTheCurrentActivity()
    {
        // The text is copied through the activity instance and read back through a static method
        // of MainActivity, so both routes must share one clipboard. The activity is fetched in two
        // ways, directly and through a static field, and neither may be nil.
        var result = _game.Lua("""
            local android = AndroidPlatform()
            android:CallSdkApi("copyTextToClipboard", "table 9")
            local activity = android:GetCurrentJavaObject()
            local player = android:GetJavaClass("com.tilehall.engine.TilehallPlayer")
            local same = android:GetJavaStaticObject(player, "currentActivity")
            return android:CallStringApi("com.tilehall.client.MainActivity", "getClipboardText") .. "|"
                .. android:CallStringApi("com.example.FailingSdk", "channel") .. "|" .. tostring(activity ~= nil and same ~= nil)
            """);

        Assert.Equal("table 9|test-channel|true", result);
    }

    [Fact]
    public void ALogin_ThroughCurPlatform_ComesBackThroughResponse_ToTheRegisteredCallback()
    {
        DesktopActivity.LoginDelay = TimeSpan.FromMilliseconds(10);
        // The callback is registered and the Response handler set before the login starts, so the
        // answer cannot arrive unheard. The handler decodes the JSON envelope and uses its msgId
        // to find the callback, which stores the body in the global loginBody.
        _game.Lua("""
            local json = require "rapidjson"
            local manager = PlatformManager.GetInstance()
            manager:Init("and")
            manager.CurPlatform:Register("login", function(body) loginBody = body end)
            response = Common.AddTSRSceneObject("Response", "PlatformResponse")
            response:OnReceiveMessage(function(msg)
                local m = json.decode(msg)
                PlatformManager.GetInstance().CurPlatform:InvokeCallback(m.msgId, m.msgBody)
            end)
            AndroidPlatform():CallSdkApi("login", "login")
            """);

        var until = DateTime.UtcNow.AddSeconds(5);
        // A Lua nil comes back as null, so the loop ticks until the callback has set loginBody or
        // five seconds have passed.
        while (_game.Lua("return loginBody") is null && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            _game.Tick();
        }

        Assert.Equal("10001", _game.Lua("return (require 'rapidjson').decode(loginBody).userId"));
        // The capital T is deliberate: a bare Lua boolean reaches C# as a bool and is turned to
        // text there, whereas Lua's own tostring gives "true".
        Assert.Equal("True", _game.Lua("return PlatformManager.GetInstance().sdktype == PlatformManager.SDKs['and']"));
        // Clears the handler, the callback and the global, so that C# holds none of this test's
        // Lua functions when Dispose takes the game down.
        _game.Lua("response:OnReceiveMessage(nil); PlatformManager.GetInstance().CurPlatform:UnRegister('login'); response = nil");
    }

    [Theory]
    [InlineData("Engine.JavaClass")]
    [InlineData("Engine.NativeMessages")]
    [InlineData("Engine.DesktopActivity")]
    [InlineData("Engine.FullScreenMovie")]
    public void ThePlatformStandIns_StayOutOfScriptsReach_BeyondTheirDoors(string name)
    {
        // Lua's tostring makes a missing entry readable as "nil". A type that became visible to
        // scripts would give some other text.
        Assert.Equal("nil", _game.Lua($"return tostring({name})"));
    }

    [Fact]
    public void AScript_PlaysAFullScreenMovie_FromTheBuiltInResources()
    {
        Directory.CreateDirectory(Path.Combine(_game.Resources, "Movies"));
        // The content is not a real movie, so playback can depend only on the file being present.
        // No outro.mp4 is written, which accounts for the false in the result.
        File.WriteAllText(Path.Combine(_game.Resources, "Movies", "intro.mp4"), "frames");

        var result = _game.Lua("""
            local black = Engine.Color32(0, 0, 0, 255)
            return tostring(SceneObjectLuaCompExt.PlayFullScreenMovie("Movies/intro.mp4", black, 2, 1)) .. "|"
                .. tostring(SceneObjectLuaCompExt.PlayFullScreenMovie("Movies/outro.mp4", black, 2, 1))
            """);

        Assert.Equal("true|false", result);
        // The message shows how the script's arguments were read: 2 as CancelOnInput, 1 as
        // AspectFit, and the black colour with alpha 255 as #000000FF.
        Assert.Contains(_log.Lines, l => l.Message == "Full-screen movie 'Movies/intro.mp4' (CancelOnInput, AspectFit, background #000000FF): no video output here, ended at once");
    }

    [Fact]
    public void PlatformResponse_BeforeAnyCallback_DoesNothing_ThenPassesTheStringOn()
    {
        var response = (PlatformResponse)Common.AddTSRSceneObject("Response", "PlatformResponse");
        response.OnMessage("ignored");

        var seen = new List<string>();
        response.OnReceiveMessage(seen.Add);
        NativeMessages.SendMessage("TSR/Response", "OnMessage", "{\"msgId\":\"x\"}");
        // The tick has to come before the callback is replaced. Delivered later, the message would
        // carry the "replaced:" prefix and fail the comparison.
        _game.Tick();
        response.OnReceiveMessage(m => seen.Add("replaced:" + m));
        response.OnMessage("again");

        // "ignored" is missing because no callback was set when it came. "again" appears once, so
        // a new callback replaces the old one instead of joining it.
        Assert.Equal(["{\"msgId\":\"x\"}", "replaced:again"], seen);
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("no receiver", StringComparison.Ordinal));
    }
}
