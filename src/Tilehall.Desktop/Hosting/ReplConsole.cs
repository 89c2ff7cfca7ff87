using System.Collections.Concurrent;
using Tilehall.Engine.Loop;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// <c>tilehall run --repl</c>: prompt lines read from standard input (on a thread of their own) run between frames
/// through <see cref="LuaPrompt"/>, their output written to standard output; the end of the input ends the run.
/// </summary>
public sealed class ReplConsole : IDisposable
{
    private readonly GameSession _session;
    private readonly LuaPrompt _prompt;
    private readonly TextWriter _output;
    private readonly ConcurrentQueue<string?> _lines = new();

    public ReplConsole(GameSession session, LuaPrompt prompt, TextReader input, TextWriter output)
    {
        _session = session;
        _prompt = prompt;
        _output = output;
        var reader = new Thread(() =>
        {
            for (string? line = input.ReadLine(); ; line = input.ReadLine())
            {
                _lines.Enqueue(line);
                if (line is null) return;
            }
        }) { IsBackground = true, Name = "repl input" };
        reader.Start();
        session.FrameStarting += RunWaitingLines;
    }

    private void RunWaitingLines()
    {
        while (_lines.TryDequeue(out string? line))
        {
            if (line is null)
            {
                Application.Quit();
                return;
            }
            if (line.Trim().Length == 0) continue;
            var (output, _) = _prompt.Run(line);
            if (output is not null) _output.WriteLine(output);
            _output.Flush();
        }
    }

    public void Dispose() => _session.FrameStarting -= RunWaitingLines;
}
