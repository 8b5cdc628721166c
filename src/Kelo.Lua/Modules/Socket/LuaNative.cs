using System.Runtime.InteropServices;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// The few Lua C API calls the socket modules need on spans of bytes, straight from the Lua library
/// KeraLua ships, so payloads cross the boundary without an intermediate array.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static partial IntPtr PushLString(IntPtr state, byte* s, nuint length);

    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static partial byte* ToLString(IntPtr state, int index, out nuint length);

    /// <summary>Pushes <paramref name="bytes"/> as a Lua string. Stack: [-0, +1].</summary>
    public static void PushBytes(KeraLua.Lua lua, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            PushLString(lua.Handle, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>
    /// The bytes of the string (or number, converted in place like <c>lua_tolstring</c>) at
    /// <paramref name="index"/>; empty when the value is neither. The span is valid while the value
    /// stays on the stack.
    /// </summary>
    public static ReadOnlySpan<byte> ToBytes(KeraLua.Lua lua, int index, out bool isString)
    {
        byte* p = ToLString(lua.Handle, index, out nuint length);
        isString = p != null;
        return p == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(p, checked((int)length));
    }
}
