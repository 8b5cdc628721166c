namespace Kelo.Desktop.Tests.BootToMenu;

/// <summary>The checkout's sample game (game/), found from the test's output folder upwards.</summary>
internal static class GameFolder
{
    private static readonly Lazy<string> s_path = new(Find);

    /// <summary>The absolute path of game/.</summary>
    public static string Path => s_path.Value;

    /// <summary>The plain script of module <paramref name="module"/> ("a.b" or "a/b") in editor mode, or null when there is none.</summary>
    public static byte[]? Script(string module)
    {
        var file = System.IO.Path.Combine(Path, "Product", "Lua", module.Replace('.', '/') + ".lua");
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "game");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "Product", "Lua")) && File.Exists(System.IO.Path.Combine(dir.FullName, "Kelo.sln")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The sample game (game/ next to Kelo.sln) is not above " + AppContext.BaseDirectory);
    }
}
