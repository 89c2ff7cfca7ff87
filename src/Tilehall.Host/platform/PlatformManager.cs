using System.Globalization;
using Tarn;

/// <summary>
/// Records which platform the game runs on and owns the platform object, created at the first
/// <see cref="CurPlatform"/> access and kept for the life of this instance. Constructing it ensures the
/// receiver of native messages, "Response" under "TSR".
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class PlatformManager : SingletonBase<PlatformManager>
{
    public enum SDKs
    {
        and = 0,
        ios = 1,
    }

    private const string Tag = "PlatformManager";

    public SDKs sdktype = SDKs.and;
    private BasePlatform? curPlatform;

    /// <summary>For scripts; the host never sets it.</summary>
    public Response? PlatformSdkResponse;

    // Crash-report application ids and keys: settings with placeholder defaults, overridable from the environment.
    // Nothing reads them, and they are never logged.
    public static string CrashReportIosId = Setting("TILEHALL_CRASH_IOS_ID", "0000000000");
    public static string CrashReportIosKey = Setting("TILEHALL_CRASH_IOS_KEY", "00000000-0000-0000-0000-000000000000");
    public static string CrashReportAdId = Setting("TILEHALL_CRASH_AD_ID", "0000000000");
    public static string CrashReportAdKey = Setting("TILEHALL_CRASH_AD_KEY", "00000000-0000-0000-0000-000000000000");

    public PlatformManager()
    {
        Common.AddTSRSceneObject("Response", "Response");
    }

    /// <summary>The platform object, made on first access for the platform <see cref="sdktype"/> names then.</summary>
    public BasePlatform CurPlatform
    {
        get
        {
            if (curPlatform is null)
            {
                curPlatform = sdktype == SDKs.ios ? new IosPlatform() : new AndPlatform();
                curPlatform.Init();
            }
            return curPlatform;
        }
    }

    /// <summary>Chooses the platform by its exact name ("and", "ios") or number; anything else is logged and changes nothing.</summary>
    public void Init(string type)
    {
        Log.Debug("sdktype ==" + type, Tag);
        if (TryParse(type, out var value, out var error)) sdktype = value;
        else Log.Debug(error, Tag);
    }

    public void InitCrashReport(bool isDebug, string ip, string userId, string version) { }

    // Names match exactly (case-sensitive, no spaces, no lists); a decimal number stands for the value itself.
    private static bool TryParse(string? text, out SDKs value, out string error)
    {
        value = default;
        error = "";
        if (text is null)
        {
            error = new ArgumentNullException("value").Message;
            return false;
        }
        foreach (var name in Enum.GetNames<SDKs>())
        {
            if (!string.Equals(name, text, StringComparison.Ordinal)) continue;
            value = Enum.Parse<SDKs>(name);
            return true;
        }
        if (IsDecimal(text))
        {
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            {
                value = (SDKs)number;
                return true;
            }
            error = new OverflowException().Message;
            return false;
        }
        error = $"Requested value '{text}' was not found.";
        return false;
    }

    private static bool IsDecimal(string text)
    {
        int start = text.Length > 0 && text[0] is '-' or '+' ? 1 : 0;
        if (start == text.Length) return false;
        for (int i = start; i < text.Length; i++)
            if (!char.IsAsciiDigit(text[i])) return false;
        return true;
    }

    private static string Setting(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : fallback;
}
