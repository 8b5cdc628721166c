using System.Text;

namespace Kelo.Cli.Commands;

/// <summary>
/// The shell command that starts this same runner with the same set-up, which a script finds in
/// <c>arg[-1]</c> and can start as a child: <c>io.popen(arg[-1] .. " other.lua")</c>.
/// </summary>
internal static class RunnerCommand
{
    /// <summary>
    /// "dotnet '/path/Kelo.Cli.dll' lua" (or the app host's path followed by "lua"), then the -I
    /// folders as full paths and --socket-debug when they were given, each word quoted for the shell.
    /// </summary>
    public static string For(LuaOptions options)
    {
        var words = new List<string>();
        string? host = Environment.ProcessPath;
        string assembly = typeof(RunnerCommand).Assembly.Location;
        bool viaDotnet = host is null
            || Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (viaDotnet)
        {
            words.Add(host ?? "dotnet");
            words.Add(assembly);
        }
        else
        {
            words.Add(host!);
        }
        words.Add("lua");
        foreach (string folder in options.IncludeDirectories)
        {
            words.Add("-I");
            words.Add(Path.GetFullPath(folder));
        }
        if (options.SocketDebug) words.Add("--socket-debug");
        return string.Join(' ', words.Select(Quote));
    }

    /// <summary>
    /// One word for /bin/sh (single quotes, with ' written as '\'') or for cmd.exe (double quotes);
    /// words of plain characters stay as they are.
    /// </summary>
    public static string Quote(string word)
    {
        if (word.Length > 0 && word.All(IsPlain)) return word;
        if (OperatingSystem.IsWindows()) return "\"" + word.Replace("\"", "\"\"") + "\"";
        var quoted = new StringBuilder("'");
        foreach (char c in word) quoted.Append(c == '\'' ? "'\\''" : c.ToString());
        return quoted.Append('\'').ToString();
    }

    private static bool IsPlain(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or '+' or ',' or ':' or '=' or '@';
}
