/*
 * Checks how PlatformManager picks a platform from a type string, when that choice becomes final,
 * and what survives when the singleton is replaced. Init sets the type, and the first read of
 * CurPlatform creates the platform and runs its init. The order of these two calls therefore
 * decides the outcome. Singletons are cleared before and after every test, while the test game
 * supplies the scene root under which the Response object lives.
 */
using Tilehall.Engine.Log;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Platform;

public sealed class PlatformManagerTests : IDisposable
{
    private readonly ScriptGame _game = new();
    private readonly EngineLogCapture _log = new();

    /// <summary>
    /// Runs after the field initialisers, so the game already exists and the log is already
    /// capturing when the old singletons go. Each test then gets a new manager from GetInstance.
    /// </summary>
    public PlatformManagerTests() => SingletonManager.DestroyAllSingleton();

    public void Dispose()
    {
        SingletonManager.DestroyAllSingleton();
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>The lines without their time stamp ("yy/MM/dd HH:mm:ss" is 17 characters).</summary>
    private List<string> Lines() => _log.Lines.Select(l => l.Message[17..]).ToList();

    /// <summary>
    /// Names must match exactly, but the numbers 0 and 1 are accepted as well. Enum.Parse alone
    /// would trim " ios" and combine "and,ios", so those two rows hold the manager to a stricter
    /// rule. A refused value leaves the type at "and".
    /// </summary>
    [Theory]
    [InlineData(null, typeof(AndPlatform), PlatformManager.SDKs.and, new string[0])]
    [InlineData("and", typeof(AndPlatform), PlatformManager.SDKs.and, new[] { "[PlatformManager]sdktype ==and" })]
    [InlineData("ios", typeof(IosPlatform), PlatformManager.SDKs.ios, new[] { "[PlatformManager]sdktype ==ios" })]
    [InlineData("1", typeof(IosPlatform), PlatformManager.SDKs.ios, new[] { "[PlatformManager]sdktype ==1" })]
    [InlineData("0", typeof(AndPlatform), PlatformManager.SDKs.and, new[] { "[PlatformManager]sdktype ==0" })]
    [InlineData("IOS", typeof(AndPlatform), PlatformManager.SDKs.and,
        new[] { "[PlatformManager]sdktype ==IOS", "[PlatformManager]Requested value 'IOS' was not found." })]
    [InlineData(" ios", typeof(AndPlatform), PlatformManager.SDKs.and,
        new[] { "[PlatformManager]sdktype == ios", "[PlatformManager]Requested value ' ios' was not found." })]
    [InlineData("and,ios", typeof(AndPlatform), PlatformManager.SDKs.and,
        new[] { "[PlatformManager]sdktype ==and,ios", "[PlatformManager]Requested value 'and,ios' was not found." })]
    public void Init_ChoosesThePlatformByExactName_OrLogsTheParseErrorAndKeepsAndroid(string? type, Type platform, PlatformManager.SDKs sdk, string[] initLines)
    {
        var manager = PlatformManager.GetInstance();
        // The null row skips Init altogether, which shows the default: Android, with no sdktype
        // line.
        if (type is not null) manager.Init(type);

        var chosen = manager.CurPlatform;

        Assert.IsType(platform, chosen);
        Assert.Equal(sdk, manager.sdktype);
        // The platform's own init line comes last because the platform is created by reading
        // CurPlatform, after Init has written its lines. For "IOS" that makes three lines: the
        // type, the parse error and the init.
        Assert.Equal([.. initLines, "[BasePlatform]init"], Lines());
        // Even the parse error is written at plain Log severity, not as an error.
        Assert.All(_log.Lines, l => Assert.Equal(LogSeverity.Log, l.Severity));
    }

    [Fact]
    public void TheFirstAccess_FixesThePlatform_LaterInitChangesOnlyTheType()
    {
        var manager = PlatformManager.GetInstance();
        // This read creates the Android platform. The later Init moves sdktype to ios, but the
        // stored platform object is handed out again unchanged.
        var first = manager.CurPlatform;

        manager.Init("ios");

        Assert.Equal(PlatformManager.SDKs.ios, manager.sdktype);
        Assert.Same(first, manager.CurPlatform);
        Assert.IsType<AndPlatform>(manager.CurPlatform);
        // A single init line shows that the second Init neither built nor initialised another
        // platform.
        Assert.Single(Lines(), "[BasePlatform]init");
    }

    [Fact]
    public void ANewInstance_StartsOverOnAndroid_AndFindsTheExistingResponseObject()
    {
        var first = PlatformManager.GetInstance();
        first.Init("ios");
        // The object is already under the root although CurPlatform has not been read, so it does
        // not depend on a platform being created.
        var response = _game.Tsr.FindChild("Response")!;
        Assert.NotNull(response.GetComponent<Response>());

        SingletonManager.DestroyAllSingleton();
        var second = PlatformManager.GetInstance();

        Assert.NotSame(first, second);
        Assert.Equal(PlatformManager.SDKs.and, second.sdktype);
        Assert.IsType<AndPlatform>(second.CurPlatform);
        // The Response object belongs to the scene and outlives the manager. The new manager must
        // find it by name, as a second child would leave two objects answering to the same path.
        Assert.Equal(1, _game.Tsr.ChildCount);
        Assert.Same(response, _game.Tsr.FindChild("Response"));
        // The property stays null on the new manager although the scene object it found is there,
        // so callers cannot reach the component through it in this case.
        Assert.Null(second.PlatformSdkResponse);
    }

    [Fact]
    public void CrashReportSettings_HaveTheExpectedForms_AndAreNeverLogged()
    {
        var manager = PlatformManager.GetInstance();
        // All the calls that might write a setting come before the search of the log below,
        // including the creation of the iOS platform.
        manager.InitCrashReport(true, "10.0.0.1", "user", "1.0");
        manager.Init("ios");
        _ = manager.CurPlatform;

        // Ids must be exactly ten lower-case hexadecimal digits, and keys must have the 8-4-4-4-12
        // GUID layout in either case. The patterns check form only, so the values can change
        // without touching the test.
        foreach (var id in new[] { PlatformManager.CrashReportIosId, PlatformManager.CrashReportAdId })
            Assert.Matches("^[0-9a-f]{10}$", id);
        foreach (var key in new[] { PlatformManager.CrashReportIosKey, PlatformManager.CrashReportAdKey })
            Assert.Matches("^[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}$", key);
        foreach (var line in _log.Lines)
            foreach (var secret in new[] { PlatformManager.CrashReportIosKey, PlatformManager.CrashReportAdKey })
                Assert.DoesNotContain(secret, line.Message);
    }
}
