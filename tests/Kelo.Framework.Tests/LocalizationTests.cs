/*
 * Covers the Language numbering, the dictionary of LocalizationManager and the helper it relies
 * on. Text enters through AddRawString, either directly or from a helper's ParseData, and leaves
 * through GetString, which fills placeholders. Bad input is answered with false, a warning or a
 * marked text, while an undefined language throws. The helper also supplies the system language,
 * and it can be replaced, as LineHelper shows.
 */
using System.Globalization;
using Kelo.Framework.Localization;
using Kelo.Framework.Logging;

namespace Kelo.Framework.Tests;

public class LocalizationTests
{
    [Theory]
    [InlineData(Language.Unspecified, 0)]
    [InlineData(Language.ChineseSimplified, 8)]
    [InlineData(Language.ChineseTraditional, 9)]
    [InlineData(Language.English, 14)]
    [InlineData(Language.French, 18)]
    [InlineData(Language.Korean, 28)]
    public void LanguagesKeepTheirNumbers(Language language, int value)
    {
        // Pins the integer behind the name: a member inserted in the middle of the enum would
        // shift the later numbers and fail here.
        Assert.Equal(value, (int)language);
        Assert.True(Enum.TryParse<Language>(language.ToString(), out var parsed));
        Assert.Equal(language, parsed);
    }

    [Fact]
    public void EveryLanguageNameIsUniqueAndTheNumbersRunWithoutGaps()
    {
        // GetValues returns the numbers sorted and keeps duplicates, so both a gap (0, 2) and a
        // shared number (0, 1, 1) differ from the plain range.
        var values = Enum.GetValues<Language>().Select(l => (int)l).ToArray();
        Assert.Equal(Enumerable.Range(0, values.Length), values);
    }

    /// <summary>
    /// A key must hold more than white space and a value must not be null.
    /// </summary>
    public static TheoryData<string?, string?, bool> RawStrings => new()
    {
        { "Greeting", "Hello", true },
        { "", "x", false },
        { "   ", "x", false },
        { null, "x", false },
        { "NoValue", null, false },
    };

    [Theory]
    [MemberData(nameof(RawStrings))]
    public void AddRawStringRefusesInvalidKeysAndValues(string? key, string? value, bool accepted)
    {
        var localization = new LocalizationManager();
        Assert.Equal(accepted, localization.AddRawString(key!, value!));
        // The count is checked as well, so a refused pair can't have been stored despite the false
        // result.
        Assert.Equal(accepted ? 1 : 0, localization.DictionaryCount);
    }

    [Fact]
    public void ADuplicateKeyIsRefusedAndTheFirstTextStays()
    {
        var localization = new LocalizationManager();
        Assert.True(localization.AddRawString("RetryButton", "Retry"));
        Assert.False(localization.AddRawString("RetryButton", "Again"));
        Assert.Equal("Retry", localization.GetString("RetryButton"));
    }

    /// <summary>
    /// Three outcomes are covered: filled text, [missing:key] for an unknown key with or without
    /// arguments, and [format:key] followed by the raw text when "Two" gets one argument for its
    /// two placeholders.
    /// </summary>
    [Theory]
    [InlineData("Plain", new object[0], "Plain text")]
    [InlineData("Size", new object[] { 12.5 }, "Size 12.5 MB")]
    [InlineData("Two", new object[] { "a", 3 }, "a then 3")]
    [InlineData("Unknown", new object[0], "[missing:Unknown]")]
    [InlineData("Unknown", new object[] { 1 }, "[missing:Unknown]")]
    [InlineData("Two", new object[] { "only one" }, "[format:Two] {0} then {1}")]
    public void GetStringFillsPlaceholdersAndMarksMissingKeys(string key, object[] args, string expected)
    {
        var localization = new LocalizationManager();
        localization.AddRawString("Plain", "Plain text");
        localization.AddRawString("Size", "Size {0} MB");
        localization.AddRawString("Two", "{0} then {1}");
        var previous = CultureInfo.CurrentCulture;
        // French writes 12,5 with a comma. Expecting "12.5" under this culture shows that
        // GetString doesn't format by the current one.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            Assert.Equal(expected, localization.GetString(key, args));
        }
        finally
        {
            // Put back even when the assertion fails, so that later code on this thread doesn't
            // run under French rules.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void TheCurrentLanguageIsTheSystemLanguageUntilSet()
    {
        var localization = new LocalizationManager(new DefaultLocalizationHelper(new CultureInfo("ko-KR")));
        Assert.Equal(Language.Korean, localization.Language);

        localization.Language = Language.French;

        Assert.Equal(Language.French, localization.Language);
        // Choosing a language leaves the detected system language as it was.
        Assert.Equal(Language.Korean, localization.SystemLanguage);
        Assert.Throws<ArgumentOutOfRangeException>(() => localization.Language = (Language)999);
    }

    /// <summary>
    /// The language part alone is not enough: zh-CN and zh-TW share it, so region or script
    /// decides, and pt-BR has a value of its own. nb-NO is mapped to Norwegian.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("zh-Hans", Language.ChineseSimplified)]
    [InlineData("zh-TW", Language.ChineseTraditional)]
    [InlineData("zh-Hant-HK", Language.ChineseTraditional)]
    [InlineData("en-GB", Language.English)]
    [InlineData("pt-BR", Language.PortugueseBrazil)]
    [InlineData("nb-NO", Language.Norwegian)]
    [InlineData("", Language.Unspecified)]
    public void SystemLanguageComesFromTheCulture(string culture, Language expected)
    {
        Assert.Equal(expected, DefaultLocalizationHelper.LanguageOfCulture(new CultureInfo(culture)));
    }

    [Fact]
    public void TheDefaultHelperParsesAJsonDictionaryAndStopsAtADuplicate()
    {
        var localization = new LocalizationManager();
        using var capture = Log.BeginCapture();

        Assert.True(localization.ParseData("{\"A\":\"one\",\"B\":\"two {0}\"}"));
        // The order of the keys matters. C is stored before the duplicate A stops the parse, and D
        // after it is not reached; what was already added is kept.
        Assert.False(localization.ParseData("{\"C\":\"three\",\"A\":\"again\",\"D\":\"never\"}"));

        Assert.Equal("two 2", localization.GetString("B", 2));
        Assert.Equal("three", localization.GetString("C"));
        Assert.False(localization.HasRawString("D"));
        Assert.Equal("one", localization.GetString("A"));
        // The warning is compared word for word, so rewording it in the library means changing it
        // here.
        Assert.Contains("Can not add raw string with key 'A' which may be invalid or duplicate.", capture.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void MalformedDictionaryTextIsAWarningAndFalse()
    {
        var localization = new LocalizationManager();
        using var capture = Log.BeginCapture();

        // The text breaks off after the colon. The parse error must not escape as an exception but
        // become a single warning, with nothing stored.
        Assert.False(localization.ParseData("{\"A\":"));

        Assert.Single(capture.MessagesAt(LogLevel.Warning));
        Assert.Equal(0, localization.DictionaryCount);
    }

    /// <summary>
    /// Reads one key=value pair per line in place of JSON and stops with false at the first pair
    /// the manager refuses, as the default helper does.
    /// </summary>
    private sealed class LineHelper : DefaultLocalizationHelper
    {
        public object? LastUserData { get; private set; }

        public override bool ParseData(LocalizationManager localizationManager, string dictionaryText, object? userData)
        {
            LastUserData = userData;
            foreach (var line in dictionaryText.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // The limit of 2 splits at the first equals sign only, so "a=b=c" gives the key
                // "a" and the value "b=c".
                var parts = line.Split('=', 2);
                if (!localizationManager.AddRawString(parts[0], parts[1]))
                {
                    return false;
                }
            }

            return true;
        }
    }

    [Fact]
    public void AReplacementHelperParsesEveryDictionaryText()
    {
        var helper = new LineHelper();
        var localization = new LocalizationManager();
        localization.SetLocalizationHelper(helper);
        var userData = new object();

        Assert.True(localization.ParseData("Ok=OK\nCancel=Cancel", userData));

        // The same object must arrive, which shows that user data passes through the manager to
        // the helper untouched.
        Assert.Same(userData, helper.LastUserData);
        Assert.Equal("OK", localization.GetString("Ok"));
        Assert.Same(helper, localization.Helper);
    }
}
