using System.Runtime.InteropServices;

namespace Tilehall.Lua.Native;

/// <summary>The C library's page mapping calls, with the C names (Linux values of the flags), for code made at run time.</summary>
internal static unsafe partial class LibcMemory
{
    private const string Lib = "libc";

    public const int PROT_READ = 1;
    public const int PROT_WRITE = 2;
    public const int PROT_EXEC = 4;
    public const int MAP_PRIVATE = 2;
    public const int MAP_ANONYMOUS = 0x20;
    public static readonly nint MAP_FAILED = -1;

    [LibraryImport(Lib)] public static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
    [LibraryImport(Lib)] public static partial int mprotect(nint addr, nuint len, int prot);
    [LibraryImport(Lib)] public static partial int munmap(nint addr, nuint length);
}
