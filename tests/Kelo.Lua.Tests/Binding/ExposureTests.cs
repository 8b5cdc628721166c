/*
 * Runs short Lua scripts against the exported host types and checks which members they reach, what
 * comes back and how a bad call fails. Each test builds its own environment through
 * ExportEnv.Create, which registers the test assembly before the environment is made. The table of
 * scripts feeds one theory that compares the first result, while the remaining tests need several
 * results, a host object shared with Lua, or an exception. Two of the theories also compare the
 * Lua stack height before and after the script.
 */
using Kelo.Sample;

namespace Kelo.Lua.Tests.Binding;

public class ExposureTests
{
    /// <summary>
    /// Lua integers come back as long and floats as double, so Add expects 3.0 and Twice expects
    /// 42L. In the Move row X goes 0, 1.5, then 1.5 + 1 + 2 = 4.5; in the indexer row the missing
    /// tag gives -1, so 4 + -1 = 3. An unknown name on Unit falls through to its string indexer and
    /// gives -1, whereas Config has no indexer and gives nil. The Label row puts 'units' back
    /// because the field is static and outlives the environment.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        // namespaces, nested types, global namespace
        { "return Kelo.Sample.Tools.Add(1, 2)", 3.0 },
        { "return GlobalHelper.Twice(21)", 42L },
        { "return Kelo.Sample.Constant.Setting.Language", "Kelo.Setting.Language" },
        { "return Kelo.Sample.Unit.Config().Level", 1L },
        // overloads by count and Lua type
        { "return Kelo.Sample.Tools.Pick(1)", "int" },
        { "return Kelo.Sample.Tools.Pick(1.5)", "double" },
        { "return Kelo.Sample.Tools.Pick('s')", "string" },
        { "return Kelo.Sample.Tools.Pick(true)", "bool" },
        { "return Kelo.Sample.Tools.Pick(Kelo.Sample.Unit())", "unit" },
        { "return Kelo.Sample.Tools.Pick(1, 2)", "int,int" },
        { "return Kelo.Sample.Tools.Pick(function() end)", "function" },
        // optional parameters, params
        { "return Kelo.Sample.Tools.Optional('a')", "a|7|dflt" },
        { "return Kelo.Sample.Tools.Optional('a', 1)", "a|1|dflt" },
        { "return Kelo.Sample.Tools.Optional('a', 1, 'c')", "a|1|c" },
        { "return Kelo.Sample.Tools.Sum(1, 2, 3, 4)", 10L },
        { "return Kelo.Sample.Tools.Sum()", 0L },
        // enums as integers
        { "return Kelo.Sample.Mood.Sad", 2L },
        { "return Kelo.Sample.Tools.Flip(Kelo.Sample.Mood.Happy)", 2L },
        // instances: constructors, properties, fields, methods, statics, constants
        { "local u = Kelo.Sample.Unit('bob'); return u.Name", "bob" },
        { "local u = Kelo.Sample.Unit(); u.X = u.X + 1.5; u:Move(1, 2); return u.X", 4.5 },
        { "local u = Kelo.Sample.Unit(); u:Move(1); return u.X", 1.0 },
        { "local u = Kelo.Sample.Unit(); u.Hp = 7; return u.Hp", 7L },
        { "return Kelo.Sample.Unit().Fixed", 3L },
        { "return Kelo.Sample.Unit.Max", 99L },
        { "Kelo.Sample.Unit.Label = 'x'; local v = Kelo.Sample.Unit.Label; Kelo.Sample.Unit.Label = 'units'; return v", "x" },
        { "local u = Kelo.Sample.Unit('n'); return tostring(u)", "Unit#n" },
        { "local u = Kelo.Sample.Unit(); return u:Self() == u", true },
        { "local c = Kelo.Sample.Unit.Config(); return c.NoSuchMember", null },
        { "local u = Kelo.Sample.Unit(); return u.NoSuchTag", -1L },
        // indexers
        { "local u = Kelo.Sample.Unit(); u['armor'] = 4; return u['armor'] + u:get_Item('none')", 3L },
        // inheritance
        { "local h = Kelo.Sample.Hero('ann'); return h:Describe() .. ' ' .. h.Power .. ' ' .. h:GetId() - h.Id", "hero ann 10 0" },
        { "return Kelo.Sample.Tools.Pick(Kelo.Sample.Hero('x'))", "unit" },
        { "return Kelo.Sample.FromHiddenBase():Own()", 2L },
        { "return Kelo.Sample.FromHiddenBase().BaseOnly", null },
        // not reachable
        { "return Kelo.Sample.Hidden", null },
        { "return Kelo.Sample.Tools.Secret", null },
        { "return Kelo.Sample.Tools.Generic", null },
        { "return Kelo.Sample.Unit.Config().GetType", null },
        { "return Kelo.Sample.Unit.Config().GetHashCode", null },
        { "return Kelo.Sample.Unit().Secret ~= nil", true },
        { "return pcall(function() return Kelo.Sample.Tools.MakeHidden().Value end)", false },
        { "return getmetatable(Kelo.Sample.Tools.MakeHidden())", "host object" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scripts_reach_exported_members(string code, object? expected)
    {
        using var env = ExportEnv.Create();
        int top = env.StackTop;
        // Only the first result is compared, so the pcall row checks the false flag and ignores
        // the message after it.
        Assert.Equal(expected, env.DoString(code)[0]);
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        using var env = ExportEnv.Create();
        // The script passes only the text and the ref argument, since an out parameter takes no
        // input. Results come as return value, then out and ref in declaration order: true, 12,
        // and 5 + 1 = 6.
        Assert.Equal(new object?[] { true, 12L, 6L }, env.DoString("return Kelo.Sample.Tools.TryParse('12', 5)"));
        // A failed parse still fills every slot: int.TryParse sets the out value to 0, and the
        // counter goes from 0 to 1.
        Assert.Equal(new object?[] { false, 0L, 1L }, env.DoString("return Kelo.Sample.Tools.TryParse('x', 0)"));
    }

    [Fact]
    public void Events_take_lua_functions_and_remove_the_same_one()
    {
        using var env = ExportEnv.Create();
        var unit = new Unit();
        env.Globals.Set("u", unit);
        // The handler is added twice, so one Damage(3) calls it twice and seen becomes 6.
        env.DoString("seen = 0; handler = function(n) seen = seen + n end; u:add_Damaged(handler); u:add_Damaged(handler)");
        unit.Damage(3);
        Assert.Equal(6L, env.Globals["seen"]);
        // Removal works only if the same Lua function maps to an equal delegate both times; a
        // fresh delegate per call would leave the handler count at 2.
        env.DoString("u:remove_Damaged(handler); u:remove_Damaged(handler)");
        Assert.Equal(0, unit.DamagedHandlers);
        unit.Damage(1);
        Assert.Equal(6L, env.Globals["seen"]);
    }

    [Fact]
    public void Host_objects_keep_their_identity()
    {
        using var env = ExportEnv.Create();
        var unit = new Unit("same");
        env.Globals.Set("a", unit);
        env.Globals.Set("b", unit);
        // rawequal skips the __eq metamethod, so this holds only when both globals are the same
        // userdata and not two wrappers that compare equal.
        Assert.Equal(true, env.DoString("return rawequal(a, b)")[0]);
        Assert.Same(unit, env.DoString("return a")[0]);
    }

    /// <summary>
    /// 1.5 has a fraction, so it fails as a non-integer; 2^40 is a Lua float with a whole value,
    /// 1099511627776, so it passes that test and fails on the range of int instead.
    /// </summary>
    [Theory]
    [InlineData("Kelo.Sample.Tools.Add('x', 1)", "bad argument #1 (number expected, got string)")]
    [InlineData("Kelo.Sample.Tools.Pick({})", "no overload of 'Kelo.Sample.Tools.Pick' takes (table)")]
    [InlineData("GlobalHelper.Twice(1.5)", "number has no integer representation")]
    [InlineData("GlobalHelper.Twice(2^40)", "integer out of range")]
    [InlineData("local u = Kelo.Sample.Unit(); u.Id = 3", "'Id' of Kelo.Sample.Unit is read-only")]
    [InlineData("local u = Kelo.Sample.Unit(); u.Fixed = 3", "'Fixed' of Kelo.Sample.Unit is read-only")]
    [InlineData("local c = Kelo.Sample.Unit.Config(); c.Nope = 3", "Kelo.Sample.Unit.Config has no member 'Nope'")]
    [InlineData("local u = Kelo.Sample.Unit(); u.GetId()", "call methods with ':'")]
    [InlineData("Kelo.Sample.Tools.Throw('broken')", "System.InvalidOperationException: broken")]
    public void Bad_calls_raise_lua_errors_naming_the_fault(string code, string fragment)
    {
        using var env = ExportEnv.Create();
        int top = env.StackTop;
        // The chunk name "call" becomes part of the position prefix checked below, which shows
        // that the error is placed at the Lua line making the call.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(code, "call"));
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith("[string \"call\"]:1:", e.Message);
        Assert.Equal(top, env.StackTop);
    }
}
