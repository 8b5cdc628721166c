using Kelo.Engine.Audio;
using Kelo.Engine.Platform;

namespace Kelo.Engine.Backends;

/// <summary>
/// The set of backends one run uses. The program picks it at start-up from its flags: the headless one
/// for tests and servers, or the desktop one from the Raylib backend assembly.
/// </summary>
public sealed class EngineBackend : IDisposable
{
    public EngineBackend(IWindow window, IRenderer renderer, IInputSource input, IAudioDevice audio,
        IClipboard clipboard, IUrlOpener urlOpener, bool draws)
    {
        Window = window;
        Renderer = renderer;
        Input = input;
        Audio = audio;
        Clipboard = clipboard;
        UrlOpener = urlOpener;
        Draws = draws;
        Kelo.Engine.Input.Input.Source = input;
        ScreenInfo.SetSize(window.Width, window.Height);
    }

    public IWindow Window { get; }
    public IRenderer Renderer { get; }
    public IInputSource Input { get; }
    public IAudioDevice Audio { get; }
    public IClipboard Clipboard { get; }
    public IUrlOpener UrlOpener { get; }

    /// <summary>False for the headless backend: the frame loop skips its render phase.</summary>
    public bool Draws { get; }

    /// <summary>
    /// Phase 1 of the frame: the window's notices (quit, focus, pause, resize), the screen size the UI lays
    /// out against, then the input state for this frame.
    /// </summary>
    public void Poll()
    {
        Window.PollEvents();
        if (ScreenInfo.Width != Window.Width || ScreenInfo.Height != Window.Height)
            ScreenInfo.SetSize(Window.Width, Window.Height);
        Input.Update();
    }

    /// <summary>A backend with no display and no sound; everything else behaves as on the desktop.</summary>
    public static EngineBackend CreateHeadless(WindowOptions options, Action<string> warn) =>
        new(new HeadlessWindow(options), new HeadlessRenderer(), new HeadlessInputSource(), new NullAudioDevice(),
            new MemoryClipboard(), new DesktopUrlOpener(warn), draws: false);

    /// <summary>Disposes audio, renderer and window, in that order (the window last: it owns the context).</summary>
    public void Dispose()
    {
        Audio.Dispose();
        Renderer.Dispose();
        Window.Dispose();
    }
}
