using System.Diagnostics;

namespace Tilehall.Desktop.Tests.Raylib;

/// <summary>
/// Runs the built tilehall executable with a real window on the test display for some frames, optionally playing an
/// input script into it, and returns the screenshot of the last frame. One window per process keeps raylib's native
/// state out of the test process. Without <c>withServer</c> the run has no game server; with it, the executable
/// starts its embedded one. A null scene is the game's first scene.
/// </summary>
public static class WindowRun
{
    public static (PngImage Shot, string Output) Screenshot(XvfbDisplay display, string? scene, int frames, string? inputScript = null,
        IReadOnlyDictionary<string, string>? environment = null, bool withServer = false, string? serverConfig = null)
    {
        var dir = Directory.CreateTempSubdirectory("tilehall-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var desktop = DesktopOutput();
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                WorkingDirectory = dir.FullName,
            };
            var args = new List<string> { Path.Combine(desktop, "tilehall.dll"), "run", "--game", Path.Combine(desktop, "game"),
                                          "--frames", frames.ToString(), "--screenshot", shot, "--width", "1280", "--height", "720",
                                          "--data-dir", Path.Combine(dir.FullName, "data") };
            if (scene is not null) args.AddRange(["--scene", scene]);
            if (!withServer) args.Add("--no-server");
            if (serverConfig is not null)
            {
                var configFile = Path.Combine(dir.FullName, "server.json");
                File.WriteAllText(configFile, serverConfig);
                args.AddRange(["--server-config", configFile]);
            }
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Display;
            if (environment is not null)
                foreach (var (k, v) in environment) psi.Environment[k] = v;
            if (inputScript is not null)
            {
                var scriptFile = Path.Combine(dir.FullName, "input.txt");
                File.WriteAllText(scriptFile, inputScript);
                psi.Environment["TILEHALL_INPUT_SCRIPT"] = scriptFile;
            }
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the window run did not finish in 2 minutes");
            }
            string output = stdout.Result + stderr.Result;
            if (p.ExitCode != 0 || !File.Exists(shot)) throw new Xunit.Sdk.XunitException($"tilehall exited with {p.ExitCode}:\n{output}");
            return (PngImage.Load(shot), output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // The executable's own build output, where the build also packs the game folder.
    private static string DesktopOutput()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testDir.Name, configuration = testDir.Parent!.Name;
        for (var d = testDir; d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Tilehall.slnx"))) continue;
            var output = Path.Combine(d.FullName, "src", "Tilehall.Desktop", "bin", configuration, framework);
            if (File.Exists(Path.Combine(output, "tilehall.dll"))) return output;
            throw new FileNotFoundException($"no tilehall.dll in {output}; build the solution first");
        }
        throw new DirectoryNotFoundException("the repository root (Tilehall.slnx) is not above the test folder");
    }
}
