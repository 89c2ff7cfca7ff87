using System.Globalization;
using System.Text.Json;

namespace Tilehall.Engine.Platform;

#pragma warning disable IDE1006, CA1822 // Java member names; the activity's methods are instance methods on the Java side
/// <summary>
/// The current activity on the desktop: the SDK operations the game's scripts call, answered locally. Results of
/// asynchronous operations come back as the phone's SDK code sends them, as a native message to
/// <see cref="ResponseMethod"/> of <see cref="ResponseObject"/>, a JSON object {"msgId": id, "msgBody": body text}.
/// </summary>
public sealed class DesktopActivity
{
    public const string ClassName = "com.tilehall.client.MainActivity";
    public const string ResponseObject = "TSR/Response";
    public const string ResponseMethod = "OnMessage";

    private const string BatteryRoot = "/sys/class/power_supply";
    private static string s_clipboard = "";

    /// <summary>How long the fake sign-in takes before its result is sent back.</summary>
    public static TimeSpan LoginDelay { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Signs in a fake desktop user; the result arrives later, from another thread, under <paramref name="msgId"/>.</summary>
    public void login(string msgId)
    {
        const string User = """{"code":0,"userId":"10001","nickname":"Desktop player","token":"desktop-token"}""";
        var delay = LoginDelay;
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            Respond(msgId, User);
        });
    }

    /// <summary>Signs out at once; the result still comes back as a message.</summary>
    public void logout(string msgId) => Respond(msgId, """{"code":0}""");

    public void copyTextToClipboard(string text) => s_clipboard = text ?? "";

    public static string getClipboardText() => s_clipboard;

    /// <summary>The charge of the first battery the system reports, in percent; 100 when there is none (a desktop on mains).</summary>
    public static string getBattery() => ReadBatteryPercent().ToString(CultureInfo.InvariantCulture);

    private static void Respond(string msgId, string body)
    {
        var message = JsonSerializer.Serialize(new Dictionary<string, string> { ["msgId"] = msgId, ["msgBody"] = body });
        NativeMessages.SendMessage(ResponseObject, ResponseMethod, message);
    }

    private static int ReadBatteryPercent()
    {
        try
        {
            if (!Directory.Exists(BatteryRoot)) return 100;
            foreach (var supply in Directory.EnumerateDirectories(BatteryRoot).Order(StringComparer.Ordinal))
            {
                string typeFile = Path.Combine(supply, "type"), capacityFile = Path.Combine(supply, "capacity");
                if (!File.Exists(typeFile) || !File.Exists(capacityFile)) continue;
                if (File.ReadAllText(typeFile).Trim() != "Battery") continue;
                if (int.TryParse(File.ReadAllText(capacityFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
                    return Math.Clamp(percent, 0, 100);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 100;
    }
}
