using Raylib_cs;
using Tilehall.Desktop.Hosting;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// The error overlay: an uncaught script error (or a failed reload) is drawn over the last frame with its message, script
/// frames and folded host frames, and the game stands still under it until R (reload the scene), C (copy the text) or
/// Esc (carry on). Later errors while it shows are counted, not stacked.
/// </summary>
internal sealed class ErrorOverlay(OverlayText text)
{
    private static readonly Color Backdrop = new(20, 8, 8, 240);
    private static readonly Color Title = new(255, 120, 110, 255);
    private static readonly Color Frame = new(235, 235, 235, 255);
    private static readonly Color Quiet = new(170, 170, 170, 255);

    private ErrorReport? _report;
    private int _more;
    private string _status = "";

    public bool IsShowing => _report is not null;

    public void Show(ErrorReport report)
    {
        if (_report is not null) { _more++; return; }
        _report = report;
        _more = 0;
        _status = "";
    }

    /// <summary>Takes the overlay away (a saved file is about to reload the game).</summary>
    public void Dismiss() => _report = null;

    /// <summary>The keys of the overlay, read straight from the window (the game gets none while it shows). They act
    /// when let go, so the game, which goes on at once, does not see them go down (Escape would ask to leave the table).</summary>
    public void HandleKeys(Action reload)
    {
        if (_report is null) return;
        if (RL.IsKeyReleased(KeyboardKey.R)) { _report = null; reload(); }
        else if (RL.IsKeyReleased(KeyboardKey.C)) { RL.SetClipboardText(_report.Text); _status = "copied"; }
        else if (RL.IsKeyReleased(KeyboardKey.Escape)) _report = null;
    }

    public void Draw()
    {
        if (_report is not { } report) return;
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        RL.DrawRectangle(0, 0, width, height, Backdrop);
        float x = 32, y = 28, line = OverlayText.Size + 6;
        if (report.Context is not null) { text.Draw(report.Context, x, y, Quiet); y += line; }
        foreach (string part in Wrap(report.Title, width - 2 * x, OverlayText.Size + 4))
        {
            text.Draw(part, x, y, Title, OverlayText.Size + 4);
            y += line + 4;
        }
        y += 8;
        foreach (string frame in report.ScriptFrames)
        {
            if (y > height - 3 * line) break;
            text.Draw(frame, x + 16, y, Frame);
            y += line;
        }
        if (report.HostFrames is not null) { text.Draw(report.HostFrames, x + 16, y, Quiet); y += line; }
        if (_more > 0) text.Draw($"(+{_more} more errors since; see the log)", x, y + 8, Quiet);
        string keys = "R  reload the scene     C  copy the text     Esc  carry on" + (_status.Length > 0 ? "     " + _status : "");
        text.Draw(keys, x, height - line - 16, Frame);
    }

    private IEnumerable<string> Wrap(string message, float room, int size)
    {
        foreach (string paragraph in message.Split('\n'))
        {
            string current = "";
            foreach (string word in paragraph.Split(' '))
            {
                string tried = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && text.Width(tried, size) > room) { yield return current; current = word; }
                else current = tried;
            }
            yield return current;
        }
    }
}
