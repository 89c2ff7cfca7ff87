using System.Runtime.InteropServices;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// On Linux with glibc, holds malloc to two arenas for the threads made from now on. glibc gives a thread that meets
/// contention an arena of its own (up to eight per core) and keeps in it what is freed there; the JIT's scratch memory
/// of each late tier-up, made on whichever pool or tiering thread compiles, spread over more and more arenas and grew
/// the resident set by about a quarter of a MiB a minute of autoplay while the memory in use stayed flat. Left alone
/// when MALLOC_ARENA_MAX is set, and elsewhere.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMaxOption = -8; // M_ARENA_MAX
    private const int Arenas = 2;

    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null) return;
        try
        {
            mallopt(ArenaMaxOption, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps to its own rules.
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int option, int value);
}
