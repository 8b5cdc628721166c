namespace Kelo.Cli.Build;

/// <summary>Reads the options of the content commands: "--name VALUE", "--name=VALUE", "-x VALUE" and "-xVALUE".</summary>
internal sealed class CommandLine
{
    private readonly IReadOnlyList<string> _args;
    private int _index;

    public CommandLine(IReadOnlyList<string> args)
    {
        _args = args;
    }

    public bool AtEnd => _index >= _args.Count;

    public string Next() => _args[_index++];

    /// <summary>
    /// When <paramref name="word"/> is the option <paramref name="name"/> (a long name takes "=value", a
    /// one-letter one a joined value), its value, reading the next word when needed.
    /// </summary>
    /// <exception cref="FormatException">The option has no value.</exception>
    public bool TryValue(string word, string name, out string value)
    {
        value = "";
        if (word == name)
        {
            if (AtEnd) throw new FormatException($"option '{name}' needs a value");
            value = Next();
            return true;
        }
        string joined = name.StartsWith("--", StringComparison.Ordinal) ? name + "=" : name;
        if (word.Length > joined.Length && word.StartsWith(joined, StringComparison.Ordinal))
        {
            value = word[joined.Length..];
            return true;
        }
        return false;
    }
}
