/*
 * Gives scripts a full set of platform operations that can be called with no SDK behind them: the
 * virtual methods do no platform work, and a subclass overrides those it can really perform.
 * Results come back by a separate, non-virtual path, where Register stores a callback under a
 * message id, InvokeCallback looks it up and runs it, and UnRegister drops it. No operation here
 * calls InvokeCallback itself, so a script waiting for a result hears nothing until other code
 * passes in the id. The callback table is the only state, held per instance and used without a
 * lock.
 */
using Tarn;

/// <summary>
/// The platform object: the SDK operations scripts call, each of which here only writes a debug line and returns
/// a fixed default, and the registry of result callbacks by message id.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class BasePlatform
{
    // The tags are as the game's log readers know them, odd spellings included: keep them to the letter.
    private const string Tag = "BasePlatform";
    private const string SpacedTag = " BasePlatform";
    private const string MisspeltTag = "BasePlatfom";

    /// <summary>
    /// Ordinal comparison makes ids case-sensitive: "pay" and "Pay" are two entries. An entry keeps
    /// its callback alive until UnRegister.
    /// </summary>
    private readonly Dictionary<string, Action<string>> registeredAction = new(StringComparer.Ordinal);

    /// <summary>
    /// Init, Login and Logout record nothing, so no later operation depends on their having been
    /// called or on their order.
    /// </summary>
    public virtual void Init() => Log.Debug("init", Tag);
    public virtual void Login() => Log.Debug("Login", Tag);
    public virtual void Logout() => Log.Debug("Logout", Tag);

    /// <summary>
    /// The text has no "=" after "content", so url "u", title "t" and content "c" log as "SharePYQ
    /// url=u title=t contentc"; coinPath is not logged.
    /// </summary>
    public virtual void SharePYQ(string url, string title, string content, string coinPath) =>
        Log.Debug("SharePYQ url=" + url + " title=" + title + " content" + content, Tag);

    /// <summary>
    /// The message repeats the class name besides the tag; title, description and type are left out
    /// of it.
    /// </summary>
    public virtual void SharePYMiNi(string webpageUrl, string userName, string path, string title, string description, string filePath, int type) =>
        Log.Debug("BasePlatform SharePYMiNi webpageUrl=" + webpageUrl + " userName=" + userName + " path" + path + " filePath" + filePath, Tag);

    public virtual void SharePYQMiNi(string webpageUrl, string userName, string path, string title, string description, string filePath, int type) =>
        Log.Debug("BasePlatform SharePYQMiNi webpageUrl=" + webpageUrl + " userName=" + userName + " path" + path + " filePath" + filePath, Tag);

    public virtual void ShareFriends(string url, string title, string content, string coinPath) =>
        Log.Debug("ShareFriends url=" + url + " title=" + title + " content" + content, Tag);

    public virtual void ShareImagePYQ(string path, int width, int height) =>
        Log.Debug("ShareImagePYQ  path=" + path + " width=" + width + " height=" + height, Tag);

    public virtual void ShareImage(string path) => Log.Debug("ShareImage", Tag);
    public virtual void RechargeIOS(string productId) => Log.Debug("RechargeIOS", Tag);
    public virtual void Recharge(string msg) => Log.Debug("Recharge", Tag);

    /// <summary>
    /// A constant, so callers see the same level on every call.
    /// </summary>
    public virtual int GetBattery()
    {
        Log.Debug("GetBattery", Tag);
        return 100;
    }

    public virtual string getChIdChannel() => "";
    public virtual string getSubChIdChannel() => "";

    public virtual void CopyTextToClipboard(string content) => Log.Debug("CopyTextToClipboard content = " + content, Tag);

    /// <summary>
    /// Independent of CopyTextToClipboard, which only logs its text and stores nothing to read
    /// back.
    /// </summary>
    public virtual string GetClipboardTest()
    {
        Log.Debug("CopyTextToClipboard content = ", Tag);
        return "";
    }

    public virtual int GetCurrentUserNotificationSettings()
    {
        Log.Debug("getCurrentUserNotificationSettings content = ", Tag);
        return 0;
    }

    public virtual string GetResultNotification()
    {
        Log.Debug("getResultNotification content =", SpacedTag);
        return "";
    }

    /// <summary>
    /// Has nothing to clear, because GetResultNotification returns a constant.
    /// </summary>
    public virtual void ResetResultNotification() => Log.Debug("ResetResultNotification content =", SpacedTag);

    /// <summary>Logged through the formatting form: the JSON is the format and the nickname its one argument.</summary>
    public virtual void openFeedBack(string paramsJson, string nickname) => Log.Debug("openFeedBack paramsJson =", paramsJson, nickname);

    /// <summary>
    /// The push map has no storage here, so neither the key nor the two clearing methods affect
    /// what is returned.
    /// </summary>
    public virtual string getPushMapData(string key, string def) => "";
    public virtual void clearPushMapData(string key) { }
    public virtual void clearAllPushMapData() { }
    public virtual string getSignSystemFileStr() => "";

    public virtual string GetDeviceToken()
    {
        Log.Debug("GetDeviceToken content =", SpacedTag);
        return "";
    }

    public virtual string GetVersionName()
    {
        Log.Debug("getVersionName content =", SpacedTag);
        return "";
    }

    public virtual string getBundleID() => "";

    public virtual void SetOrientation(int type) => Log.Debug("SetOrientation:" + type, MisspeltTag);

    public virtual void InitAdsManager() => Log.Debug("initAdsManager content =", SpacedTag);
    public virtual void ShowPortraitSplash() => Log.Debug("showPortraitSplash content =", SpacedTag);
    public virtual void ShowLandScapeSplash() => Log.Debug("showLandScapeSplash content =", SpacedTag);
    public virtual void ShowLandScapeBanner() => Log.Debug("showLandScapeBanner content =", SpacedTag);
    public virtual void ShowPortraitBanner() => Log.Debug("showPortraitBanner content =", SpacedTag);
    public virtual void HideBanner() => Log.Debug("hideBanner content =", SpacedTag);
    public virtual void LoadVideo() => Log.Debug("loadVideo content =", SpacedTag);
    public virtual void ShowVideo() => Log.Debug("showVideo content =", SpacedTag);

    /// <summary>
    /// Stays false even after LoadVideo, which records nothing, so a script that checks this first
    /// never reaches ShowVideo.
    /// </summary>
    public virtual bool HasVideo()
    {
        Log.Debug("hasVideo content =", SpacedTag);
        return false;
    }

    /// <summary>Keeps <paramref name="callback"/> for <paramref name="msgId"/>; an id already registered keeps its first callback.</summary>
    public void Register(string msgId, Action<string> callback) => registeredAction.TryAdd(msgId, callback);

    /// <summary>
    /// Needed before an id can get a different callback, since Register keeps the first one; an
    /// unknown id is ignored.
    /// </summary>
    public void UnRegister(string msgId) => registeredAction.Remove(msgId);

    /// <summary>Runs the callback registered for <paramref name="msgId"/> with <paramref name="msgBody"/>; it stays registered.</summary>
    public void InvokeCallback(string msgId, string msgBody)
    {
        // The callback is fetched before it runs, so it may unregister its own id; an exception it
        // throws reaches the caller. An unknown id only logs, without the id or body.
        if (registeredAction.TryGetValue(msgId, out var callback)) callback(msgBody);
        else Log.Debug("SDK Callback Invoked not found", MisspeltTag);
    }
}
