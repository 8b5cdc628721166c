/*
 * Checks that the build tool and the script loader of the host agree on the cipher key. Each test
 * builds a one-script game in a child process, then either reads the script back through a second
 * child process or compares the encrypted files. Key settings are handed to each child explicitly,
 * so the settings of the test run itself have no influence.
 */
using System.Text;

namespace Kelo.Cli.Tests.Build;

/// <summary>The tool encrypts under the key the host reads from the same settings, and only that key reads the package.</summary>
public sealed class CipherKeyTests
{
    private const string Script = "local greeting = 'hello'\nreturn greeting\n";

    /// <summary>How the key is set for the tool and for the host: environment variable, settings file, or nothing (the default).</summary>
    public static TheoryData<string> KeySources => new() { "environment", "settings file", "default" };

    [Theory]
    [MemberData(nameof(KeySources))]
    public void TheHostWithTheSameSettingReadsThePackage(string source)
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/kelo_lua/main.lua", Script);
        // Both stay null in the "default" case; BuildTool then removes the key variable and points
        // the settings path at a file that does not exist.
        string? env = null, settings = null;
        switch (source)
        {
            case "environment":
                env = "A1b2C3d4E5f6G7h8";
                break;
            case "settings file":
                settings = game.Temp.Write("keys.json", """{ "ABPassWord": "Zz9Yy8Xx7Ww6Vv5U", "NetMsgPassWord": "unused-by-the-tool" }""");
                break;
        }

        RunResult build = BuildTool.Run(["build", "--game", game.Game], game.Root, env, settings);
        Assert.True(build.ExitCode == 0, build.ToString());
        // The notice must appear with the default key and must be absent with the other two
        // sources, so both directions are checked.
        Assert.Equal(source == "default", build.Stdout.Contains("encrypted with the default key", StringComparison.Ordinal));

        // The host gets exactly the settings the build had; the bytes are null if its run failed,
        // and then the run's output becomes the assertion message.
        var (bytes, read) = BuildTool.ReadScriptInHost(game.Temp, game.Package, "kelo_lua/main", env, settings);
        Assert.True(bytes is not null, read.ToString());
        Assert.Equal(Encoding.UTF8.GetBytes(Script), bytes);
    }

    [Fact]
    public void AnotherKeyGivesOtherCiphertextThatTheDefaultHostCannotRead()
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/kelo_lua/main.lua", Script);
        string dat = Path.Combine(game.Package, "Lua", "kelo_lua", "main.dat");

        Assert.Equal(0, BuildTool.Run(["build", "--game", game.Game], game.Root).ExitCode);
        // The next build replaces this file in the same package, so its bytes must be read before
        // that build starts.
        byte[] underDefault = File.ReadAllBytes(dat);
        Assert.Equal(0, BuildTool.Run(["build", "--game", game.Game], game.Root, "A1b2C3d4E5f6G7h8").ExitCode);
        byte[] underOther = File.ReadAllBytes(dat);

        Assert.Equal(underDefault.Length, underOther.Length);
        // The first 9 bytes do not depend on the key; the content after them does, while the
        // length stays the same for the same script.
        Assert.Equal(underDefault[..9], underOther[..9]);
        Assert.NotEqual(underDefault[9..], underOther[9..]);

        // The package now comes from the second build, and the host is given no key, so it tries
        // the default one and decryption ends in a padding error.
        var (bytes, read) = BuildTool.ReadScriptInHost(game.Temp, game.Package, "kelo_lua/main");
        Assert.Null(bytes);
        Assert.NotEqual(0, read.ExitCode);
        Assert.Contains("padding", read.Stderr, StringComparison.OrdinalIgnoreCase);
    }
}
