using System.Buffers;
using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Kelo.Cli.LuaIo;

/// <summary>
/// <c>io.popen(prog [, mode])</c> for a Lua state whose native library was built without it. The
/// object it returns answers <c>read</c> (formats "n", "l", "L", "a" and byte counts), <c>lines</c>,
/// <c>write</c>, <c>flush</c>, <c>setvbuf</c>, <c>seek</c> and <c>close</c> like a file of the io
/// library; <c>close</c> waits for the command and returns <c>true|nil, "exit", code</c>.
/// <c>io.type</c> and <c>io.close</c> learn to accept it too.
/// </summary>
/// <remarks>
/// Every C# function here is a <see cref="LuaTrampoline"/> body: a failure is returned as
/// <see cref="LuaTrampoline.Fail"/>, never raised from managed code (no luaL_check* calls) and never
/// thrown (see the trampoline's warning). What is easier said in Lua (lines, the io.type/io.close
/// wrappers) is Lua, in <see cref="Glue"/>.
/// </remarks>
internal static class PopenLibrary
{
    private const string MetatableName = "kelo.popen";
    private const int MaxLinesFormats = 250;
    private static readonly object Gate = new();
    private static readonly Dictionary<long, PopenFile> Files = new();
    private static long _nextId;

    private static readonly LuaFunction PopenFunction = LuaTrampoline.Raw(Popen);
    private static readonly LuaFunction ReadFunction = LuaTrampoline.Raw(Read);
    private static readonly LuaFunction WriteFunction = LuaTrampoline.Raw(Write);
    private static readonly LuaFunction FlushFunction = LuaTrampoline.Raw(Flush);
    private static readonly LuaFunction SeekFunction = LuaTrampoline.Raw(Seek);
    private static readonly LuaFunction SetvbufFunction = LuaTrampoline.Raw(Setvbuf);
    private static readonly LuaFunction CloseFunction = LuaTrampoline.Raw(Close);
    private static readonly LuaFunction CollectFunction = LuaTrampoline.Raw(Collect);
    private static readonly LuaFunction ToStringFunction = LuaTrampoline.Raw(ToText);
    private static readonly LuaFunction TypeFunction = LuaTrampoline.Raw(TypeOf);
    private static readonly LuaFunction CheckOpenFunction = LuaTrampoline.Raw(CheckOpen);

    // io.type and io.close keep their own behaviour for real files; the original functions are only
    // ever called from Lua, so their errors never cross a managed frame.
    private const string Glue = """
        local io, methods, raw = ...
        local select, pack, unpack, error = select, table.pack, table.unpack, error
        local read, popentype = methods.read, raw.type

        -- file:lines(...): an iterator that reads with the given formats and stops at the end.
        local function linesresult(first, ...)
          if first then return first, ... end
          if select("#", ...) > 0 then error((...), 0) end
        end
        function methods.lines(file, ...)
          raw.checkopen(file, select("#", ...))
          local formats = pack(...)
          return function()
            if popentype(file) ~= "file" then error("file is already closed", 0) end
            return linesresult(read(file, unpack(formats, 1, formats.n)))
          end
        end

        local type0, close0 = io.type, io.close
        function io.type(obj)
          local t = popentype(obj)
          if t then return t end
          return type0(obj)
        end
        function io.close(file)
          if file ~= nil and popentype(file) then return file:close() end
          return close0(file)
        end
        io.popen = raw.popen
        """;

    /// <summary>Sets <c>io.popen</c> and wraps <c>io.type</c>, <c>io.close</c>. Stack: [-0, +0].</summary>
    public static void Install(KeraLua.Lua lua)
    {
        int top = lua.GetTop();
        if (lua.LoadString(Glue, "=popen") != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        lua.GetGlobal("io");

        lua.NewMetaTable(MetatableName);
        lua.PushString("FILE*");
        lua.SetField(-2, "__name");
        lua.NewTable();
        SetFunction(lua, "read", ReadFunction);
        SetFunction(lua, "write", WriteFunction);
        SetFunction(lua, "flush", FlushFunction);
        SetFunction(lua, "seek", SeekFunction);
        SetFunction(lua, "setvbuf", SetvbufFunction);
        SetFunction(lua, "close", CloseFunction);
        lua.PushCopy(-1);
        lua.SetField(-3, "__index");
        lua.Rotate(-2, 1);
        SetFunction(lua, "__gc", CollectFunction);
        SetFunction(lua, "__close", CollectFunction);
        SetFunction(lua, "__tostring", ToStringFunction);
        lua.Pop(1);

        lua.NewTable();
        SetFunction(lua, "popen", PopenFunction);
        SetFunction(lua, "type", TypeFunction);
        SetFunction(lua, "checkopen", CheckOpenFunction);
        if (lua.PCall(3, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        lua.SetTop(top);
    }

    private static void SetFunction(KeraLua.Lua lua, string name, LuaFunction function)
    {
        LuaTrampoline.PushWrapped(lua, function);
        lua.SetField(-2, name);
    }

    /// <summary><c>io.popen(prog [, mode])</c> → file | nil, message, code. Stack: [-0, +1|3].</summary>
    private static int Popen(KeraLua.Lua lua)
    {
        if (LuaArgs.Bytes(lua, 1, out byte[] command) is { } badCommand) return LuaTrampoline.Fail(lua, badCommand);
        byte[] mode = "r"u8.ToArray();
        if (!lua.IsNoneOrNil(2) && LuaArgs.Bytes(lua, 2, out mode) is { } badMode) return LuaTrampoline.Fail(lua, badMode);
        bool reading = mode is [(byte)'r'];
        if (!reading && mode is not [(byte)'w']) return LuaTrampoline.Fail(lua, LuaArgs.Error(lua, 2, "invalid mode"));
        string text = Encoding.UTF8.GetString(command);
        PopenFile file;
        try
        {
            file = PopenFile.Start(text, reading);
        }
        catch (Win32Exception e)
        {
            return Fail(lua, $"{text}: {e.Message}", e.NativeErrorCode);
        }
        long id;
        lock (Gate)
        {
            id = ++_nextId;
            Files.Add(id, file);
        }
        nint block = lua.NewUserData(sizeof(long));
        Marshal.WriteInt64(block, id);
        lua.GetMetaTable(MetatableName);
        lua.SetMetaTable(-2);
        return 1;
    }

    /// <summary><c>file:read(...)</c>. Stack: [-0, +n].</summary>
    private static int Read(KeraLua.Lua lua)
    {
        if (OpenFile(lua, 1, out PopenFile? file) is { } error) return LuaTrampoline.Fail(lua, error);
        return ReadFormats(lua, file!, first: 2);
    }

    /// <summary>The checks <c>file:lines(...)</c> makes before it returns its iterator. Stack: [-0, +0].</summary>
    private static int CheckOpen(KeraLua.Lua lua)
    {
        if (OpenFile(lua, 1, out _) is { } error) return LuaTrampoline.Fail(lua, error);
        if (lua.ToInteger(2) > MaxLinesFormats)
            return LuaTrampoline.Fail(lua, $"bad argument #{MaxLinesFormats + 1} to 'lines' (too many arguments)");
        return 0;
    }

    private static int ReadFormats(KeraLua.Lua lua, PopenFile file, int first)
    {
        if (!file.IsReading) return BadFileDescriptor(lua);
        int formats = lua.GetTop() - first + 1;
        int n;
        bool success = true;
        string? error = null;
        try
        {
            if (formats == 0)
            {
                success = ReadLine(lua, file, keepNewline: false);
                n = first + 1;
            }
            else if (!lua.CheckStack(formats + 20))
            {
                return LuaTrampoline.Fail(lua, LuaArgs.Error(lua, first, "too many arguments"));
            }
            else
            {
                for (n = first; formats-- > 0 && success && error is null; n++)
                    error = ReadOne(lua, file, n, out success);
            }
        }
        catch (IOException e)
        {
            return Fail(lua, e.Message, 5);
        }
        if (error is not null) return LuaTrampoline.Fail(lua, error);
        if (!success)
        {
            lua.Pop(1);
            lua.PushNil();
        }
        return n - first;
    }

    /// <summary>
    /// Reads with the format at <paramref name="arg"/>, pushing the result (Stack: [-0, +1]); returns
    /// an argument error instead (Stack: [-0, +0]) for a bad format.
    /// </summary>
    private static string? ReadOne(KeraLua.Lua lua, PopenFile file, int arg, out bool success)
    {
        success = false;
        if (lua.Type(arg) == LuaType.Number)
        {
            if (LuaArgs.Integer(lua, arg, 0, out long count) is { } badCount) return badCount;
            if (count == 0)
            {
                lua.PushString("");
                success = file.Peek() >= 0;
                return null;
            }
            var bytes = new ArrayBufferWriter<byte>();
            file.ReadBytes(bytes, count);
            lua.PushBuffer(bytes.WrittenSpan.ToArray());
            success = bytes.WrittenCount > 0;
            return null;
        }
        if (LuaArgs.Bytes(lua, arg, out byte[] format) is { } badFormat) return badFormat;
        int at = format is [(byte)'*', ..] ? 1 : 0;
        switch (format.Length > at ? (char)format[at] : '\0')
        {
            case 'n':
                success = lua.StringToNumber(NumeralReader.Read(file));
                if (!success) lua.PushNil();
                return null;
            case 'l':
                success = ReadLine(lua, file, keepNewline: false);
                return null;
            case 'L':
                success = ReadLine(lua, file, keepNewline: true);
                return null;
            case 'a':
                var all = new ArrayBufferWriter<byte>();
                file.ReadToEnd(all);
                lua.PushBuffer(all.WrittenSpan.ToArray());
                success = true;
                return null;
            default:
                return LuaArgs.Error(lua, arg, "invalid format");
        }
    }

    private static bool ReadLine(KeraLua.Lua lua, PopenFile file, bool keepNewline)
    {
        var line = new ArrayBufferWriter<byte>();
        bool newline = file.ReadLine(line, keepNewline);
        lua.PushBuffer(line.WrittenSpan.ToArray());
        return newline || line.WrittenCount > 0;
    }

    /// <summary><c>file:write(...)</c> → file | nil, message, code. Stack: [-0, +1|3].</summary>
    private static int Write(KeraLua.Lua lua)
    {
        if (OpenFile(lua, 1, out PopenFile? file) is { } closed) return LuaTrampoline.Fail(lua, closed);
        int top = lua.GetTop();
        var chunks = new List<byte[]>(top - 1);
        for (int arg = 2; arg <= top; arg++)
        {
            if (WrittenForm(lua, arg, out byte[] chunk) is { } error) return LuaTrampoline.Fail(lua, error);
            chunks.Add(chunk);
        }
        if (file!.IsReading) return BadFileDescriptor(lua);
        try
        {
            foreach (byte[] chunk in chunks) file.Write(chunk);
        }
        catch (IOException e)
        {
            return Fail(lua, e.Message, 32);
        }
        lua.PushCopy(1);
        return 1;
    }

    /// <summary>
    /// What <c>write</c> puts out for the value at <paramref name="arg"/>: strings as they are, integers
    /// in decimal, floats as C's "%.14g" (Lua's own conversion, minus the ".0" it adds to whole numbers).
    /// </summary>
    private static string? WrittenForm(KeraLua.Lua lua, int arg, out byte[] bytes)
    {
        if (lua.Type(arg) != LuaType.Number) return LuaArgs.Bytes(lua, arg, out bytes);
        lua.PushCopy(arg);
        string text = lua.ToString(-1);
        lua.Pop(1);
        if (!lua.IsInteger(arg) && text.EndsWith(".0", StringComparison.Ordinal)
            && text.AsSpan(0, text.Length - 2).TrimStart('-').IndexOfAnyExceptInRange('0', '9') < 0)
        {
            text = text[..^2];
        }
        bytes = Encoding.ASCII.GetBytes(text);
        return null;
    }

    /// <summary><c>file:flush()</c> → file. Stack: [-0, +1|3].</summary>
    private static int Flush(KeraLua.Lua lua)
    {
        if (OpenFile(lua, 1, out PopenFile? file) is { } error) return LuaTrampoline.Fail(lua, error);
        try
        {
            file!.Flush();
        }
        catch (IOException e)
        {
            return Fail(lua, e.Message, 32);
        }
        lua.PushCopy(1);
        return 1;
    }

    /// <summary><c>file:seek()</c>: a pipe cannot seek. Stack: [-0, +3].</summary>
    private static int Seek(KeraLua.Lua lua)
    {
        if (OpenFile(lua, 1, out _) is { } error) return LuaTrampoline.Fail(lua, error);
        string whence = "cur";
        if (!lua.IsNoneOrNil(2))
        {
            if (LuaArgs.Bytes(lua, 2, out byte[] given) is { } badWhence) return LuaTrampoline.Fail(lua, badWhence);
            whence = Encoding.UTF8.GetString(given);
        }
        if (whence is not ("set" or "cur" or "end"))
            return LuaTrampoline.Fail(lua, LuaArgs.Error(lua, 2, $"invalid option '{whence}'"));
        if (LuaArgs.Integer(lua, 3, 0, out _) is { } badOffset) return LuaTrampoline.Fail(lua, badOffset);
        return Fail(lua, "Illegal seek", 29);
    }

    /// <summary><c>file:setvbuf(mode [, size])</c>: writes go straight to the pipe. Stack: [-0, +1].</summary>
    private static int Setvbuf(KeraLua.Lua lua)
    {
        if (OpenFile(lua, 1, out _) is { } error) return LuaTrampoline.Fail(lua, error);
        if (LuaArgs.Bytes(lua, 2, out byte[] given) is { } badMode) return LuaTrampoline.Fail(lua, badMode);
        string mode = Encoding.UTF8.GetString(given);
        if (mode is not ("no" or "full" or "line"))
            return LuaTrampoline.Fail(lua, LuaArgs.Error(lua, 2, $"invalid option '{mode}'"));
        if (LuaArgs.Integer(lua, 3, 0, out _) is { } badSize) return LuaTrampoline.Fail(lua, badSize);
        lua.PushBoolean(true);
        return 1;
    }

    /// <summary><c>file:close()</c> → true | nil, then "exit", code. Stack: [-0, +3].</summary>
    private static int Close(KeraLua.Lua lua)
    {
        if (OpenFile(lua, 1, out PopenFile? file) is { } error) return LuaTrampoline.Fail(lua, error);
        int code = Release(lua, 1, file!);
        if (code == 0) lua.PushBoolean(true); else lua.PushNil();
        lua.PushString("exit");
        lua.PushInteger(code);
        return 3;
    }

    /// <summary><c>__gc</c> and <c>__close</c>: closes a file still open. Stack: [-0, +0].</summary>
    private static int Collect(KeraLua.Lua lua)
    {
        if (FileAt(lua, 1) is { } file) Release(lua, 1, file);
        return 0;
    }

    private static int ToText(KeraLua.Lua lua)
    {
        if (lua.TestUserData(1, MetatableName) == 0) return LuaTrampoline.Fail(lua, LuaArgs.TypeError(lua, 1, "FILE*"));
        lua.PushString(FileAt(lua, 1) is null ? "file (closed)" : $"file (0x{lua.ToPointer(1):x})");
        return 1;
    }

    /// <summary>"file", "closed file", or nothing for a value that is not a popen file.</summary>
    private static int TypeOf(KeraLua.Lua lua)
    {
        if (lua.TestUserData(1, MetatableName) == 0) return 0;
        lua.PushString(FileAt(lua, 1) is null ? "closed file" : "file");
        return 1;
    }

    private static int Release(KeraLua.Lua lua, int index, PopenFile file)
    {
        nint block = lua.TestUserData(index, MetatableName);
        lock (Gate) Files.Remove(Marshal.ReadInt64(block));
        return file.Close();
    }

    /// <summary>The open file at <paramref name="index"/>, or the error message for anything else.</summary>
    private static string? OpenFile(KeraLua.Lua lua, int index, out PopenFile? file)
    {
        file = null;
        if (lua.TestUserData(index, MetatableName) == 0) return LuaArgs.TypeError(lua, index, "FILE*");
        file = FileAt(lua, index);
        return file is null ? "attempt to use a closed file" : null;
    }

    /// <summary>The open file held by the userdata at <paramref name="index"/>, or null.</summary>
    private static PopenFile? FileAt(KeraLua.Lua lua, int index)
    {
        nint block = lua.TestUserData(index, MetatableName);
        if (block == 0) return null;
        lock (Gate) return Files.GetValueOrDefault(Marshal.ReadInt64(block));
    }

    private static int BadFileDescriptor(KeraLua.Lua lua) => Fail(lua, "Bad file descriptor", 9);

    /// <summary>The io library's failure triple: nil, message, code. Stack: [-0, +3].</summary>
    private static int Fail(KeraLua.Lua lua, string message, int code)
    {
        lua.PushNil();
        lua.PushString(message);
        lua.PushInteger(code);
        return 3;
    }
}
