/*
 * Checks which object receives pointer events and what buttons and sliders make of them. Tests lay
 * out widgets, run a frame, then feed in mouse input and compare the recorders' log, a click count
 * or a slider value. Layout and ClickAt positions count y from the top, while MoveMouse counts
 * from the bottom of the 600 high window, hence the 600 - y conversions. Tests that drive the
 * mouse by hand run a frame after each step, since input is turned into events there.
 */
using System.Numerics;
using Kelo.Engine.UI;

namespace Kelo.Engine.Tests.UI;

[Collection(ScreenCollection.Name)]
public sealed class EventSystemTests
{
    /// <summary>
    /// Each value names one change made to the two overlapping canvases; Plain changes nothing and
    /// so has no case in the switch.
    /// </summary>
    public enum Setup
    {
        Plain,
        TopNotRaycastTarget,
        TopGroupBlocksNothing,
        TopFilteredHere,
        TopFilteredElsewhere,
        NestedOverrideAboveTop,
        NestedWithoutOverrideStaysBelow,
        TopIsText,
        TopInactive,
    }

    // Two canvases overlap at (150, 150): "bottom" (order 0) holds the lower image, "top" (order 10) the upper.
    [Theory]
    [InlineData(Setup.Plain, "upper")]
    [InlineData(Setup.TopNotRaycastTarget, "lower")]
    [InlineData(Setup.TopGroupBlocksNothing, "lower")]
    [InlineData(Setup.TopFilteredHere, "lower")]
    [InlineData(Setup.TopFilteredElsewhere, "upper")]
    [InlineData(Setup.NestedOverrideAboveTop, "nested")]
    [InlineData(Setup.NestedWithoutOverrideStaysBelow, "upper")]
    [InlineData(Setup.TopIsText, "lower")]
    [InlineData(Setup.TopInactive, "lower")]
    public void ClickGoesToTheTopMostTargetOnly(Setup setup, string expected)
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var bottom = ui.Canvas("bottom", 0);
        var top = ui.Canvas("top", 10);
        var lower = ui.Image("lower", bottom.Transform, 100, 100, 200, 200, Color.Red);
        lower.GameObject.AddComponent<ClickRecorder>().Log = log;
        var upper = ui.Image("upper", top.Transform, 120, 120, 100, 100, Color.Blue);
        upper.GameObject.AddComponent<ClickRecorder>().Log = log;

        switch (setup)
        {
            case Setup.TopNotRaycastTarget:
                upper.RaycastTarget = false;
                break;
            case Setup.TopGroupBlocksNothing:
                // The group sits on the canvas, so it takes the images below it out of raycasting
                // too.
                top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Setup.TopFilteredHere:
                // The click is at x 150. A hole reaching to 200 contains it and lets it through to
                // the lower image, while one ending at 130 does not, so upper still takes the
                // click.
                upper.GameObject.AddComponent<PassThroughFilter>().HoleRightEdge = 200;
                break;
            case Setup.TopFilteredElsewhere:
                upper.GameObject.AddComponent<PassThroughFilter>().HoleRightEdge = 130;
                break;
            case Setup.NestedOverrideAboveTop or Setup.NestedWithoutOverrideStaysBelow:
                // The nested canvas hangs under the lower image. Its order of 20 beats the top
                // canvas's 10 only when it overrides sorting; otherwise it stays within the bottom
                // canvas at order 0.
                var nested = ui.Canvas("nestedCanvas", 20, lower.Transform, overrideSorting: setup == Setup.NestedOverrideAboveTop);
                var n = ui.Image("nested", nested.Transform, 0, 0, 200, 200, Color.Green);
                n.GameObject.AddComponent<ClickRecorder>().Log = log;
                break;
            case Setup.TopIsText:
                // Disabling the image leaves the label as the only graphic in the top canvas at
                // that point, and the click passes through it to the lower image.
                upper.Enabled = false;
                var label = ui.Widget<Text>("label", top.Transform, 120, 120, 100, 100);
                label.Value = "Press";
                label.GameObject.AddComponent<ClickRecorder>().Log = log;
                break;
            case Setup.TopInactive:
                upper.GameObject.SetActive(false);
                break;
        }

        ui.Frame();
        ui.ClickAt(150, 150);

        // Enter lines are filtered out here. Comparing whole lists also proves that no second
        // object got the click, press or release.
        string[] clicks = log.Where(l => l.Contains(":click")).ToArray();
        Assert.Equal([$"{expected}:click:Left"], clicks);
        Assert.Equal([$"{expected}:down:Left"], log.Where(l => l.Contains(":down")).ToArray());
        Assert.Equal([$"{expected}:up:Left"], log.Where(l => l.Contains(":up")).ToArray());
    }

    [Fact]
    public void ButtonClicksOnLeftReleaseOverItAndNotWhenLockedOrRightClicked()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("c", 0);
        ui.Image("face", canvas.Transform, 10, 10, 100, 40, Color.White);
        // The button goes on the image's own object, which supplies the area that can be hit.
        var button = canvas.Transform.GetChild(0).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();

        ui.ClickAt(50, 30);
        Assert.Equal(1, clicks);
        // Button 1 is the right button, and the click count must not move.
        ui.ClickAt(50, 30, button: 1);
        Assert.Equal(1, clicks);
        ui.ClickAt(300, 300);
        Assert.Equal(1, clicks);

        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.ClickAt(50, 30);
        Assert.Equal(1, clicks);
        // The group is released before the button itself is locked, so each lock is tested alone.
        group.Interactable = true;
        button.Interactable = false;
        ui.ClickAt(50, 30);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressThenReleaseElsewhereIsUpWithoutClick()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var canvas = ui.Canvas("c", 0);
        ui.Image("a", canvas.Transform, 0, 0, 100, 100, Color.White).GameObject.AddComponent<ClickRecorder>().Log = log;
        ui.Frame();
        ui.Input.MoveMouse(new Vector2(50, 600 - 50));
        ui.Input.PressButton(0);
        ui.Frame();
        // The pointer leaves while the button is still held. The release then goes to the object
        // that was pressed, but without a click, because the pointer is no longer over it.
        ui.Input.MoveMouse(new Vector2(400, 600 - 400));
        ui.Frame();
        ui.Input.ReleaseButton(0);
        ui.Frame();
        Assert.Equal(["a:enter", "a:down:Left", "a:exit", "a:up:Left"], log);
    }

    [Fact]
    public void EnterAndExitFollowThePointerAcrossNestedWidgets()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var canvas = ui.Canvas("c", 0);
        var outer = ui.Image("outer", canvas.Transform, 0, 0, 300, 300, Color.White);
        outer.GameObject.AddComponent<ClickRecorder>().Log = log;
        var inner = ui.Image("inner", outer.Transform, 100, 100, 50, 50, Color.White);
        inner.GameObject.AddComponent<ClickRecorder>().Log = log;
        ui.Frame();
        void MoveTo(float x, float y)
        {
            ui.Input.MoveMouse(new Vector2(x, 600 - y));
            ui.Frame();
        }

        MoveTo(10, 10);
        MoveTo(120, 120);
        MoveTo(10, 10);
        MoveTo(500, 500);
        // Inner is a child of outer, so moving onto it does not count as leaving outer, and moving
        // back does not enter outer again.
        Assert.Equal(["outer:enter", "inner:enter", "inner:exit", "outer:exit"], log);
    }

    [Fact]
    public void SliderFollowsPressAndDragAlongItsRect()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas("c", 0);
        var track = ui.Image("track", canvas.Transform, 100, 100, 200, 20, Color.Gray);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        ui.Frame();

        ui.Input.MoveMouse(new Vector2(150, 600 - 110));
        ui.Input.PressButton(0);
        ui.Frame();
        // The track runs from x 100 to 300, so 150 is a quarter of the way: 0.25 x 10 = 2.5.
        // Dragging to 280 gives 180 / 200 x 10 = 9.
        Assert.Equal(2.5f, slider.Value, 3);
        ui.Input.MoveMouse(new Vector2(280, 600 - 110));
        ui.Frame();
        ui.Input.ReleaseButton(0);
        ui.Frame();
        Assert.Equal(9f, slider.Value, 3);
        // Two entries show that the release, at an unchanged position, reports no further change.
        // Rounding removes float error before the exact comparison.
        Assert.Equal([2.5f, 9f], changes.Select(c => MathF.Round(c, 3)));
    }
}
