using System.Globalization;
using Kelo.Engine.Backends;

namespace Kelo.Engine.Raylib;

/// <summary>
/// The <c>--screenshot FILE --frames N</c> run: frame N (counting the first drawn frame as 1) is written
/// to FILE as a PNG at the end of its drawing, then the window is asked to close, so the application
/// quits through its normal path. Tests and the documentation images use it.
/// </summary>
public sealed class ScreenshotRun
{
    public ScreenshotRun(string file, int frames)
    {
        if (string.IsNullOrWhiteSpace(file))
            throw new ArgumentException("the screenshot needs a file name", nameof(file));
        if (frames < 1)
            throw new ArgumentOutOfRangeException(nameof(frames), "--frames must be 1 or more");
        File = Path.GetFullPath(file);
        Frames = frames;
    }

    /// <summary>Where the PNG goes (made absolute at creation).</summary>
    public string File { get; }

    /// <summary>The frame that is captured.</summary>
    public int Frames { get; }

    /// <summary>True once the file has been written.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Reads <c>--screenshot FILE</c> and <c>--frames N</c> from the command line. Returns null when
    /// <c>--screenshot</c> is absent; <c>--frames</c> defaults to 1. Throws <see cref="ArgumentException"/>
    /// for a flag without its value or a frame count that is not a positive integer.
    /// </summary>
    public static ScreenshotRun? FromArgs(IReadOnlyList<string> args)
    {
        string? file = null;
        int frames = 1;
        bool framesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    file = ValueAfter(args, i++, "--screenshot");
                    break;
                case "--frames":
                    string text = ValueAfter(args, i++, "--frames");
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                        throw new ArgumentException($"--frames needs a positive whole number, not '{text}'");
                    framesGiven = true;
                    break;
            }
        }

        if (file is null)
        {
            if (framesGiven)
                throw new ArgumentException("--frames is only meaningful with --screenshot FILE");
            return null;
        }

        return new ScreenshotRun(file, frames);
    }

    /// <summary>Hooks the run to a renderer; the window is asked to close once the file is written.</summary>
    public void Attach(RaylibRenderer renderer, IWindow window)
    {
        renderer.FrameDrawn += frame =>
        {
            if (IsDone || frame != Frames)
                return;
            RaylibRenderer.SaveScreenshot(File);
            IsDone = true;
            window.RequestClose();
        };
    }

    private static string ValueAfter(IReadOnlyList<string> args, int i, string flag) =>
        i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
            ? args[i + 1]
            : throw new ArgumentException($"{flag} needs a value");
}
