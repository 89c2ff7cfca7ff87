using Raylib_cs;
using Tilehall.Desktop.Cli;
using Tilehall.Desktop.Hosting;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// The native window: runs the session's frame loop at 60 frames per second with the real frame time
/// until the window closes or the scripts quit, and draws the frame.
/// </summary>
public static class DesktopWindow
{
    private const int StatusLines = 12;

    public static void Run(GameSession session, RunOptions options)
    {
        var recent = new Queue<string>();
        LogLineHandler keep = (message, _, _) =>
        {
            recent.Enqueue(message.Length > 140 ? message[..140] : message);
            while (recent.Count > StatusLines) recent.Dequeue();
        };
        EngineLog.LineLogged += keep;

        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width ?? session.Config.Width, options.Height ?? session.Config.Height, session.Config.Title);
        RL.SetTargetFPS(60);
        // Sound: the device if one opens, else the null output (silent, same timing); microphones likewise.
        AudioSystem.UseOutput(RaylibAudioOutput.TryOpen() ?? (IAudioOutput)new NullAudioOutput());
        Microphones.UseMachines();
        try
        {
            int frame = 0;
            while (!RL.WindowShouldClose() && !Application.IsQuitRequested)
            {
                session.Loop.Tick(frame == 0 ? GameSession.HeadlessStep : RL.GetFrameTime());
                frame++;
                RL.BeginDrawing();
                RL.ClearBackground(new Color(18, 74, 52, 255));
                RL.DrawText(session.Config.Title, 24, 20, 32, Color.RayWhite);
                int y = 70;
                foreach (string line in recent)
                {
                    RL.DrawText(line, 24, y, 16, Color.LightGray);
                    y += 20;
                }
                RL.EndDrawing();
                if (options.Frames is int last && frame >= last)
                {
                    if (options.Screenshot is string file) SaveScreenshot(file);
                    break;
                }
            }
        }
        finally
        {
            EngineLog.LineLogged -= keep;
            AudioSystem.UseOutput(new NullAudioOutput());      // closes the sound device
            RL.CloseWindow();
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
