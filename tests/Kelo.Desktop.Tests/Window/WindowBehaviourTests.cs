/*
 * Checks that the clipboard, title, size and close request of a real window can be read back or
 * observed through the backend's own members.
 */
namespace Kelo.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowBehaviourTests
{
    [WindowFact]
    public void ClipboardTitleAndCloseGoThroughTheWindowSystem() => WindowThread.Run(() =>
    {
        using var scene = new WindowScene(200, 120);
        var window = scene.Backend.Window;
        // Chinese and Korean show that text beyond ASCII survives the round trip.
        scene.Backend.Clipboard.SetText("Kelo 你好 안녕");
        Assert.Equal("Kelo 你好 안녕", scene.Backend.Clipboard.GetText());
        window.Title = "renamed";
        Assert.Equal("renamed", window.Title);
        Assert.Equal((200, 120), (window.Width, window.Height));
        Assert.True(window.DpiScale >= 1);

        int closes = 0;
        window.CloseRequested += () => closes++;
        scene.Frame();
        Assert.Equal(0, closes);
        window.RequestClose();
        Assert.Equal(0, closes); // announced by the next poll, while the window is still open
        // Two frames, so that a request announced on each poll would count 2 and fail.
        scene.Frame();
        scene.Frame();
        Assert.Equal(1, closes);
        Assert.True(window.IsCloseRequested);
    });
}
