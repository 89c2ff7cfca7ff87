using System.ComponentModel;
using System.Diagnostics;

namespace Tilehall.Host.Tests.Resources;

/// <summary>Runs the Info-ZIP tools and md5sum. A missing tool fails the test with its name: CI installs them.</summary>
internal static class InfoZip
{
    /// <summary>Runs <paramref name="tool"/> to the end and returns its standard output; throws unless it exits with 0.</summary>
    public static string Run(string tool, string workingDirectory, params string[] arguments)
    {
        using var process = Start(tool, workingDirectory, arguments);
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} exited with {process.ExitCode}: {stdout}{stderr.Result}");
        return stdout;
    }

    /// <summary>Starts <paramref name="tool"/> with both outputs redirected, for a caller that reads its standard output as bytes.</summary>
    public static Process Start(string tool, string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            return Process.Start(start)!;
        }
        catch (Win32Exception ex)
        {
            throw new InvalidOperationException(
                $"'{tool}' is not installed, and this test needs it (Debian: apt-get install -y zip unzip).", ex);
        }
    }
}
