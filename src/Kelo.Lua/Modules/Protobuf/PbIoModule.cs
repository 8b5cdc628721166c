/*
 * Reads a file or standard input whole, writes bytes to standard output and writes a file, all as
 * function bodies for Lua. Open builds the table scripts get, wiring each body through the id
 * PbEntry gave it. The bodies take arguments from the Lua stack and return how many values on its
 * top are results. The I/O failures they catch come back as nil plus a message, while other
 * exceptions become Lua errors in PbEntry.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// <c>pb.io</c>: binary file and standard stream helpers. <c>write</c> goes through the io
/// library's <c>io.stdout</c>, the C stdout stream that <c>print</c> and <c>io.write</c> use, so
/// their bytes keep their order; without the io library it writes to the process's standard output.
/// </summary>
internal static unsafe class PbIoModule
{
    private static readonly (string Name, PbBody Body)[] Functions = [("read", Read), ("write", Write), ("dump", Dump)];
    /// <summary>
    /// Must stay below Functions, because static initializers run in textual order. Open relies on
    /// Ids[i] belonging to Functions[i].
    /// </summary>
    private static readonly int[] Ids = Functions.Select(f => PbEntry.Add(f.Body)).ToArray();
    public static readonly int OpenId = PbEntry.Add(Open);

    private static int Open(IntPtr l)
    {
        lua_createtable(l, 0, Functions.Length);
        for (int i = 0; i < Functions.Length; i++) PbEntry.SetFunction(l, Functions[i].Name, Ids[i]);
        return 1;
    }

    private static int Failure(IntPtr l, string text, int errno)
    {
        lua_pushnil(l);
        PushText(l, text);
        lua_pushinteger(l, errno);
        return 3;
    }

    private static int Read(IntPtr l)
    {
        if (IsNoneOrNil(l, 1))
        {
            try
            {
                using var stdin = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                stdin.CopyTo(copy);
                // GetBuffer exposes the whole backing array, so the slice keeps unused capacity
                // out of the string.
                PushBytes(l, copy.GetBuffer().AsSpan(0, (int)copy.Length));
                return 1;
            }
            catch (IOException e)
            {
                // Two results here, without the errno that Failure adds.
                lua_pushnil(l);
                PushText(l, e.Message);
                return 2;
            }
        }
        string name = PbArgs.CheckText(l, 1);
        if (!FileErrors.TryReadAll(name, out byte[] bytes, out string? error, out int errno))
            return Failure(l, $"{name}: {error}", errno);
        PushBytes(l, bytes);
        return 1;
    }

    private static int Write(IntPtr l)
    {
        int top = lua_gettop(l);
        // Checks every argument first, so one that Get rejects throws before any output.
        for (int i = 1; i <= top; i++) DataArg.Get(l, i, out _, out _);
        if (PushStdout(l) && luaL_getmetafield(l, -1, "__index") == TTable)
        {
            // With two arguments, file is slot 3 and methods slot 4.
            int file = top + 1, methods = top + 2;
            if (GetField(l, methods, "write") == TFunction)
            {
                lua_pushvalue(l, file);
                for (int i = 1; i <= top; i++)
                {
                    DataArg.Get(l, i, out byte* p, out int len);
                    // For a null p the address of len is just a non-null pointer; this relies on
                    // len being 0.
                    lua_pushlstring(l, p == null ? (byte*)&len : p, (nuint)len);
                }
                // Three results are requested so that a nil, message, errno reply fits; shorter
                // replies are padded with nil, which keeps the first result at -3.
                if (PCall(l, top + 1, 3) != 0) return Failure(l, ToText(l, -1), 5);
                if (lua_type(l, -3) == TNil) return 3;
                lua_settop(l, methods);
                if (GetField(l, methods, "flush") == TFunction)
                {
                    lua_pushvalue(l, file);
                    if (PCall(l, 1, 3) != 0) return Failure(l, ToText(l, -1), 5);
                    if (lua_type(l, -3) == TNil) return 3;
                }
                lua_settop(l, top);
                // The top slot is again the last argument, so write("a", "b") returns "b".
                return top == 0 ? 0 : 1;
            }
        }
        // Drops whatever the io.stdout attempt left, so the arguments are back on top for the
        // fallback.
        lua_settop(l, top);
        try
        {
            using var stdout = Console.OpenStandardOutput();
            for (int i = 1; i <= top; i++)
            {
                DataArg.Get(l, i, out byte* p, out int len);
                stdout.Write(new ReadOnlySpan<byte>(p, len));
            }
            stdout.Flush();
        }
        catch (IOException e)
        {
            return Failure(l, e.Message, 5);
        }
        return top == 0 ? 0 : 1;
    }

    /// <summary>Pushes <c>io.stdout</c> (the C stdout stream print and io.write use); false when the io library is not open.</summary>
    private static bool PushStdout(IntPtr l)
    {
        int top = lua_gettop(l);
        if (GetField(l, RegistryIndex, "_LOADED") == TTable && GetField(l, -1, "io") == TTable && GetField(l, -1, "stdout") == TUserdata)
        {
            // Moves the stream into the first pushed slot, so exactly one value remains, as on the
            // failure path.
            lua_copy(l, -1, top + 1);
            lua_settop(l, top + 1);
            return true;
        }
        lua_settop(l, top);
        lua_pushnil(l);
        return false;
    }

    private static int Dump(IntPtr l)
    {
        string name = PbArgs.CheckText(l, 1);
        int top = lua_gettop(l);
        // Done before opening, because FileMode.Create empties an existing file.
        for (int i = 2; i <= top; i++) DataArg.Get(l, i, out _, out _);
        try
        {
            using var file = new FileStream(name, FileMode.Create, FileAccess.Write);
            for (int i = 2; i <= top; i++)
            {
                DataArg.Get(l, i, out byte* p, out int len);
                file.Write(new ReadOnlySpan<byte>(p, len));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var (text, errno) = FileErrors.Describe(e);
            return Failure(l, $"{name}: {text}", errno);
        }
        lua_settop(l, top);
        // Returns the last data argument, or the name when there was none.
        return 1;
    }
}
