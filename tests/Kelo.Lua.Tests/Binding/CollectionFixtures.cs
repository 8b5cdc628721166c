/*
 * Supplies the arrays and lists that the collection tests index from Lua, covering element types
 * that convert differently, such as numbers of several widths, enums, structs, objects and nested
 * arrays. Factories such as Numbers build a new collection on each call, so a script must keep the
 * result in a local to see its own writes. Sum and Join take a collection back, which shows
 * whether those writes reached the host.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Kelo.Lua.Binding;

// Host arrays and lists the collection tests hand to Lua.

namespace Kelo.Sample
{
    [LuaExport]
    public static class Collections
    {
        /// <summary>The groups of the first match, like the game's text helper: whole match first.</summary>
        public static string[] Match(string input, string pattern)
        {
            // A failed match gives an empty array instead of null, so a script can still take its
            // length.
            var m = Regex.Match(input, pattern);
            return m.Success ? m.Groups.Cast<Group>().Select(g => g.Value).ToArray() : Array.Empty<string>();
        }

        public static int[] Numbers() => new[] { 10, 20, 30 };
        /// <summary>
        /// 1L &lt;&lt; 40 does not fit into 32 bits, so a detour through int would show.
        /// </summary>
        public static long[] Longs() => new[] { 1L << 40, -1L };
        public static double[] Doubles() => new[] { 0.5, 1.5 };
        public static short[] Shorts() => new short[] { 7, -7 };
        public static bool[] Flags() => new[] { true, false };
        public static Mood[] Moods() => new[] { Mood.Sad, Mood.Happy };
        public static Vector3[] Points() => new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) };
        /// <summary>
        /// The second element is a Hero in a Unit[], which shows whether an element still behaves
        /// as its own type.
        /// </summary>
        public static Unit[] Units() => new[] { new Unit("a"), new Hero("b") };
        public static object?[] Mixed() => new object?[] { 1, "two", null, new Unit("u") };
        public static string?[] WithNull() => new string?[] { "x", null };
        /// <summary>
        /// The inner arrays reach Lua as strings; the 0 and 255 would reveal one cut at a zero byte
        /// or decoded as text.
        /// </summary>
        public static byte[][] Chunks() => new[] { new byte[] { 0, 255 }, new byte[] { 65 } };
        public static int[][] Jagged() => new[] { new[] { 1 }, new[] { 2, 3 } };
        /// <summary>
        /// Six elements in two dimensions: scripts can read its Length, but indexing it is refused.
        /// </summary>
        public static int[,] Grid() => new int[2, 3];
        public static byte[] Bytes() => new byte[] { 104, 105 };
        public static List<string> Names() => new() { "ann", "bob" };
        public static List<Unit> Squad() => new() { new Unit("lead") };
        public static List<int> Scores() => new() { 3, 1, 2 };
        public static Roster Roster() => new() { "x", "y" };

        public static int Sum(int[] values) => values.Sum();
        public static string Join(List<string> names) => string.Join(",", names);
    }

    /// <summary>An exported type that is a list: it keeps the list's own members.</summary>
    [LuaExport]
    public sealed class Roster : List<string>
    {
        /// <summary>
        /// Count is read on the host, so the text reflects elements that a script has added.
        /// </summary>
        public string Describe() => $"roster of {Count}";
    }
}
