/*
 * Checks how Tools normalises asset paths and how it probes a folder for write access, using a
 * TempFolder as the real folder.
 */
namespace Kelo.Host.Tests.Util;

public class FilesTests
{
    /// <summary>
    /// The rows pin the result by run length: two slashes give one, three or four give two, and
    /// five give one. Backslashes count as slashes, and outer white space is trimmed.
    /// </summary>
    [Theory]
    [InlineData(@"C:\a\\b", "C:/a/b")]
    [InlineData("a//b", "a/b")]
    [InlineData("a///b", "a//b")]
    [InlineData("a////b", "a//b")]
    [InlineData("a/////b", "a/b")]
    [InlineData(@"a\/b", "a/b")]
    [InlineData("  Assets/UI/x.png \t", "Assets/UI/x.png")]
    [InlineData("file:///data/x", "file://data/x")]
    [InlineData("", "")]
    public void FormatToAssetUrl_turns_backslashes_and_slash_runs_into_single_slashes(string path, string expected)
        => Assert.Equal(expected, Tools.FormatToAssetUrl(path));

    [Fact]
    public void A_writable_folder_is_reported_and_left_as_it_was()
    {
        using var folder = new TempFolder();

        Assert.True(Tools.HasWriteAccessToFolder(folder.Path));
        // The probe must leave nothing behind in the folder it tested.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_folder_that_cannot_take_a_file_is_reported_without_raising()
    {
        using var folder = new TempFolder();
        string file = folder.File("plain.txt", [1]);

        Assert.False(Tools.HasWriteAccessToFolder(Path.Combine(folder.Path, "missing")));
        Assert.False(Tools.HasWriteAccessToFolder(file)); // a file is no folder
        Assert.False(Tools.HasWriteAccessToFolder(null));
        // A null character is not valid in a path, and this too must end in false rather than an
        // exception.
        Assert.False(Tools.HasWriteAccessToFolder("bad\0path"));
    }
}
