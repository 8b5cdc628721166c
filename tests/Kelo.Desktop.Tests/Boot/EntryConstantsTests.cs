/*
 * Pins the constants and enum values that the desktop entry code exposes through Game,
 * Constant.Setting and QualityLevelType, plus the way the editor's product path is worked out.
 * Expected values are written out as literals, so a changed constant fails here instead of being
 * compared with itself.
 */
using System.Globalization;

namespace Kelo.Desktop.Tests.Boot;

public class EntryConstantsTests
{
    /// <summary>
    /// A trailing slash must not be doubled, and ".." must be resolved: "/a/b/../c" becomes "/a/c"
    /// before "Product" is added.
    /// </summary>
    [Theory]
    [InlineData("/a/b", "/a/b/Product")]
    [InlineData("/a/b/", "/a/b/Product")]
    [InlineData("/a/b/../c", "/a/c/Product")]
    public void TheEditorProductPathIsProductInTheWorkingDirectory(string workingDirectory, string expected)
    {
        Assert.Equal(expected, Game.ResolveProductPath(workingDirectory));
    }

    [Fact]
    public void EditorProductPathUsesTheProcesssWorkingDirectory()
    {
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "Product"), Game.EditorProductPath);
    }

    [Fact]
    public void ThePathDefaultsHoldTheirValues()
    {
        // Values are compared by position, so both arrays must keep the same order.
        Assert.Equal(new[] { "Product", ".dat", "Lua", "game_lua/UI" }, new[] { Game.ProductPath, Game.ABExt, Game.LuaPath, Game.LuaUIPath });
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so these keys have to stay const for the
    /// test to compile.
    /// </summary>
    [Theory]
    [InlineData(Constant.Setting.Language, "Kelo.Setting.Language")]
    [InlineData(Constant.Setting.QualityLevel, "Kelo.Setting.QualityLevel")]
    [InlineData(Constant.Setting.SoundGroupMuted, "Kelo.Setting.{0}Muted")]
    [InlineData(Constant.Setting.SoundGroupVolume, "Kelo.Setting.{0}Volume")]
    [InlineData(Constant.Setting.MusicMuted, "Kelo.Setting.MusicMuted")]
    [InlineData(Constant.Setting.MusicVolume, "Kelo.Setting.MusicVolume")]
    [InlineData(Constant.Setting.SoundMuted, "Kelo.Setting.SoundMuted")]
    [InlineData(Constant.Setting.SoundVolume, "Kelo.Setting.SoundVolume")]
    [InlineData(Constant.Setting.UISoundMuted, "Kelo.Setting.UISoundMuted")]
    [InlineData(Constant.Setting.UISoundVolume, "Kelo.Setting.UISoundVolume")]
    public void SettingKeysAreExact(string key, string expected) => Assert.Equal(expected, key);

    /// <summary>
    /// Ties the fixed keys to the formats: "Kelo.Setting.{0}Muted" filled with "Music" must give
    /// the MusicMuted key. Changing only one of the two breaks the match.
    /// </summary>
    [Theory]
    [InlineData("Music", Constant.Setting.MusicMuted, Constant.Setting.MusicVolume)]
    [InlineData("Sound", Constant.Setting.SoundMuted, Constant.Setting.SoundVolume)]
    [InlineData("UISound", Constant.Setting.UISoundMuted, Constant.Setting.UISoundVolume)]
    public void ThePerGroupKeysAreTheGroupFormatsFilledWithTheGroupName(string group, string muted, string volume)
    {
        Assert.Equal(muted, string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, group));
        Assert.Equal(volume, string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, group));
    }

    [Theory]
    [InlineData(QualityLevelType.Fastest, 0)]
    [InlineData(QualityLevelType.Fast, 1)]
    [InlineData(QualityLevelType.Simple, 2)]
    [InlineData(QualityLevelType.Good, 3)]
    [InlineData(QualityLevelType.Beautiful, 4)]
    [InlineData(QualityLevelType.Fantastic, 5)]
    public void QualityLevelsAreEightBitWithTheirValues(QualityLevelType level, int value)
    {
        Assert.Equal(value, (int)level);
        // Checked separately because the cast to int above would succeed with any underlying type.
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(QualityLevelType)));
    }
}
