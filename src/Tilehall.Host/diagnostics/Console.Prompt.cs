using System.Text;
using Tilehall.Engine.Gui;
using Tilehall.Engine.Input;
using Tilehall.Engine.Log;

namespace Tarn;

public partial class Console
{
    /// <summary>The prompt under the log lines, when the runner gives one (a game run from its source folder does).</summary>
    internal static IConsolePrompt? Prompt;

    private readonly StringBuilder m_promptLine = new();
    private int m_historyAt = -1;

    /// <summary>The line being typed.</summary>
    internal string PromptLine => m_promptLine.ToString();

    // While the window shows, typed text goes to the prompt: Return runs the line, up and down walk the history.
    private void UpdatePrompt(bool toggledNow)
    {
        if (Prompt is not { } prompt || !m_isVisible) return;
        if (!toggledNow)
            foreach (char c in Input.InputString)
                if (!char.IsControl(c)) m_promptLine.Append(c);
        if (Input.GetKeyDown(KeyCode.Backspace) && m_promptLine.Length > 0) m_promptLine.Length--;
        if (Input.GetKeyDown(KeyCode.UpArrow)) WalkHistory(prompt.History, -1);
        if (Input.GetKeyDown(KeyCode.DownArrow)) WalkHistory(prompt.History, +1);
        if (Input.GetKeyDown(KeyCode.Return) && m_promptLine.Length > 0) Submit(prompt);
    }

    private void WalkHistory(IReadOnlyList<string> history, int step)
    {
        if (history.Count == 0) return;
        int at = m_historyAt < 0 ? history.Count : m_historyAt;
        at = Math.Clamp(at + step, 0, history.Count);
        m_historyAt = at == history.Count ? -1 : at;
        m_promptLine.Clear().Append(m_historyAt < 0 ? "" : history[m_historyAt]);
    }

    private void Submit(IConsolePrompt prompt)
    {
        string line = m_promptLine.ToString();
        m_promptLine.Clear();
        m_historyAt = -1;
        HandleLog("> " + line, "", LogSeverity.Log);
        var (output, failed) = prompt.Run(line);
        if (output is not null) HandleLog(output, "", failed ? LogSeverity.Warning : LogSeverity.Log);
    }

    private void DrawPrompt(GuiStyle style)
    {
        if (Prompt is null) return;
        GuiLayout.Label("> " + m_promptLine + "_", style);
    }
}
