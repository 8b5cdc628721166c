/*
 * Checks how AssetUtility builds asset paths, strips a UTF-8 byte order mark and saves text files.
 * Each test creates its own BootWorld and disposes it at the end; its Persistent and Root
 * directories let the file test look at what really reached the disk.
 */
using Kelo.Host.Tests.Entry;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.WorldHelpers;

[Collection(GameCollection.Name)]
public sealed class AssetUtilityTests : IDisposable
{
    private readonly BootWorld _boot = new();

    public void Dispose() => _boot.Dispose();

    [Theory]
    [InlineData("prefab", "Effects/Fire", "Assets/BundleResources/Prefabs/Effects/Fire.prefab")]
    [InlineData("music", "bgm/main.ogg", "Assets/BundleResources/Sounds/bgm/main.ogg")]
    [InlineData("ui", "Common/bg.png", "Assets/BundleResources/UI/Common/bg.png")]
    [InlineData("asset", "Data/x.json", "Assets/BundleResources/Data/x.json")]
    public void Paths_put_the_name_into_its_folder_unchanged(string kind, string name, string expected)
    {
        // InlineData cannot carry delegates, so a word picks the method. The prefab path adds its
        // extension, while the other names must bring their own.
        var path = kind switch
        {
            "prefab" => AssetUtility.GetPrefabPath(name),
            "music" => AssetUtility.GetMusicAsset(name),
            "ui" => AssetUtility.GetUIImagePath(name),
            _ => AssetUtility.GetAssetPath(name),
        };
        Assert.Equal(expected, path);
    }

    /// <summary>
    /// A file that is nothing but the mark comes back unchanged, so a caller can still meet one
    /// there. A mark further in counts as content.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, new byte[] { 0x41 })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xEF, 0xBB, 0xBF })]
    [InlineData(new byte[] { 0x41, 0xEF, 0xBB, 0xBF }, new byte[] { 0x41, 0xEF, 0xBB, 0xBF })]
    [InlineData(new byte[0], new byte[0])]
    public void CleanUTF8Bom_drops_a_leading_mark_only_when_something_follows(byte[] input, byte[] expected)
    {
        Assert.Equal(expected, AssetUtility.CleanUTF8Bom(input));
    }

    [Fact]
    public void SaveFile_writes_UTF8_without_a_mark_into_the_persistent_data_directory_and_refuses_other_places()
    {
        AssetUtility.SaveFile("notes/a.txt", "é");
        // The second save must replace the first: "ü" is C3 BC, and nothing of "é" may remain.
        AssetUtility.SaveFile("notes/a.txt", "ü");

        Assert.Equal(new byte[] { 0xC3, 0xBC }, File.ReadAllBytes(Path.Combine(_boot.Persistent, "notes", "a.txt")));
        Assert.Throws<ArgumentException>(() => AssetUtility.SaveFile("../escape.txt", "x"));
        Assert.Throws<ArgumentException>(() => AssetUtility.SaveFile(Path.Combine(_boot.Root, "abs.txt"), "x"));
        // Shows that the ".." path was refused without leaving a file behind.
        Assert.False(File.Exists(Path.Combine(_boot.Root, "escape.txt")));
    }
}
