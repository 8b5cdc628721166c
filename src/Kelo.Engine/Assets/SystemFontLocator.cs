using System.Diagnostics;
using System.Globalization;

namespace Kelo.Engine.Assets;

/// <summary>
/// Finds a font installed on the machine that has a given character, for glyphs the game's own font
/// lacks (Chinese, Korean). On Linux it asks fontconfig (<c>fc-match</c>, then <c>fc-list</c>; arguments passed as a list,
/// never through a shell); elsewhere it searches the usual font folders. Collections (.ttc) are
/// skipped, since the rasteriser reads single faces. Results are cached per character.
/// </summary>
public sealed class SystemFontLocator
{
    private readonly Dictionary<int, string?> _byCodepoint = [];
    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.Ordinal);
    private List<string>? _folderFiles;

    /// <summary>Folders searched when fontconfig is not there; the Windows, macOS and common Unix places.</summary>
    public static IReadOnlyList<string> FontFolders { get; } = BuildFolders();

    /// <summary>A font file that has <paramref name="codepoint"/>, or null when the machine has none.</summary>
    public string? FindFileFor(int codepoint)
    {
        if (_byCodepoint.TryGetValue(codepoint, out string? known))
            return known;
        string? file = FontconfigBestMatch(codepoint) ?? FromFontconfig(codepoint) ?? FromFolders(codepoint);
        _byCodepoint[codepoint] = file;
        return file;
    }

    /// <summary>The loaded face of <see cref="FindFileFor"/>, shared between characters found in the same file.</summary>
    public FontFace? FindFaceFor(int codepoint)
    {
        string? file = FindFileFor(codepoint);
        return file is null ? null : LoadFace(file);
    }

    private FontFace? LoadFace(string file)
    {
        if (_faces.TryGetValue(file, out FontFace? face))
            return face;
        try
        {
            face = FontFace.Load(file);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            face = null;
        }

        _faces[file] = face;
        return face;
    }

    /// <summary>fontconfig's own choice of sans face for the character, if it really has it.</summary>
    private string? FontconfigBestMatch(int codepoint)
    {
        string? output = RunFontconfig("fc-match", "-f", "%{file}", "sans-serif:charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture));
        string? file = output?.Trim();
        return !string.IsNullOrEmpty(file) && IsSingleFace(file) && LoadFace(file)?.HasGlyph(codepoint) == true ? file : null;
    }

    private static string? RunFontconfig(string tool, params string[] args)
    {
        if (OperatingSystem.IsWindows())
            return null;
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            info.ArgumentList.Add(a);
        try
        {
            using Process? p = Process.Start(info);
            if (p is null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    private static string? FromFontconfig(int codepoint)
    {
        string? output = RunFontconfig("fc-list", ":charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture), "file");
        // Every line is "path: "; prefer regular sans faces.
        return output?.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.TrimEnd().TrimEnd(':').Trim())
            .Where(IsSingleFace)
            .OrderBy(Rank)
            .ThenBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private string? FromFolders(int codepoint)
    {
        _folderFiles ??= FontFolders.Where(Directory.Exists)
            .SelectMany(d => SafeEnumerate(d))
            .Where(IsSingleFace)
            .OrderBy(Rank)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        foreach (string file in _folderFiles)
        {
            if (LoadFace(file)?.HasGlyph(codepoint) == true)
                return file;
        }

        return null;
    }

    private static IEnumerable<string> SafeEnumerate(string dir)
    {
        try
        {
            return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static bool IsSingleFace(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static int Rank(string file)
    {
        string name = Path.GetFileName(file).ToLowerInvariant();
        int rank = 0;
        if (name.Contains("bold") || name.Contains("italic") || name.Contains("oblique") || name.Contains("light"))
            rank += 2;
        if (name.Contains("mono") || name.Contains("math") || name.Contains("coding") || name.Contains("myeongjo") || name.Contains("serif") && !name.Contains("sans"))
            rank += 1;
        return rank;
    }

    private static List<string> BuildFolders()
    {
        var folders = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            folders.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            folders.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            folders.AddRange(["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")]);
        }
        else
        {
            folders.AddRange(["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")]);
        }

        return folders;
    }
}
