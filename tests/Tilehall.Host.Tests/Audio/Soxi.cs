using System.ComponentModel;
using System.Diagnostics;

namespace Tilehall.Host.Tests.Audio;

/// <summary>Asks sox's soxi what it reads in a sound file. A missing soxi fails the test with its name: CI installs sox.</summary>
internal static class Soxi
{
    /// <summary>The value soxi prints for <paramref name="option"/> (-t detected type, -c channels, -r rate, -b bits, -s samples, -D seconds, -e encoding).</summary>
    public static string Read(string option, string file)
    {
        var start = new ProcessStartInfo("soxi") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(option);
        start.ArgumentList.Add(file);
        Process process;
        try { process = Process.Start(start)!; }
        catch (Win32Exception ex) { throw new InvalidOperationException("'soxi' is not installed, and this test needs it (Debian: apt-get install -y sox).", ex); }
        using (process)
        {
            var stderr = process.StandardError.ReadToEndAsync();
            string stdout = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"soxi {option} {file} exited with {process.ExitCode}: {stderr.Result}");
            return stdout.Trim();
        }
    }
}
