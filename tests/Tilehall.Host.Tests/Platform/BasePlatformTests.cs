/*
 * Checks, through an AndPlatform, the exact debug line and default return value of the
 * BasePlatform operations, and how SDK callbacks are registered and invoked. One theory walks a
 * table of operations. The facts cover the log level, a format error in openFeedBack, and the
 * callback rules. xUnit builds a new instance of the class for every test case, so each starts
 * with its own log capture and platform. The log level is static and outlives the instance, which
 * is why Dispose puts it back.
 */
using Tilehall.Engine.Log;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Platform;

public sealed class BasePlatformTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the capture is listening before the platform is
    /// constructed. A line written by the constructor would therefore show up in the exact
    /// comparisons below.
    /// </summary>
    private readonly EngineLogCapture _log = new();
    private readonly BasePlatform _platform = new AndPlatform();

    public void Dispose()
    {
        // The log level is static. Left at 2 by the silencing test, it would suppress the debug
        // lines that later tests expect.
        Tarn.Log.logLevel = 0;
        _log.Dispose();
    }

    /// <summary>
    /// Drops the time stamp, which changes from run to run: "yy/MM/dd HH:mm:ss" is 8 + 1 + 8 = 17
    /// characters, and the tag follows with no space. A message shorter than 17 characters would
    /// make the range throw.
    /// </summary>
    private List<string> Lines() => _log.Lines.Select(l => l.Message[17..]).ToList();

    /// <summary>Each operation with the line it writes (tag in brackets, then the message) and what it returns; null: no line.</summary>
    public static TheoryData<string, Func<BasePlatform, object?>, string?, object?> Operations => new()
    {
        { "Init", p => { p.Init(); return null; }, "[BasePlatform]init", null },
        { "Login", p => { p.Login(); return null; }, "[BasePlatform]Login", null },
        { "Logout", p => { p.Logout(); return null; }, "[BasePlatform]Logout", null },
        { "SharePYQ", p => { p.SharePYQ("u", "t", "c", "coin"); return null; }, "[BasePlatform]SharePYQ url=u title=t contentc", null },
        { "SharePYMiNi", p => { p.SharePYMiNi("w", "n", "p", "t", "d", "f", 3); return null; },
            "[BasePlatform]BasePlatform SharePYMiNi webpageUrl=w userName=n pathp filePathf", null },
        { "SharePYQMiNi", p => { p.SharePYQMiNi("w", "n", "p", "t", "d", "f", 3); return null; },
            "[BasePlatform]BasePlatform SharePYQMiNi webpageUrl=w userName=n pathp filePathf", null },
        { "ShareFriends", p => { p.ShareFriends("u", "t", "c", "coin"); return null; }, "[BasePlatform]ShareFriends url=u title=t contentc", null },
        { "ShareImagePYQ", p => { p.ShareImagePYQ("a.png", 640, -1); return null; }, "[BasePlatform]ShareImagePYQ  path=a.png width=640 height=-1", null },
        { "ShareImage", p => { p.ShareImage("a.png"); return null; }, "[BasePlatform]ShareImage", null },
        { "RechargeIOS", p => { p.RechargeIOS("gem100"); return null; }, "[BasePlatform]RechargeIOS", null },
        { "Recharge", p => { p.Recharge("{}"); return null; }, "[BasePlatform]Recharge", null },
        { "GetBattery", p => p.GetBattery(), "[BasePlatform]GetBattery", 100 },
        { "getChIdChannel", p => p.getChIdChannel(), null, "" },
        { "getSubChIdChannel", p => p.getSubChIdChannel(), null, "" },
        { "CopyTextToClipboard", p => { p.CopyTextToClipboard("room 7"); return null; }, "[BasePlatform]CopyTextToClipboard content = room 7", null },
        { "GetClipboardTest", p => p.GetClipboardTest(), "[BasePlatform]CopyTextToClipboard content = ", "" },
        { "GetCurrentUserNotificationSettings", p => p.GetCurrentUserNotificationSettings(), "[BasePlatform]getCurrentUserNotificationSettings content = ", 0 },
        { "GetResultNotification", p => p.GetResultNotification(), "[ BasePlatform]getResultNotification content =", "" },
        { "ResetResultNotification", p => { p.ResetResultNotification(); return null; }, "[ BasePlatform]ResetResultNotification content =", null },
        { "openFeedBack", p => { p.openFeedBack("from {0}", "ann"); return null; }, "[openFeedBack paramsJson =]from ann", null },
        { "getPushMapData", p => p.getPushMapData("k", "default"), null, "" },
        { "clearPushMapData", p => { p.clearPushMapData("k"); return null; }, null, null },
        { "clearAllPushMapData", p => { p.clearAllPushMapData(); return null; }, null, null },
        { "getSignSystemFileStr", p => p.getSignSystemFileStr(), null, "" },
        { "GetDeviceToken", p => p.GetDeviceToken(), "[ BasePlatform]GetDeviceToken content =", "" },
        { "GetVersionName", p => p.GetVersionName(), "[ BasePlatform]getVersionName content =", "" },
        { "getBundleID", p => p.getBundleID(), null, "" },
        { "SetOrientation", p => { p.SetOrientation(2); return null; }, "[BasePlatfom]SetOrientation:2", null },
        { "InitAdsManager", p => { p.InitAdsManager(); return null; }, "[ BasePlatform]initAdsManager content =", null },
        { "ShowPortraitSplash", p => { p.ShowPortraitSplash(); return null; }, "[ BasePlatform]showPortraitSplash content =", null },
        { "ShowLandScapeSplash", p => { p.ShowLandScapeSplash(); return null; }, "[ BasePlatform]showLandScapeSplash content =", null },
        { "ShowLandScapeBanner", p => { p.ShowLandScapeBanner(); return null; }, "[ BasePlatform]showLandScapeBanner content =", null },
        { "ShowPortraitBanner", p => { p.ShowPortraitBanner(); return null; }, "[ BasePlatform]showPortraitBanner content =", null },
        { "HideBanner", p => { p.HideBanner(); return null; }, "[ BasePlatform]hideBanner content =", null },
        { "LoadVideo", p => { p.LoadVideo(); return null; }, "[ BasePlatform]loadVideo content =", null },
        { "ShowVideo", p => { p.ShowVideo(); return null; }, "[ BasePlatform]showVideo content =", null },
        { "HasVideo", p => p.HasVideo(), "[ BasePlatform]hasVideo content =", false },
    };

    /// <summary>
    /// Each row runs as its own case with a fresh log, so the lines found belong to that one
    /// operation. A new operation needs a row holding its label, call, expected line and expected
    /// result. Void operations are wrapped in a lambda that returns null so that they fit the same
    /// shape.
    /// </summary>
    [Theory, MemberData(nameof(Operations))]
    public void EveryOperation_WritesItsDebugLineToTheLetter_AndReturnsItsDefault(string operation, Func<BasePlatform, object?> call, string? line, object? result)
    {
        var returned = call(_platform);

        // Both sides are boxed objects compared by value, so the type counts too: GetBattery must
        // give the int 100, not a float or a string.
        Assert.Equal(result, returned);
        // The whole list is compared, so a second line fails the test as surely as a wrong one. A
        // null in the row stands for an empty log, as with getBundleID.
        Assert.Equal(line is null ? [] : [line], Lines());
        Assert.All(_log.Lines, l => Assert.Equal(LogSeverity.Log, l.Severity));
        // The label exists to make the row readable in the test's name. The discard counts as a
        // use of the parameter, which keeps unused-parameter analysis quiet.
        _ = operation;
    }

    [Fact]
    public void TheLines_AreDebugLevel_SoLogLevelTwoSilencesThem()
    {
        // Must come before the calls, as the level is consulted when a line is written and lines
        // already captured would stay in the log.
        Tarn.Log.logLevel = 2;
        _platform.GetBattery();
        _platform.SetOrientation(1);
        // No callback is registered for "x", so at level 0 this call would write the "not found"
        // line. It shows that this line is silenced along with the ordinary operation lines.
        _platform.InvokeCallback("x", "");
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void OpenFeedBack_FormatsTheJsonWithTheNickname_SoJsonBracesMakeAFormatError()
    {
        // The first argument is used as a composite format string with the nickname as {0}: "from
        // {0}" with "ann" gives "from ann". Here the brace is followed by a quote instead of an
        // index, so formatting fails. The call must still return normally, with the failure
        // reported in the log.
        _platform.openFeedBack("""{"uid":1}""", "ann");

        var line = Assert.Single(_log.Lines);
        // The failure is written as an error, unlike the ordinary operation lines, but under the
        // same tag. The text after the tag comes from the runtime, so it is left unchecked.
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.StartsWith("[openFeedBack paramsJson =]", line.Message[17..]);
    }

    [Fact]
    public void Register_KeepsTheFirstCallbackForAnId_AndInvokingKeepsTheRegistration()
    {
        // Both callbacks write to one list with different prefixes, so the list shows which of
        // them ran, how often and in what order.
        var calls = new List<string>();
        _platform.Register("login", body => calls.Add("first:" + body));
        _platform.Register("login", body => calls.Add("second:" + body));

        _platform.InvokeCallback("login", "ok");
        // The second invocation proves that a callback is not used up by the first: a one-shot
        // registration would leave "first:ok" alone in the list and log "not found".
        _platform.InvokeCallback("login", "again");

        Assert.Equal(["first:ok", "first:again"], calls);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void InvokeCallback_ForAnUnknownOrUnregisteredId_LogsNotFound()
    {
        var calls = new List<string>();
        _platform.Register("pay", calls.Add);
        _platform.UnRegister("pay");
        // Removing an id that was never registered must be harmless. It may not throw, and the
        // exact comparison at the end shows that it logs nothing either.
        _platform.UnRegister("never");

        _platform.InvokeCallback("pay", "ok");
        _platform.InvokeCallback("share", "ok");

        Assert.Empty(calls);
        // Two equal lines are expected, one for the id that was removed and one for the id that
        // was never there. The two cases are reported alike, and the line does not name the id.
        Assert.Equal(["[BasePlatfom]SDK Callback Invoked not found", "[BasePlatfom]SDK Callback Invoked not found"], Lines());
    }
}
