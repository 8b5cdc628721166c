/*
 * Runs one-line Lua chunks that call the host utilities, so that member names, argument conversion
 * and result types are tested together with the values. Each test has its own LuaEnv, in which the
 * constructor exports Tools and WebUtility before a chunk runs.
 */
using Kelo.Lua;

namespace Kelo.Host.Tests.Util;

/// <summary>The utilities as the scripts see them, through the real binding layer.</summary>
public sealed class ToolsScriptTests : IDisposable
{
    private readonly LuaEnv _lua = new();

    public ToolsScriptTests()
    {
        // ToolsServices is not exported here, and the last test expects its name to read as nil.
        _lua.Export(typeof(Tools));
        _lua.Export(typeof(WebUtility));
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// 3725 is 3600 + 2 * 60 + 5. HumanizeNumber drops the remainder of 1 above 10^8, and
    /// NumberFormatTo3 turns 0 into an empty text, which a script showing it must allow for.
    /// </summary>
    [Theory]
    [InlineData("return Kelo.Tools.HumanizeTimeString(3725)", "1小时2分钟5秒")]
    [InlineData("return Kelo.Tools.HumanizeNumber(100000001)", "1亿")]
    [InlineData("return Kelo.Tools.NumberFormatTo3(1234567, ',')", "1,234,567")]
    [InlineData("return Kelo.Tools.NumberFormatTo3(0, ',')", "")]
    [InlineData("return Kelo.Tools.ToSentenceCase('HelloWorldFoo')", "hello_world_foo")]
    [InlineData("return Kelo.Tools.FormatToAssetUrl('a////b')", "a//b")]
    [InlineData("return Kelo.Tools.MD5_16bit('')", "8F00B204E9800998")]
    [InlineData("return Kelo.WebUtility.EscapeString('a b&c=d')", "a%20b%26c%3Dd")]
    [InlineData("return Kelo.WebUtility.UnescapeString('a+b')", "a+b")]
    public void Scripts_call_the_utilities_by_name(string code, string expected)
        => Assert.Equal(expected, Assert.IsType<string>(Assert.Single(_lua.DoString(code))));

    /// <summary>
    /// The shift works on a 32-bit int, where C# takes the count modulo 32: 33 becomes 1, and 1
    /// shifted by 1 is 2.
    /// </summary>
    [Theory]
    [InlineData("return Kelo.Tools.BitLShift(1, 33)", 2L)]
    [InlineData("return Kelo.Tools.GetGCD(12, 18)", 6L)]
    [InlineData("return Kelo.Tools.GetNearestPower2(1000)", 1024L)]
    public void Integer_members_return_integers(string code, long expected)
        => Assert.Equal(expected, Assert.Single(_lua.DoString(code)));

    [Fact]
    public void The_generic_members_and_the_services_stay_out_of_reach()
    {
        var results = _lua.DoString("return Kelo.Tools.Split, Kelo.Tools.SplitToDict, Kelo.Tools.ToEnum, Kelo.ToolsServices");

        Assert.All(results, Assert.Null);
    }
}
