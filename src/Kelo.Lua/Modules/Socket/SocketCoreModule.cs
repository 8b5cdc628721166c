/*
 * Builds the table that a script gets from requiring the core module. Open first registers one
 * metatable per SocketClass, then fills the module table, and last runs the Lua chunk, which
 * receives that table together with the method tables of the classes. The metatables must exist
 * before the chunk runs, because Open fetches them by name to pass them on. A failure of the chunk
 * travels as an exception with its error value on the Lua stack, and OpenOrExplain returns that
 * value in place of the module.
 */
using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// Opens <c>socket.core</c> on a Lua state: the class metatables, the function table with its
/// constants and <c>dns</c>, then the module's Lua part.
/// </summary>
internal static class SocketCoreModule
{
    public const string Version = "LuaSocket 3.1.0";
    public const int SocketInvalid = -1;

    /// <summary>The opener; should the module's own Lua part fail to run, the module value is the error text.</summary>
    public static readonly LuaFunction Opener = SocketFunction.Wrap(OpenOrExplain);
    /// <summary>
    /// Held in static fields so that the delegates stay alive for as long as native Lua code may
    /// call them.
    /// </summary>
    private static readonly LuaFunction CollectFn = SocketFunction.Wrap(SocketUserdata.Collect);
    private static readonly LuaFunction ToStringFn = SocketFunction.Wrap(SocketUserdata.ToString);

    /// <summary>Descriptors <c>select</c> accepts: FD_SETSIZE of the platform.</summary>
    public static int SetSize => OperatingSystem.IsWindows() ? 64 : 1024;

    private static int OpenOrExplain(KeraLua.Lua lua)
    {
        try
        {
            return Open(lua);
        }
        catch (LuaRaiseException e) when (e.ValueOnStack)
        {
            // The error value is on top of the stack, so returning one result hands it over. Other
            // exceptions pass on to SocketFunction.Wrap.
            return 1;
        }
    }

    /// <summary>Stack: [-0, +1] — leaves the module table.</summary>
    private static int Open(KeraLua.Lua lua)
    {
        // Read once per open, so a later change of the flag does not reach a state that is already
        // set up.
        bool debug = SocketModules.Debug;
        var classes = Enum.GetValues<SocketClass>();
        foreach (var cls in classes) DefineClass(lua, cls, debug);

        lua.CreateTable(0, 40);
        int module = lua.GetTop();
        foreach (var (name, function) in CoreFunctions.All)
        {
            lua.PushCFunction(function);
            lua.SetField(module, name);
        }
        lua.CreateTable(0, DnsFunctions.All.Length);
        foreach (var (name, function) in DnsFunctions.All)
        {
            lua.PushCFunction(function);
            lua.SetField(-2, name);
        }
        lua.SetField(module, "dns");
        lua.PushString(Version);
        lua.SetField(module, "_VERSION");
        if (debug)
        {
            lua.PushBoolean(true);
            lua.SetField(module, "_DEBUG");
        }
        lua.PushInteger(UdpObject.DatagramSize);
        lua.SetField(module, "_DATAGRAMSIZE");
        lua.PushInteger(SetSize);
        lua.SetField(module, "_SETSIZE");
        lua.PushInteger(SocketInvalid);
        lua.SetField(module, "_SOCKETINVALID");

        // From here on the stack collects the chunk and its six arguments, in the order the chunk
        // takes them: module, method tables, error marker, wait function, set size, Windows flag.
        // PCall's count must change with them.
        if (lua.LoadString(CoreLuaSource.Text, "=socket.core") != LuaStatus.OK)
            throw LuaRaiseException.WithValueOnStack();
        lua.PushCopy(module);
        lua.CreateTable(classes.Length, 0);
        for (int i = 0; i < classes.Length; i++)
        {
            // Swaps the metatable for its method table and stores that at the enum value plus one:
            // TcpMaster at 1, UdpConnected at 5.
            lua.GetMetaTable(classes[i].Name());
            lua.GetField(-1, "__index");
            lua.Remove(-2);
            lua.RawSetInteger(-2, i + 1);
        }
        lua.PushLightUserData(SocketFunction.ErrorMarker);
        lua.PushCFunction(SelectWait.Function);
        lua.PushInteger(SetSize);
        lua.PushBoolean(OperatingSystem.IsWindows());
        if (lua.PCall(6, 0, 0) != LuaStatus.OK) throw LuaRaiseException.WithValueOnStack();
        lua.SetTop(module);
        return 1;
    }

    /// <summary>
    /// Creates the metatable of one class, with the method table as its __index, and leaves the
    /// stack as it found it.
    /// </summary>
    private static void DefineClass(KeraLua.Lua lua, SocketClass cls, bool debug)
    {
        string name = cls.Name();
        lua.NewMetaTable(name);
        int meta = lua.GetTop();
        lua.CreateTable(0, 24);
        lua.PushString(name);
        lua.SetField(-2, "class");
        if (cls.IsTcp())
        {
            foreach (var (method, function, takesDebug) in TcpMethods.All)
            {
                // These functions get the debug flag as their single upvalue, fixed when the class
                // is defined.
                if (takesDebug)
                {
                    lua.PushBoolean(debug);
                    lua.PushCClosure(function, 1);
                }
                else lua.PushCFunction(function);
                lua.SetField(-2, method);
            }
        }
        else
        {
            foreach (var (method, function) in UdpMethods.All)
            {
                lua.PushCFunction(function);
                lua.SetField(-2, method);
            }
        }
        lua.SetField(meta, "__index");
        lua.PushCFunction(CollectFn);
        lua.SetField(meta, "__gc");
        lua.PushCFunction(ToStringFn);
        lua.SetField(meta, "__tostring");
        // Group names are keys set to true in the metatable, so an object's membership in a group
        // can be tested by a field lookup.
        foreach (string group in cls.IsTcp()
                     ? new[] { SocketClassNames.TcpAny }
                     : new[] { SocketClassNames.UdpAny, SocketClassNames.Selectable })
        {
            lua.PushBoolean(true);
            lua.SetField(meta, group);
        }
        lua.SetTop(meta - 1);
    }
}
