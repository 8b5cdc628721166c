namespace Kelo.Cli.Build;

/// <summary>
/// The folders of an editor-mode game: Assets/ (what the resource manager loads by name),
/// Product/Lua/ (the plain scripts) and Proto/ (the message schemas).
/// </summary>
public sealed class GameLayout
{
    public const string DefaultOutputName = "StreamingAssets";

    public GameLayout(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>The game folder (absolute).</summary>
    public string Root { get; }

    public string Assets => Path.Combine(Root, "Assets");

    /// <summary>Product/Lua: module a.b.c is the file a/b/c.lua below it.</summary>
    public string Scripts => Path.Combine(Root, "Product", "Lua");

    public string Schemas => Path.Combine(Root, "Proto");

    /// <summary>Where the editor-mode copies of the compiled schemas go (Product/Lua/proto).</summary>
    public string EditorSchemas => Path.Combine(Scripts, PackageLayout.SchemaFolder);

    /// <summary>The default package folder: StreamingAssets inside the game folder.</summary>
    public string DefaultOutput => Path.Combine(Root, DefaultOutputName);

    /// <summary>A path below the game folder as the user reads it in messages ("Product/Lua/a/b.lua").</summary>
    public string Display(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace('\\', '/');

    /// <summary>
    /// The game folder named on the command line, else the first "game" folder found walking up from
    /// <paramref name="workingDirectory"/> (the folder itself when it is a game folder named "game").
    /// </summary>
    /// <exception cref="BuildFailedException">The folder is missing or none is found.</exception>
    public static GameLayout Locate(string? given, string workingDirectory)
    {
        if (given is not null)
        {
            string full = Path.GetFullPath(given, workingDirectory);
            if (!Directory.Exists(full))
                throw new BuildFailedException($"game folder '{full}' does not exist");
            return new GameLayout(full);
        }

        for (var dir = new DirectoryInfo(Path.GetFullPath(workingDirectory)); dir is not null; dir = dir.Parent)
        {
            if (dir.Name == "game" && LooksLikeGame(dir.FullName)) return new GameLayout(dir.FullName);
            string candidate = Path.Combine(dir.FullName, "game");
            if (LooksLikeGame(candidate)) return new GameLayout(candidate);
        }
        throw new BuildFailedException($"no game folder found from '{workingDirectory}' upwards (a folder 'game' with Assets/, Product/ or Proto/); name one with --game DIR");
    }

    private static bool LooksLikeGame(string folder) =>
        Directory.Exists(Path.Combine(folder, "Assets"))
        || Directory.Exists(Path.Combine(folder, "Product"))
        || Directory.Exists(Path.Combine(folder, "Proto"));
}
