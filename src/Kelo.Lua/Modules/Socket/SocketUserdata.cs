using System.Net.Sockets;
using System.Runtime.InteropServices;
using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// Socket objects as Lua full userdata: the block holds a GC handle of the C# object, the metatable
/// is the object's class ("tcp{client}", ...). <c>__gc</c> closes the OS socket and frees the handle,
/// so an object a script drops is closed by the next collection.
/// </summary>
internal static class SocketUserdata
{
    private static readonly SocketClass[] AllClasses = Enum.GetValues<SocketClass>();

    /// <summary>
    /// Pushes a new userdata for <paramref name="obj"/>; a TCP object's read buffer follows the
    /// handle in the same block. Stack: [-0, +1].
    /// </summary>
    public static unsafe void Push(KeraLua.Lua lua, SocketObject obj)
    {
        bool tcp = obj is TcpObject;
        IntPtr block = lua.NewUserData(IntPtr.Size + (tcp ? TcpObject.BufferSize : 0));
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(obj)));
        if (tcp) ((TcpObject)obj).UseBuffer((byte*)block + IntPtr.Size);
        lua.SetMetaTable(obj.Class.Name());
    }

    /// <summary>Moves the object at <paramref name="arg"/> to class <paramref name="cls"/>.</summary>
    public static void SetClass(KeraLua.Lua lua, int arg, SocketObject obj, SocketClass cls)
    {
        obj.Class = cls;
        lua.GetMetaTable(cls.Name());
        lua.SetMetaTable(arg);
    }

    /// <summary>The object at <paramref name="arg"/> when it has class <paramref name="cls"/>.</summary>
    public static T Check<T>(KeraLua.Lua lua, int arg, SocketClass cls) where T : SocketObject
    {
        IntPtr block = lua.TestUserData(arg, cls.Name());
        if (block == IntPtr.Zero) throw LuaArgs.ArgError(lua, arg, $"{cls.Name()} expected");
        return (T)(Target(block) ?? Dead(cls));
    }

    /// <summary>The object at <paramref name="arg"/> when it is any TCP (or any UDP) object.</summary>
    public static T CheckGroup<T>(KeraLua.Lua lua, int arg, bool tcp) where T : SocketObject
    {
        foreach (var cls in AllClasses)
        {
            if (cls.IsTcp() != tcp) continue;
            IntPtr block = lua.TestUserData(arg, cls.Name());
            if (block != IntPtr.Zero) return (T)(Target(block) ?? Dead(cls));
        }
        throw LuaArgs.ArgError(lua, arg, $"{(tcp ? SocketClassNames.TcpAny : SocketClassNames.UdpAny)} expected");
    }

    /// <summary><c>__gc</c>: closes the socket and frees the handle, once.</summary>
    public static unsafe int Collect(KeraLua.Lua lua)
    {
        IntPtr block = Block(lua, 1, out _);
        if (block == IntPtr.Zero) return 0;
        IntPtr handle = Marshal.ReadIntPtr(block);
        if (handle == IntPtr.Zero) return 0;
        Marshal.WriteIntPtr(block, IntPtr.Zero);
        var gc = GCHandle.FromIntPtr(handle);
        var obj = gc.Target as SocketObject;
        obj?.Close();
        // The block may go away after this: stop reading into it.
        if (obj is TcpObject tcp) tcp.UseBuffer(null);
        gc.Free();
        return 0;
    }

    /// <summary><c>__tostring</c>: "tcp{client}: 0x55d0c8a1b2c8".</summary>
    public static int ToString(KeraLua.Lua lua)
    {
        IntPtr block = Block(lua, 1, out var cls);
        if (block == IntPtr.Zero) throw LuaArgs.ArgError(lua, 1, "socket object expected");
        lua.PushString($"{cls.Name()}: 0x{block.ToInt64():x}");
        return 1;
    }

    private static IntPtr Block(KeraLua.Lua lua, int arg, out SocketClass found)
    {
        foreach (var cls in AllClasses)
        {
            IntPtr block = lua.TestUserData(arg, cls.Name());
            if (block == IntPtr.Zero) continue;
            found = cls;
            return block;
        }
        found = default;
        return IntPtr.Zero;
    }

    private static SocketObject? Target(IntPtr block)
    {
        IntPtr handle = Marshal.ReadIntPtr(block);
        return handle == IntPtr.Zero ? null : (SocketObject?)GCHandle.FromIntPtr(handle).Target;
    }

    // An object used again after its finalizer ran (resurrected by another finalizer) is closed.
    private static SocketObject Dead(SocketClass cls) => cls.IsTcp()
        ? new TcpObject(cls, AddressFamily.Unspecified)
        : new UdpObject(cls, AddressFamily.Unspecified);
}
