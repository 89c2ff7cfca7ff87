using System.Runtime.InteropServices;
using static Tilehall.Lua.Native.LibcMemory;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Lets a host function raise its Lua error without a Lua wrapper around it. The thunk, a few bytes of machine code
/// made once per process, is the C function Lua calls: it calls the managed entry and, when that reports a failure
/// (a negative count, the message on the stack), calls <c>lua_error</c> itself. By then the managed frame has
/// returned, so Lua's longjmp crosses native frames only (see README). A second entry serves <c>__index</c> of host
/// objects: it looks the key up in the methods table (upvalue 3) natively and enters managed code only for the rest.
/// Made where the calling convention is known (x86-64 System V, i.e. Linux on x64); elsewhere the pointers are null
/// and host functions keep the Lua wrappers.
/// </summary>
internal static unsafe class RaisingThunk
{
    private static readonly nint Code = Make();

    /// <summary><c>int raising(lua_State* L) { int n = entry(L); return n >= 0 ? n : lua_error(L); }</c>, entry being
    /// <see cref="LuaCallbacks.InvokeRaising"/>; null where none can be made.</summary>
    public static readonly delegate* unmanaged<nint, int> Pointer = (delegate* unmanaged<nint, int>)Code;

    /// <summary><c>int index(lua_State* L) { lua_pushvalue(L, 2); if (lua_rawget(L, lua_upvalueindex(3)) != LUA_TNIL)
    /// return 1; lua_settop(L, -2); return raising(L); }</c>; null where none can be made.</summary>
    public static readonly delegate* unmanaged<nint, int> IndexPointer = Code == 0 ? null : (delegate* unmanaged<nint, int>)(Code + IndexOffset);

    private const int IndexOffset = 0x26;

    // Assembled from the C above (Intel syntax); the imm64 operands are patched with the addresses below.
    private static ReadOnlySpan<byte> Machine =>
    [
        // raising:
        0x53,                                           // 00 push rbx              keeps the stack aligned for calls
        0x48, 0x89, 0xFB,                               // 01 mov  rbx, rdi         L
        0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,             // 04 mov  rax, entry       (imm64 at 06)
        0xFF, 0xD0,                                     // 0e call rax
        0x85, 0xC0,                                     // 10 test eax, eax
        0x78, 0x02,                                     // 12 js   16
        0x5B,                                           // 14 pop  rbx
        0xC3,                                           // 15 ret
        0x48, 0x89, 0xDF,                               // 16 mov  rdi, rbx
        0x5B,                                           // 19 pop  rbx
        0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,             // 1a mov  rax, lua_error   (imm64 at 1c)
        0xFF, 0xE0,                                     // 24 jmp  rax              lua_error(L) does not return
        // index:
        0x53,                                           // 26 push rbx
        0x48, 0x89, 0xFB,                               // 27 mov  rbx, rdi
        0xBE, 0x02, 0x00, 0x00, 0x00,                   // 2a mov  esi, 2
        0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,             // 2f mov  rax, lua_pushvalue (imm64 at 31)
        0xFF, 0xD0,                                     // 39 call rax
        0x48, 0x89, 0xDF,                               // 3b mov  rdi, rbx
        0xBE, 0xD5, 0xB9, 0xF0, 0xFF,                   // 3e mov  esi, -1001003    lua_upvalueindex(3)
        0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,             // 43 mov  rax, lua_rawget  (imm64 at 45)
        0xFF, 0xD0,                                     // 4d call rax
        0x85, 0xC0,                                     // 4f test eax, eax         LUA_TNIL
        0x74, 0x07,                                     // 51 je   5a
        0xB8, 0x01, 0x00, 0x00, 0x00,                   // 53 mov  eax, 1
        0x5B,                                           // 58 pop  rbx
        0xC3,                                           // 59 ret
        0x48, 0x89, 0xDF,                               // 5a mov  rdi, rbx
        0xBE, 0xFE, 0xFF, 0xFF, 0xFF,                   // 5d mov  esi, -2
        0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,             // 62 mov  rax, lua_settop  (imm64 at 64)
        0xFF, 0xD0,                                     // 6c call rax
        0x48, 0x89, 0xDF,                               // 6e mov  rdi, rbx
        0xEB, 0x91,                                     // 71 jmp  04               on into raising, rbx pushed
    ];

    private static nint Make()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return 0;
        if (lua_upvalueindex(3) != -1001003) return 0;   // the constant assembled above
        if (!NativeLibrary.TryLoad("lua54", typeof(RaisingThunk).Assembly, null, out nint lua)) return 0;
        Span<nint> imports = stackalloc nint[4];
        ReadOnlySpan<string> names = ["lua_error", "lua_pushvalue", "lua_rawget", "lua_settop"];
        for (int i = 0; i < names.Length; i++)
            if (!NativeLibrary.TryGetExport(lua, names[i], out imports[i])) return 0;

        const nuint size = 4096;
        nint page = mmap(0, size, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == MAP_FAILED || page == 0) return 0;
        var bytes = new Span<byte>((void*)page, Machine.Length);
        Machine.CopyTo(bytes);
        MemoryMarshal.Write(bytes[0x06..], (nint)LuaCallbacks.InvokeRaisingPointer);
        MemoryMarshal.Write(bytes[0x1c..], imports[0]);
        MemoryMarshal.Write(bytes[0x31..], imports[1]);
        MemoryMarshal.Write(bytes[0x45..], imports[2]);
        MemoryMarshal.Write(bytes[0x64..], imports[3]);
        if (mprotect(page, size, PROT_READ | PROT_EXEC) != 0)
        {
            munmap(page, size);
            return 0;
        }
        return page;
    }
}
