/*
 * Runs scripts against host arrays and lists and compares the first result, or the error, with the
 * expected one. Reads holds the chunks that succeed and Faults those that raise errors, apart from
 * one row marked by a missing fragment. Both theories compare the Lua stack height before and
 * after, since a value left behind would pile up over many calls. The last two tests pass
 * host-made objects in through Globals, to check identity and allocation.
 */
using Kelo.Sample;

namespace Kelo.Lua.Tests.Binding;

/// <summary>Host arrays and lists indexed from Lua the way C# indexes them (0-based, Length, Count, members).</summary>
public class CollectionTests
{
    private const string Prelude = "local C = Kelo.Sample.Collections\n";

    /// <summary>
    /// Lua integers come back as long and floats as double, so the type of an expected value
    /// matters: a[0] + a[2] is 40L, but 9 + 7 from vector fields is 16.0. After a[1] = 5 and a[0] =
    /// 2.0 the host sums 2 + 5 + 30 = 37. An unknown member, such as Count on an array, reads as
    /// nil. The last row starts at index 3, the first past the end, so all 20000 reads must fail.
    /// </summary>
    public static TheoryData<string, object?> Reads => new()
    {
        // arrays: 0-based elements, Length and # by element type
        { "local m = C.Match('ab12', '([a-z]+)([0-9]+)'); return m[1] .. '|' .. m[2] .. '|' .. m.Length .. '|' .. #m", "ab|12|3|3" },
        { "return #C.Match('--', '[a-z]+')", 0L },
        { "local a = C.Numbers(); return a[0] + a[2]", 40L },
        { "return C.Longs()[0]", 1L << 40 },
        { "return C.Doubles()[1]", 1.5 },
        { "return C.Shorts()[1]", -7L },
        { "local f = C.Flags(); return f[0] and not f[1]", true },
        { "return C.Moods()[0] == Kelo.Sample.Mood.Sad", true },
        { "return C.Points()[1].Y", 5.0 },
        { "return C.Units()[1]:Describe()", "hero b" },
        { "local m = C.Mixed(); return tostring(m[0]) .. m[1] .. tostring(m[2]) .. m[3].Name", "1twonilu" },
        { "return C.WithNull()[1] == nil", true },
        { "local c = C.Chunks(); return type(c[0]) .. #c[0] .. c[1]", "string2A" },
        { "return C.Jagged()[1][1]", 3L },
        { "return C.Grid().Length", 6L },
        { "return C.Numbers().Count", null },
        { "return getmetatable(C.Numbers())", "System.Int32[]" },
        // byte arrays stay Lua strings
        { "local b = C.Bytes(); return type(b) .. b", "stringhi" },
        // writes convert to the element type and reach the host array
        { "local a = C.Numbers(); a[1] = 5; a[0] = 2.0; return C.Sum(a)", 37L },
        { "local p = C.Points(); p[0] = System.Numerics.Vector3(9, 8, 7); return p[0].X + p[0].Z", 16.0 },
        { "local u = C.Units(); u[0] = Kelo.Sample.Unit('z'); u[1] = nil; return u[0].Name .. tostring(u[1])", "znil" },
        { "local m = C.Match('ab', '[a-z]+'); m[0] = 5; return m[0]", "5" },
        { "local m = C.Mixed(); m[2] = 'now'; m[0] = 1.25; return m[2] .. m[0]", "now1.25" },
        { "local c = C.Chunks(); c[1] = 'xyz'; return #c[1]", 3L },
        // lists: the list's own members, 0-based indexer, Count and #
        { "local l = C.Names(); return l[0] .. l[1] .. l.Count .. #l", "annbob22" },
        { "local l = C.Names(); l:Add('cy'); l[0] = 'al'; return C.Join(l)", "al,bob,cy" },
        { "local l = C.Names(); l:Insert(0, 'z'); l:RemoveAt(2); return C.Join(l) .. l:IndexOf('ann') .. tostring(l:Contains('bob'))", "z,ann1false" },
        { "return C.Squad()[0].Name", "lead" },
        { "local s = C.Scores(); s:Sort(); return s[0] * 100 + s[1] * 10 + s[2]", 123L },
        { "return C.Scores():ToArray()[2]", 2L },
        { "local t = 0; C.Scores():ForEach(function(x) t = t + x end); return t", 6L },
        { "local l = C.Names(); l:Clear(); return #l", 0L },
        { "local r = C.Roster(); r:Add('z'); return r:Describe() .. r[2] .. #r", "roster of 3z3" },
        // index errors are Lua errors, catchable, any number of times
        { "return pcall(function() return C.Numbers()[9] end)", false },
        { "local a, n = C.Numbers(), 0; for i = 1, 20000 do if not pcall(function() return a[i + 2] end) then n = n + 1 end end; return n", 20000L },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Scripts_index_arrays_and_lists_like_the_host(string code, object? expected)
    {
        using var env = ExportEnv.Create();
        // Taken after the environment is set up, so whatever that left on the stack belongs to the
        // baseline.
        int top = env.StackTop;
        // Just the first result is compared; the pcall row also returns the error message after
        // its false.
        Assert.Equal(expected, env.DoString(Prelude + code)[0]);
        Assert.Equal(top, env.StackTop);
    }

    /// <summary>
    /// Writes obey the same bounds as reads, so a list does not grow through its indexer. Numbers
    /// must fit the element type: 2^40 is too large for an int and 1e6 for a short, whose maximum
    /// is 32767. A fractional index is refused, and a boolean key is treated as a member name,
    /// hence "has no member 'boolean'".
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "return C.Numbers()[3]", "index 3 out of range for System.Int32[] of length 3" },
        { "return C.Numbers()[-1]", "index -1 out of range for System.Int32[] of length 3" },
        { "local a = C.Numbers(); a[5] = 1", "index 5 out of range for System.Int32[] of length 3" },
        { "return C.Match('x', 'y')[0]", "index 0 out of range for System.String[] of length 0" },
        { "return C.Names()[2]", "index 2 out of range for System.Collections.Generic.List<System.String> of length 2" },
        { "local l = C.Names(); l[-3] = 'x'", "index -3 out of range for System.Collections.Generic.List<System.String> of length 2" },
        { "return C.Roster()[7]", "index 7 out of range for Kelo.Sample.Roster of length 2" },
        { "return C.Numbers()[0.5]", "System.Int32[] index must be an integer, got number 0.5" },
        { "local a = C.Numbers(); a[true] = 1", "System.Int32[] has no member 'boolean'" },
        { "local a = C.Numbers(); a.Length = 3", "'Length' of System.Int32[] is read-only" },
        { "local a = C.Numbers(); a[0] = 'x'", "cannot store a string in System.Int32[]" },
        { "local a = C.Numbers(); a[0] = 2^40", "cannot store a number in System.Int32[] (number out of range)" },
        { "local a = C.Shorts(); a[0] = 1e6", "cannot store a number in System.Int16[]" },
        { "local u = C.Units(); u[0] = 3", "cannot store a number in Kelo.Sample.Unit[] (Kelo.Sample.Unit expected, got number)" },
        { "local p = C.Points(); p[0] = 1", "cannot store a number in System.Numerics.Vector3[]" },
        { "local f = C.Flags(); f[0] = nil; return f[0]", "" },
        { "return C.Grid()[0]", "System.Int32[,] cannot be indexed from Lua" },
        { "local g = C.Grid(); g[0] = 1", "System.Int32[,] cannot be indexed from Lua" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_indexes_raise_lua_errors_naming_the_index_and_the_length(string code, string fragment)
    {
        using var env = ExportEnv.Create();
        int top = env.StackTop;
        // The row without a fragment is a legal write, so it has to leave before Assert.Throws,
        // which would fail for lack of an exception.
        if (fragment.Length == 0)
        {
            // booleans take Lua truthiness: nil stores false, as a boolean parameter does
            Assert.Equal(false, env.DoString(Prelude + code, "call")[0]);
            return;
        }
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(Prelude + code, "call"));
        Assert.Contains(fragment, e.Message);
        // The message opens with the chunk name given to DoString, which lets a script author find
        // the place.
        Assert.StartsWith("[string \"call\"]:", e.Message);
        // An error leaves the chunk early, so the stack height is checked on this path as well.
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void Writes_from_lua_change_the_host_array_and_list_themselves()
    {
        using var env = ExportEnv.Create();
        var numbers = new[] { 1, 2, 3 };
        var names = new List<string> { "a" };
        env.Globals.Set("numbers", numbers);
        env.Globals.Set("names", names);
        // numbers[2] becomes 1 + 2 * 10 = 21. The assertions below look at the host's own
        // references, so a write to a copy would not pass.
        env.DoString("numbers[2] = numbers[0] + numbers[1] * 10; names[0] = 'b'; names:Add('c')");
        Assert.Equal(new[] { 1, 2, 21 }, numbers);
        Assert.Equal(new[] { "b", "c" }, names);
        // The array must come back as the very same object, not as an equal copy.
        Assert.Same(numbers, env.DoString("return numbers")[0]);
    }
    [Fact]
    public void Element_reads_and_writes_allocate_nothing_on_the_host_side()
    {
        using var env = ExportEnv.Create();
        env.Globals.Set("ints", new[] { 1, 2, 3 });
        env.Globals.Set("points", new[] { new System.Numerics.Vector3(1, 2, 3) });
        env.Globals.Set("units", new[] { new Unit("a") });
        env.Globals.Set("scores", new List<int> { 4, 5 });
        // The chunk runs once and returns the function, which keeps compiling the script out of
        // the measurement. The remainders keep the index within 0 to 2, and the sum touches a
        // struct field, an object member, a list element, Count and both uses of #.
        using var loop = (LuaFunc)env.DoString("""
            return function(n)
                local s = 0
                for i = 1, n do
                    ints[i % 3] = ints[(i + 1) % 3] + 1
                    s = s + points[0].Y + #units + units[0].Hp + scores[1] + scores.Count + #ints
                end
                return s
            end
            """)[0]!;
        // A warm-up round, so that JIT compilation and anything set up on first use happen before
        // the counter is read.
        loop.Call<int, double>(1000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call<int, double>(10000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit covers the whole run and leaves room for a small fixed cost per call. A single
        // boxed value per round, at 24 bytes on a 64-bit runtime, would already add up to 240000
        // bytes.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated for 10000 rounds");
    }
}
