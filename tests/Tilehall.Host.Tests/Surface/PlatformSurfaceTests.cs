using Tilehall.Engine.Platform;

namespace Tilehall.Host.Tests.Surface;

#pragma warning disable IDE1006 // Java member names
/// <summary>A Java class the surface test's script calls, with a static object field whose object has an instance field.</summary>
public static class SurfaceSdk
{
    public const string JavaName = "com.example.SurfaceSdk";
    public static readonly Holder instance = new();
    private static string s_remembered = "";
    public static string echo(string text, long n) => $"echo {text} {n}";
    public static void remember(string text) => s_remembered = text;
    public static string remembered() => s_remembered;

    public sealed class Holder
    {
        public object inner = new();
    }
}

/// <summary>platform.lua: the platform manager, the platform objects, the way back through "Response", Java calls.</summary>
public sealed class PlatformSurfaceTests : IDisposable
{
    private readonly SurfaceScript _script = new();
    private readonly TimeSpan _loginDelay = DesktopActivity.LoginDelay;

    public PlatformSurfaceTests()
    {
        SingletonManager.DestroyAllSingleton();
        JavaBridge.RegisterClass(SurfaceSdk.JavaName, typeof(SurfaceSdk));
        DesktopActivity.LoginDelay = TimeSpan.FromMilliseconds(10);
        _script.Probe("logcount", line => _script.Log.Lines.Count(l => l.Message.EndsWith(line!, StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        DesktopActivity.LoginDelay = _loginDelay;
        JavaBridge.UnregisterClass(SurfaceSdk.JavaName);
        SingletonManager.DestroyAllSingleton();
        _script.Dispose();
    }

    [Fact]
    public void ThePlatformBridge_WorksFromScripts() => _script.Run("platform.lua");
}
