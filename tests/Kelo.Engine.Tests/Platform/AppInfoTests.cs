/*
 * Exercises the application and screen facts that the engine holds in static state: opening
 * addresses, quitting, reachability, the data directory and the screen size. Each test saves what
 * it is about to change, swaps in its own handler or value, and puts things back in a finally
 * block so that a failed assertion leaks nothing into later tests. The shared collection keeps
 * these tests from running beside others that touch the same state.
 */
using Kelo.Engine.Platform;
using Kelo.Engine.Tests.Diagnostics;

namespace Kelo.Engine.Tests.Platform;

[Collection(ProcessWideState.Name)]
public sealed class AppInfoTests
{
    [Theory]
    [InlineData("https://example.invalid/app?id=1", true)]
    [InlineData("http://127.0.0.1:8080/page", true)]
    [InlineData("market://details?id=com.kelo.game", true)]
    [InlineData("mailto:support@example.invalid", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("calc.exe", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Open_url_hands_only_web_mail_and_store_addresses_to_the_handler(string url, bool opened)
    {
        var seen = new List<string>();
        Action<string>? previous = AppInfo.OpenUrlHandler;
        // The list stands in for the platform's handler, so no browser or program is started.
        AppInfo.OpenUrlHandler = seen.Add;
        using var sink = new CapturingSink();
        try
        {
            AppInfo.OpenUrl(url);
        }
        finally
        {
            AppInfo.OpenUrlHandler = previous;
        }

        Assert.Equal(opened ? 1 : 0, seen.Count);
        // A refused address must leave at least one log line and an accepted one none, so a
        // refusal is never silent.
        Assert.Equal(!opened, sink.Lines.Count > 0);
    }

    [Fact]
    public void Quit_goes_through_the_handler_and_is_remembered()
    {
        int calls = 0;
        Action? previous = AppInfo.QuitHandler;
        AppInfo.QuitHandler = () => calls++;
        try
        {
            AppInfo.Quit();
            Assert.Equal(1, calls);
            // The request stays set after Quit returns, which is why the cleanup resets it as well
            // as the handler.
            Assert.True(AppInfo.IsQuitRequested);
        }
        finally
        {
            AppInfo.QuitHandler = previous;
            AppInfo.ResetQuitRequest();
        }
    }

    [Fact]
    public void Reachability_changes_are_announced_once_per_change()
    {
        InternetReachability before = AppInfo.InternetReachability;
        var seen = new List<InternetReachability>();
        void OnChanged(InternetReachability r) => seen.Add(r);
        AppInfo.ReachabilityChanged += OnChanged;
        try
        {
            AppInfo.InternetReachability = InternetReachability.NotReachable;
            // Assigning the same value again must raise no event. The expected list also relies on
            // the starting value being something other than NotReachable, or the first assignment
            // would go unannounced.
            AppInfo.InternetReachability = InternetReachability.NotReachable;
            AppInfo.InternetReachability = InternetReachability.ReachableViaCarrierDataNetwork;
            // 7 is not a defined member; the setter throws, and the list compared below shows that
            // no event was raised for it.
            Assert.Throws<ArgumentOutOfRangeException>(() => AppInfo.InternetReachability = (InternetReachability)7);
        }
        finally
        {
            AppInfo.ReachabilityChanged -= OnChanged;
            AppInfo.InternetReachability = before;
        }

        Assert.Equal(new[] { InternetReachability.NotReachable, InternetReachability.ReachableViaCarrierDataNetwork }, seen);
    }

    [Fact]
    public void Directories_are_stored_as_full_paths_and_empty_ones_are_refused()
    {
        string before = AppInfo.PersistentDataPath;
        try
        {
            AppInfo.PersistentDataPath = "relative/data";
            // The stored path is made absolute, so only its ending can be compared with what was
            // assigned.
            Assert.True(Path.IsPathFullyQualified(AppInfo.PersistentDataPath));
            Assert.EndsWith(Path.Combine("relative", "data"), AppInfo.PersistentDataPath);
            // A single space counts as empty and is refused with an exception.
            Assert.Throws<ArgumentException>(() => AppInfo.PersistentDataPath = " ");
        }
        finally
        {
            AppInfo.PersistentDataPath = before;
        }
    }

    [Fact]
    public void Screen_facts_change_through_the_setters_and_announce_it()
    {
        int before = ScreenInfo.Width;
        int beforeHeight = ScreenInfo.Height;
        int changes = 0;
        void OnChanged() => changes++;
        ScreenInfo.Changed += OnChanged;
        try
        {
            ScreenInfo.SetSize(1080, 2340);
            ScreenInfo.SetRefreshRate(120);
            Assert.Equal("1080 x 2340 @ 120Hz", ScreenInfo.ResolutionText);
            Assert.Throws<ArgumentOutOfRangeException>(() => ScreenInfo.SetSize(0, 100));
            // One event from SetSize and one from SetRefreshRate; the refused width of 0 adds
            // none.
            Assert.Equal(2, changes);
        }
        finally
        {
            ScreenInfo.Changed -= OnChanged;
            ScreenInfo.SetSize(before, beforeHeight);
            ScreenInfo.SetRefreshRate(60);
        }
    }
}
