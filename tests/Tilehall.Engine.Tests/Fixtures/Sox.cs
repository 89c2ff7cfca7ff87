/*
 * Turns samples into an audio file by writing them to a raw file beside the output and having sox
 * convert it. The raw file is deleted whether or not sox succeeds. A missing program and a
 * non-zero exit code both surface as InvalidOperationException.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Tilehall.Engine.Tests.Fixtures;

/// <summary>Runs sox, the audio tool CI installs; a missing sox fails the test with its name.</summary>
internal static class Sox
{
    /// <summary>Converts raw little-endian 32-bit float samples into <paramref name="output"/> with sox's output options.</summary>
    public static void FromFloats(float[] interleaved, int channels, int rate, string output, params string[] outputOptions)
    {
        string raw = output + ".f32";
        File.WriteAllBytes(raw, System.Runtime.InteropServices.MemoryMarshal.AsBytes(interleaved.AsSpan()).ToArray());
        try
        {
            // Raw samples carry no header, so type, rate and channels must be given before the
            // input name; the options after it apply to the output.
            Run(["-t", "f32", "-r", rate.ToString(), "-c", channels.ToString(), raw, .. outputOptions, output]);
        }
        finally
        {
            File.Delete(raw);
        }
    }

    private static void Run(string[] arguments)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Passing arguments singly keeps a path with spaces in one piece.
        foreach (var a in arguments) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (Win32Exception ex) { throw new InvalidOperationException("'sox' is not installed, and this test needs it (Debian: apt-get install -y sox).", ex); }
        using (process)
        {
            // Reading stderr to its end before waiting keeps sox from blocking on a full error
            // pipe.
            string err = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"sox {string.Join(' ', arguments)} exited with {process.ExitCode}: {err}");
        }
    }
}
