/*
 * Runs the build tool on small temporary games that must fail, and checks the exit code, the error
 * text and what is left on disk. Where a package already exists, a good build or hand-written
 * files come first, a snapshot of paths and bytes is taken, and the same snapshot must come back
 * after the failed run. Exit code 1 stands for a build that was refused or failed, 2 for a command
 * line that could not be understood.
 */
namespace Kelo.Cli.Tests.Build;

/// <summary>A broken input fails the build with a message that names it, and the existing package stays as it was.</summary>
public sealed class BuildFailureTests
{
    /// <summary>A file added to a good game, and what the error must say.</summary>
    public static TheoryData<string, string, string[]> BrokenInputs => new()
    {
        { "Product/Lua/game_lua/UI/bad.lua", "local a = 1\nlocal b = = 2\n", ["Product/Lua/game_lua/UI/bad.lua:2:", "unexpected symbol near '='"] },
        { "Product/Lua/unclosed.lua", "function f()\n  return 1\n\n", ["Product/Lua/unclosed.lua:4:", "'end' expected"] },
        // Valid Lua, but it starts with the encrypted-script tag: the host's loader would try to decrypt it.
        { "Product/Lua/tagged.lua", "_kestrix_ = 'not encrypted at all'\n", ["Product/Lua/tagged.lua", "encrypted-script tag"] },
        { "Proto/broken.proto", "syntax = \"proto3\";\nmessage Broken {\n  int32 x = 1\n}\n", ["broken.proto:4:1:", "Expected \";\""] },
        { "Proto/lost.proto", "syntax = \"proto3\";\nimport \"missing.proto\";\n", ["missing.proto: File not found"] },
    };

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void FailsWithTheFileAndLeavesThePackageUntouched(string file, string content, string[] expected)
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/kelo_lua/main.lua", "print('main')\n");
        game.Write("Assets/UI/bg.png", "not really a png");
        game.Write("Proto/ok.proto", "syntax = \"proto3\";\nmessage Ok { int32 x = 1; }\n");
        // The good build must succeed first, or there would be no package whose survival could be
        // checked.
        RunResult good = game.Build();
        Assert.True(good.ExitCode == 0, good.ToString());
        var before = GameFolder.Snapshot(game.Package);

        game.Write(file, content);
        // A valid new asset goes in with the broken file, so a build that copied assets before
        // failing would show up as an extra entry in the snapshot.
        game.Write("Assets/UI/new.png", "added after the good build");
        RunResult bad = game.Build();

        Assert.True(bad.ExitCode == 1, bad.ToString());
        foreach (string text in expected) Assert.Contains(text, bad.Stderr);
        Assert.Contains("was not changed", bad.Stderr);
        Assert.Equal(before, GameFolder.Snapshot(game.Package));
        // The pattern also matches sibling folders whose names contain StreamingAssets, so a
        // leftover working copy beside the package fails the test.
        Assert.Equal([game.Package], Directory.GetDirectories(game.Game, "*StreamingAssets*"));
    }

    [Fact]
    public void AFailureWhileWritingTheStageLeavesThePackageUntouched()
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/a.lua", "return 1\n");
        game.Write("Assets/a.txt", "first");
        Assert.Equal(0, game.Build().ExitCode);
        var before = GameFolder.Snapshot(game.Package);

        // Listed like any asset, but it cannot be opened: the copy fails half way through the stage.
        game.Write("Assets/a.txt", "second");
        // The link's target is never created, so listing the folder finds the link but opening it
        // fails. The already changed a.txt would betray a build that writes straight into the
        // package.
        File.CreateSymbolicLink(Path.Combine(game.Game, "Assets", "z-dangling.png"), Path.Combine(game.Root, "gone.png"));
        RunResult run = game.Build();

        Assert.Equal(1, run.ExitCode);
        // The step's heading in the output proves that the run got as far as copying and did not
        // fail in an earlier check.
        Assert.Contains("[5/6] copy assets", run.Stdout);
        Assert.Contains("z-dangling.png", run.Stderr);
        Assert.Equal(before, GameFolder.Snapshot(game.Package));
        Assert.Equal([game.Package], Directory.GetDirectories(game.Game, "*StreamingAssets*"));
    }

    [Fact]
    public void EveryScriptThatDoesNotCompileIsReported()
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/a.lua", "x = \n");
        game.Write("Product/Lua/b.lua", "return 1\n");
        game.Write("Product/Lua/c/d.lua", "local t = {\n");

        RunResult run = game.Build();

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("2 script(s) do not compile", run.Stderr);
        Assert.Contains("Product/Lua/a.lua:2:", run.Stderr);
        Assert.Contains("Product/Lua/c/d.lua:2:", run.Stderr);
        Assert.DoesNotContain("b.lua", run.Stderr);
        // No good build came before, so a failed first build must not leave a package folder at
        // all.
        Assert.False(Directory.Exists(game.Package));
    }

    [Fact]
    public void AMissingGameFolderIsAnError()
    {
        using var temp = new TempDirectory();

        // The relative name is resolved against the working folder, so the message is expected to
        // hold the full path. The second run names no game and has to find one itself, which fails
        // in an empty folder.
        RunResult named = BuildTool.Run(["build", "--game", "nowhere"], temp.Path);
        RunResult found = BuildTool.Run(["build"], temp.Path);

        Assert.Equal(1, named.ExitCode);
        Assert.Contains($"game folder '{Path.Combine(temp.Path, "nowhere")}' does not exist", named.Stderr);
        Assert.Equal(1, found.ExitCode);
        Assert.Contains("no game folder found", found.Stderr);
        // Neither run may create anything, not even the folder that was named.
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }

    [Fact]
    public void AGameWithoutScriptsFolderIsAnError()
    {
        using var game = new GameFolder();
        // The GameFolder constructor creates Product/Lua, so it has to be removed again to get a
        // game without scripts.
        Directory.Delete(Path.Combine(game.Game, "Product"), recursive: true);
        game.Write("Assets/a.txt", "a");

        RunResult run = game.Build();

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("has no scripts folder Product/Lua/", run.Stderr);
    }

    /// <summary>Package folders the tool must refuse to replace (relative to the temp root), and why.</summary>
    public static TheoryData<string, string> UnsafeTargets => new()
    {
        { ".", "would replace the game folder" },
        { "game", "would replace the game folder" },
        { "game/Assets/Packed", "inside the game's sources ('Assets')" },
        { "game/Product/Lua", "inside the game's sources ('Product/Lua')" },
        { "documents", "holds no ResourceList.json" },
        { "notes.txt", "it is a file" },
    };

    [Theory]
    [MemberData(nameof(UnsafeTargets))]
    public void RefusesToReplaceWhatIsNotAPackage(string output, string reason)
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/a.lua", "return 1\n");
        game.Temp.Write("documents/letter.txt", "keep me");
        game.Temp.Write("notes.txt", "keep me too");
        // The snapshot covers the whole temp root and not just the game, because some targets,
        // such as documents and notes.txt, lie beside it. It is taken after all the files are
        // written.
        var before = GameFolder.Snapshot(game.Root);

        // The target is passed as a full path, so "." becomes the temp root, which contains the
        // game folder and is refused for that reason.
        RunResult run = game.Build(null, "--out", Path.Combine(game.Root, output));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(reason, run.Stderr);
        Assert.Equal(before, GameFolder.Snapshot(game.Root));
    }

    /// <summary>Key settings AES cannot use; the key itself never appears in the output.</summary>
    [Theory]
    [InlineData("short-key-15chr", "has 15 character(s)")]
    [InlineData("0123456789abcdef0", "has 17 character(s)")]
    [InlineData("0123456789abcdé", "not all ASCII")]
    public void AKeyAesCannotUseIsRefused(string key, string reason)
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/a.lua", "return 1\n");

        // The key reaches the tool through its environment variable. The last case has 15
        // characters but 16 bytes in UTF-8, so a check of the byte count alone would let it
        // through.
        RunResult run = game.Build(key);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(reason, run.Stderr);
        // Both streams are searched, since a key could leak through progress output as well as
        // through the error.
        Assert.DoesNotContain(key, run.Stdout + run.Stderr);
        Assert.False(Directory.Exists(game.Package));
    }

    /// <summary>
    /// The first case is an unknown option, the second a known option without its value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--out")]
    public void ABadCommandLineShowsTheUsage(string arg)
    {
        using var game = new GameFolder();

        RunResult run = BuildTool.Run(["build", arg], game.Root);

        // Code 2 sets a usage error apart from the 1 of a failed build.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: kelo build", run.Stderr);
    }
}
