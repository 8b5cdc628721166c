/*
 * Tests that SettingStore keeps its values across restarts, cut-off saves, damaged files and
 * refused writes. Most tests start from SavedStore, harm the files on disk, then open a second
 * store on the same path and check it with AssertHoldsTheSavedValues. A new store stands for a
 * restart, because it has only the files to read from. Each test works in its own temporary
 * folder, which must outlive the stores that use it.
 */
using Kelo.Framework.Logging;
using Kelo.Framework.Settings;

namespace Kelo.Framework.Tests;

public class SettingStoreTests
{
    /// <summary>
    /// Writes one value of each supported type and saves exactly once. Some crash cases then
    /// destroy the main file, so this single save must already leave a second readable copy behind.
    /// </summary>
    private static SettingStore SavedStore(TempDirectory dir)
    {
        var store = new SettingStore(dir.File("settings.json"));
        store.SetString("Kelo.Setting.Language", "Korean");
        store.SetInt("Kelo.Setting.QualityLevel", 3);
        store.SetFloat("Kelo.Setting.MusicVolume", 0.3f);
        store.SetBool("Kelo.Setting.MusicMuted", true);
        Assert.True(store.Save());
        return store;
    }

    /// <summary>
    /// The defaults passed here differ from the saved values, 5 against 3 and 1 against 0.3, so a
    /// read that fell back to its default would fail.
    /// </summary>
    private static void AssertHoldsTheSavedValues(SettingStore store)
    {
        Assert.Equal("Korean", store.GetString("Kelo.Setting.Language"));
        Assert.Equal(3, store.GetInt("Kelo.Setting.QualityLevel", 5));
        Assert.Equal(0.3f, store.GetFloat("Kelo.Setting.MusicVolume", 1f));
        Assert.True(store.GetBool("Kelo.Setting.MusicMuted"));
    }

    [Fact]
    public void SettingsSurviveARestart()
    {
        using var dir = new TempDirectory();
        SavedStore(dir);

        var reopened = new SettingStore(dir.File("settings.json"));
        Assert.True(reopened.Load());

        AssertHoldsTheSavedValues(reopened);
        Assert.Equal(4, reopened.Count);
    }

    [Fact]
    public void TypedReadsGiveTheDefaultForAbsentOrUnconvertibleValues()
    {
        using var dir = new TempDirectory();
        var store = new SettingStore(dir.File("settings.json"));
        store.SetString("text", "not a number");

        Assert.Equal(5, store.GetInt("absent", 5));
        // The value exists but does not convert to a number, and gives the default just as an
        // absent key does, without throwing.
        Assert.Equal(5, store.GetInt("text", 5));
        Assert.Equal(0.3f, store.GetFloat("text", 0.3f));
        Assert.True(store.GetBool("text", true));
        Assert.Null(store.GetString("absent"));
        Assert.False(store.HasSetting("absent"));
        Assert.True(store.RemoveSetting("text"));
        Assert.False(store.HasSetting("text"));
        Assert.Throws<ArgumentException>(() => store.SetInt("", 1));
    }

    // Every way a save can be cut short: the crash leaves the store, its backup and the temp file in one of these states.
    public static TheoryData<string, Action<SettingStore>> InterruptedSaves => new()
    {
        { "crash while writing the temp file", store => File.WriteAllText(store.TempPath, "{\"format\":\"kelo-set") },
        { "crash after the temp file was complete", store => File.WriteAllText(store.TempPath, "{\"format\":\"kelo-settings\",\"version\":1,\"settings\":{\"Kelo.Setting.Language\":\"French\"}}") },
        { "store truncated to nothing", store => File.WriteAllBytes(store.FilePath, Array.Empty<byte>()) },
        { "store truncated to one byte", store => Truncate(store.FilePath, _ => 1) },
        { "store truncated in the middle", store => Truncate(store.FilePath, length => length / 2) },
        { "store missing its last byte", store => Truncate(store.FilePath, length => length - 1) },
        { "store gone between the renames", store => File.Delete(store.FilePath) },
        { "backup temp file left over", store => File.WriteAllText(store.BackupPath + ".tmp", "{") },
        { "store is garbage", store => File.WriteAllBytes(store.FilePath, new byte[] { 0xFF, 0x00, 0x13 }) },
    };

    /// <summary>
    /// Cuts a file to its first bytes. The callback gets the present length and returns how many
    /// bytes to keep, so length / 2 turns 101 bytes into 50. The result must lie between 0 and the
    /// length, or the slice throws.
    /// </summary>
    private static void Truncate(string path, Func<int, int> keep)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..keep(bytes.Length)]);
    }

    [Theory]
    [MemberData(nameof(InterruptedSaves))]
    public void AnInterruptedSaveLeavesTheLastGoodValuesReadable(string what, Action<SettingStore> crash)
    {
        using var dir = new TempDirectory();
        var saved = SavedStore(dir);
        crash(saved);

        var reopened = new SettingStore(dir.File("settings.json"));
        Assert.True(reopened.Load(), what);

        // The values must be those of the last finished save. In the row with a complete temp
        // file, that file says "French", yet "Korean" is expected: a temp file that was never
        // moved into place does not count.
        AssertHoldsTheSavedValues(reopened);
        Assert.False(File.Exists(reopened.TempPath), what);
        // Recovery must also leave a store that can be written. The third store proves that the
        // recovered values reach the disk again.
        Assert.True(reopened.Save(), what);
        var again = new SettingStore(dir.File("settings.json"));
        again.Load();
        AssertHoldsTheSavedValues(again);
    }

    [Fact]
    public void AnUnreadableStoreWithoutBackupIsLoggedMovedAsideAndReplacedByAnEmptyOne()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, "{ this is not json");
        using var capture = Log.BeginCapture();

        var store = new SettingStore(path);
        var loaded = store.Load();

        // Load reports false here because stored values were lost. A missing file, by contrast,
        // loads as true in the first-run test.
        Assert.False(loaded);
        Assert.Equal(0, store.Count);
        // The bad content is kept under a new name, so the save below cannot overwrite it.
        Assert.Equal("{ this is not json", File.ReadAllText(path + ".unreadable"));
        Assert.Contains(capture.MessagesAt(LogLevel.Warning), m => m.Contains("unreadable", StringComparison.Ordinal));
        // The store stays usable after a failed load: it starts empty, takes new values and saves
        // them to the old path.
        store.SetInt("a", 1);
        Assert.True(store.Save());
        var reopened = new SettingStore(path);
        Assert.True(reopened.Load());
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void AFirstRunWithNoFileLoadsEmptyWithoutWarnings()
    {
        using var dir = new TempDirectory();
        using var capture = Log.BeginCapture();

        // The "sub" folder does not exist yet, so the save below has to create it.
        var store = new SettingStore(dir.File("sub/settings.json"));

        Assert.True(store.Load());
        Assert.Equal(0, store.Count);
        Assert.Empty(capture.Lines);
        Assert.True(store.Save());
        Assert.True(File.Exists(dir.File("sub/settings.json")));
    }

    [Fact]
    public void ASaveTheDiskRefusesIsLoggedAndKeepsThePreviousStore()
    {
        using var dir = new TempDirectory();
        var store = SavedStore(dir);
        // A folder where the temp file should go makes the write fail the way a full or read-only disk does.
        Directory.CreateDirectory(store.TempPath);
        // Capture starts after the first, successful save, so the single error expected below
        // belongs to the refused one.
        using var capture = Log.BeginCapture();
        store.SetString("Kelo.Setting.Language", "French");

        Assert.False(store.Save());

        Assert.Single(capture.MessagesAt(LogLevel.Error));
        // The blocking folder is removed first, so the reopened store meets only the files of the
        // earlier save. It must read "Korean", not the "French" that was never written.
        Directory.Delete(store.TempPath);
        var reopened = new SettingStore(store.FilePath);
        reopened.Load();
        AssertHoldsTheSavedValues(reopened);
    }
}
