/*
 * Checks how Lua values turn into C# char arguments. Characters supplies static members with char
 * parameters, and each test calls one of them from a script in a new environment. Accepted values
 * must arrive as the right code, and refused ones must raise an error that the script itself can
 * catch.
 */
using Kelo.Lua.Binding;

namespace Kelo.Sample
{
    /// <summary>Host members taking characters, as separators usually are.</summary>
    [LuaExport]
    public static class Characters
    {
        /// <summary>
        /// Returning the char as an int exposes the exact code unit that arrived.
        /// </summary>
        public static int Code(char c) => c;

        public static string Repeat(string text, char separator, int count) => string.Join(separator, Enumerable.Repeat(text, count));
    }
}

namespace Kelo.Lua.Tests.Binding
{
    /// <summary>A char parameter takes a character code or a one-character string from Lua.</summary>
    public class CharArgumentTests
    {
        /// <summary>
        /// In UTF-8 'é' takes two bytes and '凯' three, yet each is one char, so the length that
        /// counts is that of the decoded text.
        /// </summary>
        [Theory]
        [InlineData("return Kelo.Sample.Characters.Code('a')", 97L)]
        [InlineData("return Kelo.Sample.Characters.Code(97)", 97L)]
        [InlineData("return Kelo.Sample.Characters.Code('é')", 233L)]
        [InlineData("return Kelo.Sample.Characters.Code('凯')", 0x51EFL)]
        [InlineData("return Kelo.Sample.Characters.Repeat('ab', ',', 3)", "ab,ab,ab")]
        public void Characters_arrive_from_codes_and_one_character_strings(string code, object expected)
        {
            using var env = ExportEnv.Create();
            Assert.Equal(expected, env.DoString(code)[0]);
        }

        /// <summary>
        /// 70000 is above 65535, the largest char, and must be refused instead of wrapping round to
        /// 4464.
        /// </summary>
        [Theory]
        [InlineData("Kelo.Sample.Characters.Code('ab')", "one character expected")]
        [InlineData("Kelo.Sample.Characters.Code('')", "one character expected")]
        [InlineData("Kelo.Sample.Characters.Code(70000)", "character code out of range")]
        [InlineData("Kelo.Sample.Characters.Code({})", "bad argument #1")]
        public void Other_values_are_refused_with_a_clear_error(string call, string message)
        {
            using var env = ExportEnv.Create();
            // pcall turns the error into two results, false and the message; without it there
            // would be no results to inspect.
            var results = env.DoString($"return pcall(function() return {call} end)");
            Assert.Equal(false, results[0]);
            Assert.Contains(message, Assert.IsType<string>(results[1]));
        }
    }
}
