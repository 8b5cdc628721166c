using System.Runtime.InteropServices;

namespace Kelo.Cli.LuaIo;

/// <summary>
/// The C library's stdio, which Lua's <c>print</c>, <c>io.write</c> and every file handle write through.
/// Its buffers are not .NET's: before .NET writes to the console or the process ends, call
/// <see cref="FlushAll"/> so what Lua wrote first comes out first.
/// </summary>
internal static unsafe class CStdio
{
    private static readonly delegate* unmanaged<nint, int> Fflush = ResolveFflush();

    /// <summary>True when the C library's <c>fflush</c> was found on this platform.</summary>
    public static bool IsAvailable => Fflush != null;

    /// <summary><c>fflush(NULL)</c>: writes out every C stream's buffer (stdout and files Lua opened).</summary>
    public static void FlushAll()
    {
        if (Fflush != null) Fflush(0);
    }

    private static delegate* unmanaged<nint, int> ResolveFflush()
    {
        foreach (string name in LibraryNames())
        {
            if (NativeLibrary.TryLoad(name, out nint library)
                && NativeLibrary.TryGetExport(library, "fflush", out nint fflush))
            {
                return (delegate* unmanaged<nint, int>)fflush;
            }
        }
        return null;
    }

    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["ucrtbase.dll", "msvcrt.dll"];
        if (OperatingSystem.IsMacOS()) return ["/usr/lib/libSystem.B.dylib", "libSystem.dylib"];
        return ["libc.so.6", "libc.so", "libc.musl-x86_64.so.1", "libc.musl-aarch64.so.1"];
    }
}
