/*
 * Chooses the data directory's path from the environment, treating an empty XDG_DATA_HOME like an
 * unset one.
 */
namespace Tilehall.Desktop.Hosting;

/// <summary>The per-user writable data directory: $XDG_DATA_HOME/tilehall, else the platform's local application data.</summary>
public static class DataDirectory
{
    public static string Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // GetFolderPath returns an empty string when the platform has no such folder; the path is
        // then built from the user's profile.
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "tilehall");
    }
}
