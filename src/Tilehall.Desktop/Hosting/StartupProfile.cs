using System.Runtime;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// .NET's multi-core JIT for the start of a run: the methods a run compiles while it starts (generic code over the
/// engine's own structs, which ReadyToRun cannot carry, and the like) are recorded in a profile in the data directory,
/// and the next run compiles them on another core before its main thread asks for them. A first run in a new data
/// directory only records. Measured on the headless boot to the first frame: about 15 ms off a 140 ms start.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;       // the session reports a data directory it cannot use; the start goes on without a profile
        }
        ProfileOptimization.SetProfileRoot(dataDir);
        ProfileOptimization.StartProfile(FileName);
    }
}
