/*
 * Checks the screen fade form by starting fades through Game.GameData, stepping a booted world in
 * fixed slices of game time and reading the form's colour, mode and timers. The test runner builds
 * a new instance for each test, so each one boots its own world in the field initializer and drops
 * it in Dispose. A fade has to be started before frames are stepped, because the expected colours
 * follow from the time that those frames add up to. The SetCurColor and state tests drive the same
 * form from Lua.
 */
using Kelo.Engine;
using Kelo.Host.Tests.Entry;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class UIFadeFormTests : IDisposable
{
    private readonly BootWorld _boot = new BootWorld().WriteTemplates().Boot(new BootOptions { WithProcedures = false });

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Compares channel by channel, rounded to four decimals, so that float error summed over
    /// several frames does not fail a test.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void A_fade_in_moves_linearly_in_game_time_and_stays_shown_at_its_end()
    {
        var fade = Game.GameData!.FadeIn(1f, Color.Black)!;
        Assert.True(fade.GameObject.ActiveSelf);
        Assert.Equal(1, fade.Mode);

        _boot.Frame(0.25);
        AssertColor(new Color(0, 0, 0, 0.25f), fade.mBG!.Color);

        // With the first frame this makes 4 x 0.25 = 1 second, the whole fade. The end resets the
        // mode to 0 and the timers to -1 but leaves the object active.
        _boot.Frames(3, 0.25);
        AssertColor(Color.Black, fade.mBG.Color);
        Assert.Equal((0, -1f, -1f), (fade.Mode, fade.CurTime, fade.FadeInTime));
        Assert.True(fade.GameObject.ActiveSelf);
    }

    [Fact]
    public void Under_time_scale_zero_a_fade_holds()
    {
        var fade = Game.GameData!.FadeIn(1f, Color.Black)!;
        Game.Base!.GameSpeed = 0f;

        _boot.Frames(10, 0.25);

        AssertColor(Color.Clear, fade.mBG!.Color);
        // CurTime starts at the full duration, so 1 here means that ten frames took nothing off
        // it.
        Assert.Equal(1f, fade.CurTime);
    }

    [Fact]
    public void FadeInOut_chains_the_fade_out_from_the_next_frame_and_hides_at_its_end()
    {
        var fade = Game.GameData!.FadeInOut(0.5f, Color.White, 0.5f, Color.Clear)!;

        _boot.Frames(2, 0.25);
        AssertColor(Color.White, fade.mBG!.Color);
        // The fade-in has used its 0.5 seconds. Mode -1 with a full CurTime shows the fade-out
        // armed but not yet advanced, which is why the colour is still plain white.
        Assert.Equal((-1, 0.5f), (fade.Mode, fade.CurTime));

        _boot.Frame(0.25);
        // Halfway from white to clear, each channel, alpha included, is 0.5.
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 0.5f), fade.mBG.Color);

        _boot.Frame(0.25);
        AssertColor(Color.Clear, fade.mBG.Color);
        Assert.False(fade.GameObject.ActiveSelf);
        Assert.Equal((0, -1f), (fade.Mode, fade.FadeOutTime));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_out_of_no_time_reaches_its_colour_at_the_first_frame_and_hides(float time)
    {
        var fade = Game.GameData!.FadeOut(time, Color.Red)!;

        _boot.Frame(0.01);

        AssertColor(Color.Red, fade.mBG!.Color);
        Assert.False(fade.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fade_in_without_a_positive_out_time_stays_shown()
    {
        var fade = Game.GameData!.FadeInOut(0.1f, Color.Black, 0f, Color.Clear)!;

        _boot.Frames(3, 0.1);

        // An out time of 0 chains no fade-out, so the mode ends at 0 and not at -1, and the form
        // is not hidden.
        Assert.True(fade.GameObject.ActiveSelf);
        Assert.Equal(0, fade.Mode);
    }

    [Fact]
    public void A_fade_out_in_the_middle_of_a_fade_in_starts_from_the_colour_shown()
    {
        var fade = Game.GameData!.FadeIn(1f, Color.White)!;
        _boot.Frames(2, 0.25);

        Game.GameData.FadeOut(1f, Color.Clear);
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 0.5f), fade.CurColor);
        _boot.Frames(2, 0.25);

        // The fade-out starts at 0.5, not at full white, and half of its second has passed: 0.5 x
        // (1 - 0.5) = 0.25.
        AssertColor(new Color(0.25f, 0.25f, 0.25f, 0.25f), fade.mBG!.Color);
    }

    /// <summary>
    /// Blue comes before green in the call: the second row passes 1, 0.5, 0.2, 1 and expects green
    /// 0.2 and blue 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(1f, 0.5f, 0.2f, 1f, 1f, 0.2f, 0.5f)]
    public void SetCurColor_takes_red_blue_green_alpha(float r, float b, float g, float a, float red, float green, float blue)
    {
        var fade = Game.GameData!.FadeIn(1f, Color.Black)!;

        // Invariant formatting keeps the decimal point in the Lua source whatever the machine's
        // culture is.
        var result = Game.Lua!.DoString(FormattableString.Invariant(
            $"local fade = Kelo.Game.GameData:FadeIn(1, Kelo.Engine.Color.Black) fade:SetCurColor({r}, {b}, {g}, {a})"));

        Assert.IsNotType<string>(result);

        AssertColor(new Color(red, green, blue, a), fade.CurColor);
        AssertColor(new Color(red, green, blue, a), fade.mBG!.Color);
    }

    [Fact]
    public void Scripts_read_and_write_the_fade_state_by_its_names()
    {
        var seen = (object?[])Game.Lua!.DoString("""
            local fade = Kelo.Game.GameData:FadeInOut(0.5, Kelo.Engine.Color.Black, 0.25, Kelo.Engine.Color.White)
            local before = { fade.FadeInTime, fade.FadeOutTime, fade.CurTime, fade.Mode }
            fade.FadeOutTime = 2
            return before[1], before[2], before[3], before[4], fade.FadeOutTime
            """)!;

        // Lua hands the mode back as a long and the times as doubles. The first four values were
        // copied before the write, so they still show the starting state.
        Assert.Equal(new object?[] { 0.5, 0.25, 0.5, 1L, 2.0 }, seen);
        Assert.Equal(2f, Game.UI!.GetComponentInChildren<UIFadeForm>()!.FadeOutTime);
    }
}
