namespace Kelo;

public static partial class Tools
{
    /// <summary>
    /// A path with forward slashes. In order: "\" → "/", "//" → "/", trim, "///" → "/", trim, "\\" → "/",
    /// trim; each replacement one left-to-right pass. So two slashes become one, four become two and five
    /// become one; a scheme such as file:/// is treated like any other run.
    /// </summary>
    public static string FormatToAssetUrl(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        return filePath
            .Replace("\\", "/", StringComparison.Ordinal)
            .Replace("//", "/", StringComparison.Ordinal)
            .Trim()
            .Replace("///", "/", StringComparison.Ordinal)
            .Trim()
            .Replace("\\\\", "/", StringComparison.Ordinal)
            .Trim();
    }

    /// <summary>
    /// Whether a new file can be created, written and deleted in <paramref name="folderPath"/>: a file with a
    /// fresh random name is created (never over an existing one), "1" is written to it, and it is deleted.
    /// Any failure gives false (when only the deletion failed, the test file stays behind). Never raises.
    /// </summary>
    public static bool HasWriteAccessToFolder(string? folderPath)
    {
        try
        {
            string path = Path.Combine(folderPath!, Path.GetRandomFileName());
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write("1");
            }

            File.Delete(path);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
