namespace Kelo.Cli.Tests.Build;

/// <summary>A small editor-mode game in a temp folder: root/game/{Product/Lua, Assets, Proto}.</summary>
public sealed class GameFolder : IDisposable
{
    public GameFolder()
    {
        Directory.CreateDirectory(Path.Combine(Game, "Product", "Lua"));
    }

    public TempDirectory Temp { get; } = new();

    public string Root => Temp.Path;

    public string Game => Path.Combine(Temp.Path, "game");

    /// <summary>The default package folder.</summary>
    public string Package => Path.Combine(Game, "StreamingAssets");

    public string Write(string relativeToGame, string text) => Temp.Write(Path.Combine("game", relativeToGame), text);

    public string WriteBytes(string relativeToGame, byte[] bytes)
    {
        string full = Path.Combine(Game, relativeToGame);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>Copies the repository's sample schemas (game/Proto) into this game.</summary>
    public void CopySampleSchemas()
    {
        string source = Path.Combine(LuaRunner.LuaTestFiles.RepositoryRoot, "game", "Proto");
        foreach (string file in Directory.GetFiles(source, "*.proto"))
            File.Copy(file, Path.Combine(Directory.CreateDirectory(Path.Combine(Game, "Proto")).FullName, Path.GetFileName(file)));
    }

    /// <summary>Runs <c>kelo build</c> on this game (more arguments after), from the temp root.</summary>
    public RunResult Build(string? abPassword = null, params string[] more) =>
        BuildTool.Run(["build", "--game", Game, .. more], Root, abPassword);

    /// <summary>Every file below <paramref name="folder"/> with its bytes, by slash path.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return files;
    }

    public void Dispose() => Temp.Dispose();
}
