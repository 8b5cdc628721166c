/*
 * Checks FrameworkJsonHelper through the IJsonHelper interface: exact output, a round trip,
 * partial and malformed input, and the untyped read that it refuses. The nested Record mixes
 * public fields with properties, because the helper has to handle both.
 */
using System.Text.Json;
using Kelo.Framework.Json;

namespace Kelo.Host.Tests.Util;

public class FrameworkJsonHelperTests
{
    private readonly IJsonHelper _helper = new FrameworkJsonHelper();

    /// <summary>
    /// GameVersion and InternalGameVersion start at values other than null and 0, so a test can
    /// tell a member that the reader left alone from one that it cleared.
    /// </summary>
    public class Record
    {
        public string GameVersion = "0.0.0";
        public int InternalGameVersion = -1;
        public bool IsForce;

        public string? CheckVersionUrl { get; set; }

        public List<int> Numbers { get; set; } = new();
    }

    [Fact]
    public void ToJson_writes_fields_and_properties_by_name_compactly()
    {
        var record = new Record { GameVersion = "1.2.0", InternalGameVersion = 7, CheckVersionUrl = "中文", Numbers = { 1, 2 } };

        Assert.Equal(
            "{\"CheckVersionUrl\":\"中文\",\"Numbers\":[1,2],\"GameVersion\":\"1.2.0\",\"InternalGameVersion\":7,\"IsForce\":false}",
            _helper.ToJson(record));
    }

    [Fact]
    public void ToObject_reads_what_ToJson_wrote()
    {
        var record = new Record { GameVersion = "1.2.0", IsForce = true, CheckVersionUrl = "http://127.0.0.1/a" };

        var back = _helper.ToObject<Record>(_helper.ToJson(record));

        // Record has no value equality, so its members are compared one by one as tuples. Numbers
        // is not part of the comparison.
        Assert.Equal((record.GameVersion, record.InternalGameVersion, record.IsForce, record.CheckVersionUrl),
            (back.GameVersion, back.InternalGameVersion, back.IsForce, back.CheckVersionUrl));
    }

    /// <summary>
    /// Names that match no member are skipped together with their nested values, and matching is
    /// case-sensitive, so "gameversion" leaves GameVersion at "0.0.0".
    /// </summary>
    public static TheoryData<string, string, int, bool, string?> PartialTexts => new()
    {
        { "{\"GameVersion\":\"2.0\"}", "2.0", -1, false, null },
        { "{\"InternalGameVersion\":3,\"Unknown\":{\"x\":[1]}}", "0.0.0", 3, false, null },
        { "{\"gameversion\":\"lower case is another name\"}", "0.0.0", -1, false, null },
        { "{}", "0.0.0", -1, false, null },
        { "{\"IsForce\":true,\"CheckVersionUrl\":\"u\"}", "0.0.0", -1, true, "u" },
    };

    [Theory]
    [MemberData(nameof(PartialTexts))]
    public void A_partial_text_fills_what_it_has_and_leaves_the_defaults(string json, string version, int internalVersion, bool force, string? url)
    {
        var record = _helper.ToObject<Record>(json);

        Assert.Equal((version, internalVersion, force, url),
            (record.GameVersion, record.InternalGameVersion, record.IsForce, record.CheckVersionUrl));
    }

    /// <summary>
    /// The rows are a text cut short, a text that is no JSON, and a string where an int belongs.
    /// ThrowsAny also accepts exceptions derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"GameVersion\":")]
    [InlineData("not json")]
    [InlineData("{\"InternalGameVersion\":\"seven\"}")]
    public void Malformed_text_raises_the_reader_s_error(string json)
        => Assert.ThrowsAny<JsonException>(() => _helper.ToObject<Record>(json));

    [Fact]
    public void The_untyped_read_is_refused()
    {
        var error = Assert.Throws<NotSupportedException>(() => _helper.ToObject(typeof(Record), "{}"));

        Assert.Equal("ToObject(Type objectType, string json)", error.Message);
    }
}
