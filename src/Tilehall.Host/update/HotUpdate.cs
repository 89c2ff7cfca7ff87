using Tilehall.Engine.Assets;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

/// <summary>
/// The scripts' hot update: <see cref="Check"/> looks for a newer signed version in the server's folder and stages it
/// in the background (the scripts poll <see cref="state"/> and the progress each frame); <see cref="Apply"/> switches
/// the update directory to it and resets the script environment into it. The first boot of a new version is a
/// trial: an error before it has run for <see cref="TrialFrames"/> frames, or a process that ends before then,
/// rolls the update directory back to the last good version and leaves a <see cref="TakeNotice">notice</see>.
/// Everything here but the download runs on the main thread.
/// </summary>
public static class HotUpdate
{
    /// <summary>Frames a new version must run without an unhandled error to count as booted.</summary>
    public const int TrialFrames = 60;

    /// <summary>The public key that updates must be signed with (game.json's "updateKey"); null refuses every update. Host setting.</summary>
    public static string? PublicKey { get; set; }

    /// <summary>The version of the shipped game (game.json's "version"). Host setting.</summary>
    public static Version ShippedVersion { get; set; } = new(1, 0, 0);

    /// <summary>Made at the first check, not with the class, which the start touches: a client loads the network and TLS stacks.</summary>
    internal static HttpClient Http
    {
        get => LazyInitializer.EnsureInitialized(ref field, () => new HttpClient { Timeout = TimeSpan.FromMinutes(10) });
        set;
    }

    private static UpdateCheck? s_check;
    private static Task<UpdateManifest?>? s_running;
    private static CancellationTokenSource? s_cancel;
    private static string s_state = "idle";
    private static string s_message = "";
    private static string? s_notice;
    private static UpdateManifest? s_ready;
    private static string? s_trialScene;
    private static object? s_failedEnv;

    /// <summary>"idle", "checking", "downloading", "ready" (staged and verified), "current" (nothing newer), "failed", or "off" (no key).</summary>
    public static string state { get { Poll(); return s_state; } }

    /// <summary>What the last check said, for the player.</summary>
    public static string message { get { Poll(); return s_message; } }

    /// <summary>The version playing now: the update directory's, else the shipped one.</summary>
    public static string version => (Store().InstalledVersion() ?? ShippedVersion).ToString();

    /// <summary>The version staged by the last check, or "".</summary>
    public static string newVersion { get { Poll(); return s_ready?.Version.ToString() ?? ""; } }

    public static long bytesDone => s_check?.Progress.BytesDone ?? 0;
    public static long bytesTotal => s_check?.Progress.BytesTotal ?? 0;
    public static int filesDone => s_check?.Progress.FilesDone ?? 0;
    public static int filesTotal => s_check?.Progress.FilesTotal ?? 0;

    /// <summary>Starts a check against the folder at <paramref name="baseUrl"/> ("http://host:port/files/"); false when one is running.</summary>
    public static bool Check(string baseUrl)
    {
        Poll();
        if (s_running is not null) return false;
        s_ready = null;
        if (string.IsNullOrEmpty(PublicKey))
        {
            s_state = "off";
            s_message = "Updates are off: this game has no update key";
            return false;
        }
        if (!Uri.TryCreate(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/", UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return Fail($"'{baseUrl}' is not an http address");
        var store = Store();
        s_check = new UpdateCheck(Http, uri, PublicKey, store.InstalledVersion() ?? ShippedVersion, store, ShippedCopy);
        s_cancel = new CancellationTokenSource();
        var token = s_cancel.Token;
        var check = s_check;
        s_running = Task.Run(() => check.RunAsync(token));
        s_state = "checking";
        s_message = "Checking for updates...";
        return true;
    }

    /// <summary>
    /// Installs the staged version (state "ready") and resets the script environment into <paramref name="sceneName"/>;
    /// false, changing nothing, in any other state.
    /// </summary>
    public static bool Apply(string sceneName)
    {
        Poll();
        if (s_state != "ready" || s_ready is null) return false;
        var manifest = s_ready;
        Store().Install(manifest.Version);
        s_ready = null;
        s_state = "idle";
        s_message = "";
        ResetInto(sceneName, trial: true);
        return true;
    }


    /// <summary>A message left by a rollback (once), or null.</summary>
    public static string? TakeNotice()
    {
        string? notice = s_notice;
        s_notice = null;
        return notice;
    }

    /// <summary>At the start of a process: a trial the last process left open did not boot, so it is rolled back.</summary>
    public static void RecoverAtStart()
    {
        if (Store().RollBack() is { } undone) s_notice = RolledBackText(undone.Failed, undone.Back, "did not finish starting");
    }

    /// <summary>
    /// An unhandled error while a new version is on trial: rolls it back and resets into the last good version.
    /// Returns false (the error is the caller's) when no trial runs.
    /// </summary>
    public static bool AbsorbBootError(Exception error)
    {
        // The failed version's scripts run on until the reset at the end of the frame; what they raise then is theirs too.
        if (s_failedEnv is not null)
        {
            if (ReferenceEquals(s_failedEnv, CSLuaBridge.luaEnv)) return true;
            s_failedEnv = null;
        }
        if (s_trialScene is not { } scene) return false;
        s_trialScene = null;
        if (Store().RollBack() is not { } undone) return false;
        s_notice = RolledBackText(undone.Failed, undone.Back, "failed to start (" + error.Message + ")");
        EngineLog.Warning("[HotUpdate] " + s_notice);
        s_failedEnv = CSLuaBridge.luaEnv;
        ResetInto(scene, trial: false);
        return true;
    }

    /// <summary>The version on trial ran its first frames without an error: it becomes the last good version.</summary>
    internal static void TrialSurvived()
    {
        if (s_trialScene is null) return;
        s_trialScene = null;
        Store().ConfirmBoot();
    }

    /// <summary>Forgets the state of this process's checks (for a runner that starts another game session).</summary>
    internal static void Forget()
    {
        s_cancel?.Cancel();
        s_check = null;
        s_running = null;
        s_ready = null;
        s_state = "idle";
        s_message = "";
        s_notice = null;
        s_trialScene = null;
        s_failedEnv = null;
    }

    private static void ResetInto(string sceneName, bool trial)
    {
        // Bundles and the bundle manifest are read again from the new update directory.
        var resources = SceneObject.Find("TSR")?.FindChild("ResManager");
        if (resources is not null)
        {
            resources.GetComponent<ResManager>()?.UnLoadAllAB(false);
            EngineObject.DestroyImmediate(resources);
        }
        BuiltinResources.ClearCache();
        var env = CSLuaEnvComponent.Create();
        if (trial)
        {
            s_trialScene = sceneName;
            var watch = env.SceneObject.GetComponent<UpdateTrialWatch>() ?? env.SceneObject.AddComponent<UpdateTrialWatch>();
            watch.Restart();
        }
        env.ResetLuaEnvAndLoadScene(sceneName, env.param);
    }

    private static void Poll()
    {
        if (s_running is null)
            return;
        if (!s_running.IsCompleted)
        {
            if (s_check!.Progress.FilesTotal > 0 && s_state == "checking")
            {
                s_state = "downloading";
                s_message = "Downloading the update...";
            }
            return;
        }
        var done = s_running;
        s_running = null;
        if (done.IsCompletedSuccessfully)
        {
            s_ready = done.Result;
            s_state = s_ready is null ? "current" : "ready";
            s_message = s_ready is null ? $"Up to date (version {version})" : $"Version {s_ready.Version} is ready";
        }
        else
        {
            var error = done.Exception!.GetBaseException();
            Fail(error switch
            {
                UpdateException e => e.Message,
                HttpRequestException e => "the update server could not be reached: " + e.Message,
                TaskCanceledException => "the update server did not answer in time",
                IOException e => "the update could not be stored: " + e.Message,
                _ => "the update failed: " + error.Message,
            });
        }
    }

    private static bool Fail(string why)
    {
        s_state = "failed";
        s_message = "Update refused: " + why;
        return false;
    }

    private static string RolledBackText(Version failed, Version? back, string what) =>
        $"Version {failed} {what}; back to version {back ?? ShippedVersion}";

    private static UpdateStore Store() => new(Application.PersistentDataPath);

    /// <summary>The shipped copy of an update file: modules in the built-in resources, bundles in the packaged folder.</summary>
    private static string? ShippedCopy(string path)
    {
        if (path.StartsWith("LuaScripts/", StringComparison.Ordinal))
            return BuiltinResources.Root is { } root ? Path.Combine(root, path) : null;
        return Application.DataPath + "!assets/" + path;
    }
}
