/*
 * Pins how ScreenshotRun.FromArgs reads a command line: a run with a full path and a frame number,
 * null when neither flag is given, or an ArgumentException for incomplete or invalid flags.
 */
using Kelo.Engine.Raylib;

namespace Kelo.Desktop.Tests.Window;

public sealed class ScreenshotRunTests
{
    /// <summary>
    /// The flags work in either order and among others; without --frames the frame is 1.
    /// </summary>
    [Theory]
    [InlineData("--screenshot out.png --frames 12", "out.png", 12)]
    [InlineData("--editor --screenshot shot.png", "shot.png", 1)]
    [InlineData("--frames 3 --screenshot a/b.png --verbose", "a/b.png", 3)]
    public void FlagsGiveTheFileAndFrame(string line, string file, int frames)
    {
        ScreenshotRun run = ScreenshotRun.FromArgs(Split(line))!;
        Assert.Equal(Path.GetFullPath(file), run.File);
        Assert.Equal(frames, run.Frames);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--editor")]
    public void NoScreenshotWithoutTheFlag(string line) => Assert.Null(ScreenshotRun.FromArgs(Split(line)));

    /// <summary>
    /// --frames alone is an error, not a null result, and another flag does not count as the file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--screenshot --frames 2")]
    [InlineData("--screenshot x.png --frames 0")]
    [InlineData("--screenshot x.png --frames -2")]
    [InlineData("--screenshot x.png --frames two")]
    [InlineData("--frames 2")]
    public void BadFlagsAreRefused(string line) => Assert.Throws<ArgumentException>(() => ScreenshotRun.FromArgs(Split(line)));

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
