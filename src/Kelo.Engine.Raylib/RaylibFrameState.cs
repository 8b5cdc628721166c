namespace Kelo.Engine.Raylib;

/// <summary>
/// The window library polls its events inside the end of a drawn frame. When a frame is not drawn the
/// window must poll itself, but polling twice per frame would lose the "pressed this frame" edges;
/// this counter tells the window whether the last frame already polled.
/// </summary>
internal static class RaylibFrameState
{
    public static bool PolledByPresent;
}
