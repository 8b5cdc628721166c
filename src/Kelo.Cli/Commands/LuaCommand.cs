using System.Text;
using Kelo.Cli.LuaIo;
using KeraLua;

namespace Kelo.Cli.Commands;

/// <summary>
/// <c>kelo lua [options] [script [args...]]</c>: runs a Lua file on the host's Lua, the way the
/// reference <c>lua</c> interpreter runs it (the <c>arg</c> table, <c>...</c>, exit status, error
/// report with traceback), without booting the game.
/// </summary>
/// <remarks>
/// Order: read the command line; make the state; set <c>package.path</c> and <c>arg</c>; run the
/// -e and -l steps in order; run the script (or standard input when there is neither a script nor
/// a step nor -v); close the state; flush C stdio. A failure at any step reports "lua: message" on
/// standard error and ends with status 1.
/// </remarks>
internal static class LuaCommand
{
    public const string Usage = """
        usage: kelo lua [options] [script [args...]]
        Available options are:
          -e chunk        run the string 'chunk'
          -l name         require library 'name' into global 'name'
          -I dir          look for modules in 'dir' (after the script's folder)
          --socket-debug  switch the socket module's debug mode on (_DEBUG)
          -v, --version   show version information
          --              stop handling options
          -               stop handling options and run standard input
        With neither a script nor -e/-l/-v, the chunk is read from standard input.
        """;

    private static readonly LuaFunction MessageHandlerFunction = MessageHandler;

    public static int Run(IReadOnlyList<string> args)
    {
        CStdioOrderedWriter.InstallOnConsole();
        LuaOptions options;
        try
        {
            options = LuaOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("lua: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Error.WriteLine(Usage);
            return 0;
        }

        var env = RunnerLuaState.Create(options.SocketDebug);
        bool ok;
        try
        {
            ok = Run(env.State, options);
        }
        finally
        {
            env.Dispose();
            CStdio.FlushAll();
        }
        return ok ? 0 : 1;
    }

    private static bool Run(KeraLua.Lua lua, LuaOptions options)
    {
        string? pathError = PackagePath.Set(lua, ScriptFolder(options.Script), options.IncludeDirectories);
        if (pathError is not null) return Report(pathError);
        SetArgTable(lua, options);
        if (options.ShowVersion) PrintVersion(lua);

        foreach (var step in options.Steps)
        {
            bool stepOk = step.IsRequire ? Require(lua, step.Text) : RunChunk(lua, step.Text);
            if (!stepOk) return false;
        }
        if (options.Script is { } script) return RunScript(lua, script == "-" ? null : script, options);
        if (options.Steps.Count == 0 && !options.ShowVersion) return RunScript(lua, null, options);
        return true;
    }

    private static string? ScriptFolder(string? script) =>
        script is null or "-" ? null : Path.GetDirectoryName(Path.GetFullPath(script));

    /// <summary>
    /// <c>arg[0]</c> the script, <c>arg[1..n]</c> its arguments, <c>arg[-1]</c> the command that starts
    /// this runner, the options as given below that. Without a script, <c>arg[0]</c> is the runner too.
    /// </summary>
    private static void SetArgTable(KeraLua.Lua lua, LuaOptions options)
    {
        string runner = RunnerCommand.For(options);
        var words = options.OptionWords;
        lua.CreateTable(options.ScriptArguments.Count, words.Count + 2);
        lua.PushString(options.Script ?? runner);
        lua.RawSetInteger(-2, 0);
        for (int i = 0; i < options.ScriptArguments.Count; i++)
        {
            lua.PushString(options.ScriptArguments[i]);
            lua.RawSetInteger(-2, i + 1);
        }
        lua.PushString(runner);
        lua.RawSetInteger(-2, -1);
        for (int i = 0; i < words.Count; i++)
        {
            lua.PushString(words[i]);
            lua.RawSetInteger(-2, i - words.Count - 1);
        }
        lua.SetGlobal("arg");
    }

    private static void PrintVersion(KeraLua.Lua lua)
    {
        lua.GetGlobal("_VERSION");
        string version = lua.ToString(-1);
        lua.Pop(1);
        var keraLua = typeof(KeraLua.Lua).Assembly.GetName().Version;
        Console.Out.WriteLine($"{version} (kelo lua, KeraLua {keraLua?.ToString(3)})");
    }

    private static bool RunChunk(KeraLua.Lua lua, string chunk)
    {
        if (lua.LoadString(chunk, "=(command line)") != LuaStatus.OK) return ReportTop(lua);
        return Call(lua, 0);
    }

    /// <summary><c>-l name</c>: <c>name = require("name")</c>.</summary>
    private static bool Require(KeraLua.Lua lua, string name)
    {
        lua.GetGlobal("require");
        lua.PushString(name);
        if (!Call(lua, 1, results: 1)) return false;
        lua.SetGlobal(name);
        return true;
    }

    /// <summary>Runs <paramref name="script"/> (standard input when null) with the script arguments as <c>...</c>.</summary>
    private static bool RunScript(KeraLua.Lua lua, string? script, LuaOptions options)
    {
        if (lua.LoadFile(script) != LuaStatus.OK) return ReportTop(lua);
        if (!lua.CheckStack(options.ScriptArguments.Count + 1)) return Report("too many arguments to script");
        foreach (string argument in options.ScriptArguments) lua.PushString(argument);
        return Call(lua, options.ScriptArguments.Count);
    }

    /// <summary>Calls the function below its <paramref name="arguments"/> under the message handler.</summary>
    private static bool Call(KeraLua.Lua lua, int arguments, int results = 0)
    {
        int handler = lua.GetTop() - arguments;
        lua.PushCFunction(MessageHandlerFunction);
        lua.Insert(handler);
        var status = lua.PCall(arguments, results, handler);
        lua.Remove(handler);
        return status == LuaStatus.OK || ReportTop(lua);
    }

    /// <summary>
    /// Turns the error value into its message and adds the traceback, like the reference interpreter:
    /// a non-string value without <c>__tostring</c> becomes "(error object is a X value)".
    /// </summary>
    private static int MessageHandler(nint state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        if (!lua.IsStringOrNumber(1))
        {
            // __tostring runs protected: an error raised through this managed frame is not survivable.
            if (lua.GetMetaField(1, "__tostring") != LuaType.Nil)
            {
                lua.PushCopy(1);
                if (lua.PCall(1, 1, 0) == LuaStatus.OK && lua.Type(-1) == LuaType.String) return 1;
            }
            lua.PushString($"(error object is a {lua.TypeName(1)} value)");
            lua.Replace(1);
        }
        lua.SetTop(1);
        lua.PushCopy(1);
        lua.ToString(-1);
        lua.PushString("\n");
        lua.Traceback(lua, 1);
        lua.Concat(3);
        return 1;
    }

    private static bool ReportTop(KeraLua.Lua lua)
    {
        byte[] message = lua.IsStringOrNumber(-1)
            ? lua.ToBuffer(-1, false)
            : Encoding.UTF8.GetBytes($"(error object is a {lua.TypeName(-1)} value)");
        lua.Pop(1);
        return Report(message);
    }

    private static bool Report(string message) => Report(Encoding.UTF8.GetBytes(message));

    /// <summary>"lua: message" on standard error, after whatever Lua buffered. Returns false.</summary>
    private static bool Report(byte[] message)
    {
        CStdio.FlushAll();
        Console.Error.Flush();
        using var stderr = Console.OpenStandardError();
        stderr.Write("lua: "u8);
        stderr.Write(message);
        stderr.Write("\n"u8);
        stderr.Flush();
        return false;
    }
}
