using System.Runtime.InteropServices;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// Hands the C allocator's free pages back to the kernel every <see cref="Interval"/>, off the game's thread.
/// glibc keeps what its per-thread arenas free resident; the runtime's JIT, recompiling hot methods late in a long
/// run, frees into arenas of many threads, so resident memory grew in steps of megabytes an hour after start while
/// the memory in use stayed flat. <c>malloc_trim</c> exists in glibc only: elsewhere (other systems, musl) this
/// does nothing.
/// </summary>
public sealed unsafe class NativeMemoryTrim : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

    private readonly delegate* unmanaged<nuint, int> _trim;
    private readonly Timer? _timer;

    private NativeMemoryTrim(delegate* unmanaged<nuint, int> trim)
    {
        _trim = trim;
        if (trim != null) _timer = new Timer(_ => Trim(), null, Interval, Interval);
    }

    /// <summary>Starts trimming where the C library has <c>malloc_trim</c>; dispose to stop.</summary>
    public static NativeMemoryTrim Start() => new(FindMallocTrim());

    /// <summary>Whether this process's C library can trim (glibc on Linux).</summary>
    public bool Active => _trim != null;

    /// <summary>Returns every arena's free pages now; false where there is nothing to call.</summary>
    public bool Trim()
    {
        if (_trim == null) return false;
        _trim(0);
        return true;
    }

    public void Dispose() => _timer?.Dispose();

    private static delegate* unmanaged<nuint, int> FindMallocTrim()
    {
        // glibc's soname; musl's is another, and it has no malloc_trim anyway.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)
            ? (delegate* unmanaged<nuint, int>)trim
            : null;
    }
}
