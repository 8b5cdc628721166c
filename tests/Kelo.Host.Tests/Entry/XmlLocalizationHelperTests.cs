/*
 * Checks how the localization component turns XML dictionary text into raw strings, using the
 * helper that the boot scene installs. The rows of Cases feed one theory, which sets the language,
 * empties the string table, parses, then compares the return value, the stored strings and the
 * captured warnings. The component is reached through the static Game registry, so a booted world
 * has to exist before a test body runs, and the class joins the game collection to keep other
 * users of that registry from running at the same time.
 */
using Kelo.Framework.Localization;
using Kelo.Framework.Logging;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.Entry;

[Collection(GameCollection.Name)]
public sealed class XmlLocalizationHelperTests : IDisposable
{
    private readonly BootWorld _boot = new BootWorld().Boot(new BootOptions { WithProcedures = false });

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Columns are the XML, the current language, the expected return value, the expected strings
    /// as key=value pairs joined by ';', and the start of the expected warning, where null means
    /// that none may be logged. A fault does not undo earlier entries: the row with A twice keeps
    /// "first" and never reaches C.
    /// </summary>
    public static TheoryData<string, Language, bool, string, string?> Cases => new()
    {
        {
            // Only the current language's element is read; the English strings are never touched.
            """<Dictionaries><Dictionary Language="English"><String Key="RetryButton" Value="Retry"/></Dictionary><Dictionary Language="Korean"><String Key="RetryButton" Value="다시 시도"/></Dictionary></Dictionaries>""",
            Language.Korean, true, "RetryButton=다시 시도", null
        },
        {
            // Language names compare exactly: "english" is not English.
            """<Dictionaries><Dictionary Language="english"><String Key="A" Value="a"/></Dictionary><Other/><Dictionary Language="English"><Note/><String Key="B" Value="b"/></Dictionary></Dictionaries>""",
            Language.English, true, "B=b", null
        },
        {
            """<Dictionaries><Dictionary Language="English"><String Key="A" Value="first"/><String Key="A" Value="second"/><String Key="C" Value="c"/></Dictionary></Dictionaries>""",
            Language.English, false, "A=first", "Can not add raw string with key 'A' which may be invalid or duplicate."
        },
        {
            """<Dictionaries><Dictionary Language="English"><String Key="A" Value="a"/><String Key="B"/><String Key="C" Value="c"/></Dictionary></Dictionaries>""",
            Language.English, false, "A=a", "Can not parse dictionary data with exception '"
        },
        {
            """<Dictionaries><Dictionary><String Key="A" Value="a"/></Dictionary></Dictionaries>""",
            Language.English, false, "", "Can not parse dictionary data with exception '"
        },
        {
            """<Texts><Dictionary Language="English"><String Key="A" Value="a"/></Dictionary></Texts>""",
            Language.English, false, "", "Can not parse dictionary data with exception '"
        },
        {
            """<Dictionaries><Dictionary Language="English"><String Key="A" Value="a"/>""",
            Language.English, false, "", "Can not parse dictionary data with exception '"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parse_keeps_the_current_language_and_stops_at_the_first_fault(
        string xml, Language language, bool parsed, string expectedStrings, string? warning)
    {
        var localization = Game.Localization!;
        localization.Language = language;
        // DictionaryCount is compared exactly below, so entries left in the table from before
        // would break the count.
        localization.RemoveAllRawStrings();
        using var log = Log.BeginCapture();

        Assert.Equal(parsed, localization.ParseData(xml));

        // Splitting an empty string gives one empty element, not zero, so rows that expect no
        // strings need their own branch.
        var expected = expectedStrings.Length == 0 ? Array.Empty<string>() : expectedStrings.Split(';');
        Assert.Equal(expected.Length, localization.DictionaryCount);
        foreach (var pair in expected)
        {
            var parts = pair.Split('=');
            Assert.Equal(parts[1], localization.GetRawString(parts[0]));
        }

        var warnings = log.MessagesAt(LogLevel.Warning);
        // Compared by prefix because the exception text after the opening quote is not fixed.
        // Assert.Single also demands that a fault is reported just once.
        if (warning is null) Assert.Empty(warnings);
        else Assert.StartsWith(warning, Assert.Single(warnings));
    }

    [Fact]
    public void The_boot_scene_installs_the_xml_helper_on_the_localization_component()
    {
        Assert.IsType<XmlLocalizationHelper>(Game.Localization!.Manager.Helper);
    }
}
