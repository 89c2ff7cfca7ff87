using System.Diagnostics;
using Raylib_cs;
using Tilehall.Desktop.Cli;
using Tilehall.Desktop.Hosting;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// The native window: draws the session's frames through <see cref="RaylibRenderer"/> and feeds it
/// <see cref="RaylibInputSource"/>, at 60 frames per second with the real frame time, until the window closes or the
/// scripts quit (or after --frames N, writing --screenshot FILE of the last frame). At the end of a run with
/// --frames it logs the frame rate and the time each frame took before waiting for the next.
/// </summary>
public static class DesktopWindow
{
    private const int StatusLines = 12;

    public static void Run(GameSession session, RunOptions options, DevLoop dev, CancellationToken stop = default)
    {
        var recent = new Queue<string>();
        LogLineHandler keep = (message, _, _) =>
        {
            recent.Enqueue(message.Length > 140 ? message[..140] : message);
            while (recent.Count > StatusLines) recent.Dequeue();
        };
        EngineLog.LineLogged += keep;

        var script = WindowInputScript.FromEnvironment();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width ?? session.Config.Width, options.Height ?? session.Config.Height, session.Config.Title);
        // Escape belongs to the game (the table asks before leaving); only the close button ends the run.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(60);
        // Sound: the device if one opens, else the null output (silent, same timing); microphones likewise.
        AudioSystem.UseOutput(RaylibAudioOutput.TryOpen() ?? (IAudioOutput)new NullAudioOutput());
        Microphones.UseMachines();

        var loop = session.Loop;
        var previousRenderer = loop.Renderer;
        var previousInput = loop.InputSource;
        using var renderer = new RaylibRenderer(new Color(18, 74, 52, 255));
        loop.Renderer = renderer;
        loop.InputSource = new RaylibInputSource(script);

        var overlayText = new OverlayText();
        var overlay = new ErrorOverlay(overlayText);
        var profiler = session.Layout == GameLayoutKind.Source ? new ProfilerOverlay(session, overlayText) : null;
        Action<Exception> onError = ex => overlay.Show(ErrorReport.From(ex));
        session.ErrorRaised += onError;
        dev.Reloader.Failed += overlay.Show;

        int frame = 0;
        double workSeconds = 0;
        var clock = Stopwatch.StartNew();
        var frameClock = new Stopwatch();
        renderer.BeforePresent = () =>
        {
            if (!renderer.DrewAnything) DrawStatus(session.Config.Title, recent);
            profiler?.Draw();
            overlay.Draw();
            Rlgl.DrawRenderBatchActive();          // what was drawn here must reach the screen before a screenshot reads it
            workSeconds += frameClock.Elapsed.TotalSeconds;
            if (options.Frames is int last && frame + 1 >= last && options.Screenshot is string file) SaveScreenshot(file);
        };
        try
        {
            while (!Application.IsQuitRequested && !stop.IsCancellationRequested)
            {
                // The close button quits the way the game's own Quit does: this frame ends, then the session winds down.
                if (RL.WindowShouldClose()) Application.Quit();
                frameClock.Restart();
                if (overlay.IsShowing)
                {
                    // The game stands still under the error: the last frame is drawn again, with the overlay on top.
                    overlay.HandleKeys(() => dev.Reloader.ReloadScene("the overlay's R"));
                    if (dev.ChangesWaiting) overlay.Dismiss();
                    renderer.BeginFrame();
                    renderer.Submit(loop.DrawList);
                    renderer.EndFrame();
                }
                else
                {
                    profiler?.HandleKeys();
                    session.Tick(frame == 0 ? GameSession.HeadlessStep : RL.GetFrameTime());
                }
                frame++;
                if (options.Frames is int last && frame >= last) break;
            }
            if (options.Frames is not null && frame > 0)
                EngineLog.Log($"window: {frame} frames in {clock.Elapsed.TotalSeconds:F2} s ({frame / clock.Elapsed.TotalSeconds:F1} fps), " +
                              $"{workSeconds * 1000 / frame:F2} ms of work per frame, {renderer.LastBatchCount} batches, {renderer.TextureUploads} texture uploads, font {renderer.DefaultFontName}");
        }
        finally
        {
            session.ErrorRaised -= onError;
            dev.Reloader.Failed -= overlay.Show;
            EngineLog.LineLogged -= keep;
            AudioSystem.UseOutput(new NullAudioOutput());      // closes the sound device
            loop.Renderer = previousRenderer;
            loop.InputSource = previousInput;
            renderer.Dispose();
            profiler?.Dispose();
            overlayText.Dispose();                 // its font lives in the window's GL context
            RL.CloseWindow();
        }
    }

    // Before the game has any UI, the window shows its title and the latest log lines.
    private static void DrawStatus(string title, Queue<string> recent)
    {
        RL.DrawText(title, 24, 20, 32, Color.RayWhite);
        int y = 70;
        foreach (string line in recent)
        {
            RL.DrawText(line, 24, y, 16, Color.LightGray);
            y += 20;
        }
    }

    private static void SaveScreenshot(string file)
    {
        // TakeScreenshot keeps only the file name and writes into the working directory; export the
        // screen image ourselves so the path is honoured.
        var image = RL.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(image, file)) throw new IOException($"could not write the screenshot {file}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
