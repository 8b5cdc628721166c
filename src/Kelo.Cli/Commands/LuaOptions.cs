namespace Kelo.Cli.Commands;

/// <summary>
/// The command line of <c>kelo lua</c>: <c>[options] [script [args...]]</c>, read like the reference
/// <c>lua</c> interpreter reads its own (options stop at the first word that is not one, at "-" and
/// after "--").
/// </summary>
internal sealed class LuaOptions
{
    /// <summary>A chunk to run (-e) or a module to require (-l), in command-line order.</summary>
    public readonly record struct Step(bool IsRequire, string Text);

    public List<Step> Steps { get; } = [];

    /// <summary>Folders given with -I, in order.</summary>
    public List<string> IncludeDirectories { get; } = [];

    public bool SocketDebug { get; private set; }

    public bool ShowVersion { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The script path, "-" for standard input, or null when none was given.</summary>
    public string? Script { get; private set; }

    /// <summary>The words after the script.</summary>
    public IReadOnlyList<string> ScriptArguments { get; private set; } = [];

    /// <summary>The words before the script (every option and its value, as given).</summary>
    public IReadOnlyList<string> OptionWords { get; private set; } = [];

    /// <summary>Reads <paramref name="args"/> (the words after "lua").</summary>
    /// <exception cref="FormatException">An unknown option, or one missing its value.</exception>
    public static LuaOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LuaOptions();
        int i = 0;
        while (i < args.Count)
        {
            string word = args[i];
            if (word == "--")
            {
                i++;
                break;
            }
            if (word == "-" || !word.StartsWith('-')) break;
            switch (word)
            {
                case "--socket-debug":
                    options.SocketDebug = true;
                    break;
                case "-v" or "--version":
                    options.ShowVersion = true;
                    break;
                case "-h" or "--help":
                    options.ShowHelp = true;
                    break;
                default:
                    if (word.Length < 2 || word[1] is not ('e' or 'l' or 'I') || word.StartsWith("--"))
                        throw new FormatException($"unrecognized option '{word}'");
                    string value = word.Length > 2 ? word[2..]
                        : i + 1 < args.Count ? args[++i]
                        : throw new FormatException($"'{word}' needs argument");
                    if (word[1] == 'I') options.IncludeDirectories.Add(value);
                    else options.Steps.Add(new Step(word[1] == 'l', value));
                    break;
            }
            i++;
        }
        options.OptionWords = args.Take(i).ToArray();
        if (i < args.Count)
        {
            options.Script = args[i];
            options.ScriptArguments = args.Skip(i + 1).ToArray();
        }
        return options;
    }
}
