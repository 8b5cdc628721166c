/*
 * Runs a package build from the command line and turns its outcome into an exit code: 0 for
 * success or help, 1 for a failed build, 2 for bad arguments. Run reads the options, locates the
 * game folder, settles the output folder and hands both to PackageBuilder, which reports progress
 * to stdout. Argument parsing has its own catch, so a failed build prints its error without the
 * usage text.
 */
namespace Kelo.Cli.Build;

/// <summary><c>kelo build [--game DIR] [--out DIR]</c>: packages the editor-mode game (see <see cref="PackageBuilder"/>).</summary>
internal static class BuildCommand
{
    public const string Usage = """
        usage: kelo build [--game DIR] [--out DIR]
          --game DIR   the game folder (default: the first 'game' folder from the working folder upwards)
          --out DIR    the package folder to (re)build (default: StreamingAssets in the game folder)
        Scripts of Product/Lua become encrypted Lua/**/*.dat, schemas of Proto/ compiled Lua/proto/*.pb,
        Assets/ is copied and listed in ResourceList.json. The script key comes from KELO_AB_PASSWORD,
        else the settings file (KELO_SETTINGS or kelo.settings.json here), else the default.
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? game = null, output = null;
        try
        {
            var line = new CommandLine(args);
            while (!line.AtEnd)
            {
                // TryValue may take the following word as the value, so "--game a --out b" needs
                // two passes, not four. A repeated option keeps its last value.
                string word = line.Next();
                if (word is "-h" or "--help")
                {
                    stderr.WriteLine(Usage);
                    return 0;
                }
                // "--game=x" yields x, while "--game=" matches neither form and ends up as an
                // unknown argument.
                if (line.TryValue(word, "--game", out string g)) game = g;
                else if (line.TryValue(word, "--out", out string o)) output = o;
                else throw new FormatException($"unknown argument '{word}'");
            }
        }
        catch (FormatException e)
        {
            stderr.WriteLine("kelo build: " + e.Message);
            stderr.WriteLine(Usage);
            return 2;
        }

        string cwd = Environment.CurrentDirectory;
        GameLayout layout;
        try
        {
            layout = GameLayout.Locate(game, cwd);
        }
        catch (BuildFailedException e)
        {
            stderr.WriteLine("kelo build: error: " + e.Message);
            return 1;
        }

        // A relative --out is resolved against the working folder, not the game folder; only the
        // default lies inside the game folder.
        string target = output is null ? layout.DefaultOutput : Path.GetFullPath(output, cwd);
        try
        {
            new PackageBuilder(layout, target, stdout).Build();
            return 0;
        }
        catch (Exception e) when (e is BuildFailedException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Every failure before the final move leaves the old package as it was; the stage is removed.
            stdout.Flush();
            stderr.WriteLine("kelo build: error: " + e.Message);
            stderr.WriteLine($"kelo build: failed; {target} was not changed");
            return 1;
        }
    }
}
