using System.Runtime.InteropServices;

namespace Kelo.Lua.Interop;

/// <summary>
/// A few bytes of native code that sit between Lua and every host function, so that a Lua error is
/// raised with no managed frame on the native stack.
/// </summary>
/// <remarks>
/// WARNING: fragile by nature; read this before touching it.
/// Raising a Lua error long-jumps to the protected call that catches it. Done from managed code (even
/// as the last statement of a callback) the jump skips the runtime's own bookkeeping of the managed
/// frames; under load this hung the process here after some ten thousand errors. The trampoline is
/// <code>
///   int trampoline(lua_State* L) {
///       int n = dispatch(L);              // managed, [UnmanagedCallersOnly]; -1 = error value pushed
///       if (n &lt; 0) return lua_error(L);  // a tail jump: the managed frames are gone by now
///       return n;
///   }
/// </code>
/// written as x86-64 System V machine code into an executable page (Linux on x64). Elsewhere the
/// layer falls back to raising as the last statement of the managed callback.
/// </remarks>
internal static unsafe class RaiseTrampoline
{
    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 2, MapAnonymous = 0x20;

    [DllImport("libc.so.6", EntryPoint = "mmap", SetLastError = true)]
    private static extern nint Mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc.so.6", EntryPoint = "mprotect", SetLastError = true)]
    private static extern int Mprotect(nint addr, nuint length, int prot);

    /// <summary>Builds the trampoline around <paramref name="dispatch"/>, or returns null where it is not available.</summary>
    public static nint TryBuild(nint dispatch)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return 0;
        if (Environment.GetEnvironmentVariable("KELO_LUA_NO_TRAMPOLINE") == "1") return 0;
        try
        {
            nint library = NativeLibrary.Load(Native.LuaApi.Library, typeof(RaiseTrampoline).Assembly, null);
            nint luaError = NativeLibrary.GetExport(library, "lua_error");
            nint page = Mmap(0, 4096, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (page == -1 || page == 0) return 0;
            byte[] code =
            {
                0xF3, 0x0F, 0x1E, 0xFA,             //  0: endbr64
                0x53,                               //  4: push rbx
                0x48, 0x89, 0xFB,                   //  5: mov rbx, rdi
                0xFF, 0x15, 0x12, 0x00, 0x00, 0x00, //  8: call [rip+18]   -> dispatch (at 32)
                0x85, 0xC0,                         // 14: test eax, eax
                0x78, 0x02,                         // 16: js 20
                0x5B,                               // 18: pop rbx
                0xC3,                               // 19: ret
                0x48, 0x89, 0xDF,                   // 20: mov rdi, rbx
                0x5B,                               // 23: pop rbx
                0xFF, 0x25, 0x0A, 0x00, 0x00, 0x00, // 24: jmp [rip+10]    -> lua_error (at 40)
                0xCC, 0xCC,                         // 30: padding
            };
            var target = new Span<byte>((void*)page, 48);
            code.CopyTo(target);
            *(nint*)(page + 32) = dispatch;
            *(nint*)(page + 40) = luaError;
            if (Mprotect(page, 4096, ProtRead | ProtExec) != 0) return 0;
            return page;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
