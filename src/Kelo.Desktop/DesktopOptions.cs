/*
 * Turns the program's arguments into one immutable record, which Main checks for a help request
 * and otherwise hands to the app. Parse walks the arguments once from left to right and swaps the
 * record for a changed copy at each option, so a repeated option keeps its last value. ValueAfter
 * fetches an option's value and moves the loop's index past it. Refused input leaves as an
 * ArgumentException, whose message Main prints above the usage text before it returns the usage
 * exit code.
 */
using System.Globalization;
using Kelo.Framework.Localization;

namespace Kelo.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Main prints this to standard output for a help request and to standard error after a bad
    /// command line. Nothing ties it to the switch in Parse, so a new option has to be added in
    /// both places.
    /// </summary>
    public const string Usage =
        "usage: Kelo.Desktop [--headless] [--frames N] [--screenshot FILE] [--data DIR] [--game DIR]\n" +
        "                    [--resource-mode editor|package] [--language NAME] [--help]\n" +
        "  --headless         run without a window or sound (tests, servers)\n" +
        "  --frames N         stop after N frames (with --screenshot: the frame that is captured)\n" +
        "  --screenshot FILE  write frame N of the window to FILE as a PNG, then quit\n" +
        "  --data DIR         the persistent data directory (settings, downloads, log); default a per-user folder\n" +
        "  --game DIR         the game folder (Assets/, Product/, StreamingAssets/); default the repository's game/\n" +
        "  --resource-mode M  editor (assets and plain scripts from the game folder, the default) or package\n" +
        "  --language NAME    the language of this run (editor resource mode), e.g. English, Korean\n" +
        "  --help             show this text";

    /// <summary>Only show the usage.</summary>
    public bool Help { get; init; }

    /// <summary>Run with the headless backend.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; 0 runs until the game quits.</summary>
    public int Frames { get; init; }

    /// <summary>Where the screenshot of frame <see cref="Frames"/> goes, or null.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>The persistent data directory, or null for the default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The game folder, or null to look for the repository's game/ folder.</summary>
    public string? GameFolder { get; init; }

    /// <summary>Editor resource mode (true, the default) or package mode.</summary>
    public bool EditorResourceMode { get; init; } = true;

    /// <summary>The language forced for this run, or null for the stored one.</summary>
    public Language? Language { get; init; }

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a message for the user on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so "--help --frames 0" still ends in the error
                    // for the frame count.
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    var text = ValueAfter(args, ref i);
                    // NumberStyles.None admits digits alone: "-5", "+5", " 5" and "1,000" fail, as
                    // does a number too large for an int. Zero parses but is refused here, because
                    // in Frames it stands for no limit.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        throw new ArgumentException($"--frames needs a positive whole number, not '{text}'.");
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotFile = ValueAfter(args, ref i) };
                    break;
                case "--data":
                    options = options with { DataDirectory = ValueAfter(args, ref i) };
                    break;
                case "--game":
                    options = options with { GameFolder = ValueAfter(args, ref i) };
                    break;
                case "--resource-mode":
                    var mode = ValueAfter(args, ref i);
                    // The match is case-sensitive, so "Editor" throws.
                    options = options with
                    {
                        EditorResourceMode = mode switch
                        {
                            "editor" => true,
                            "package" => false,
                            _ => throw new ArgumentException($"--resource-mode is editor or package, not '{mode}'."),
                        },
                    };
                    break;
                case "--language":
                    var name = ValueAfter(args, ref i);
                    // Enum.TryParse also accepts numeric text, so "1" could pass for a language;
                    // int.TryParse turns that away, and IsDefined drops values that no member has.
                    // The enum is written with its full name because plain Language in an
                    // expression here means the property, whose type is nullable.
                    if (!Enum.TryParse(name, ignoreCase: true, out Language language) || !Enum.IsDefined(language)
                        || language == Kelo.Framework.Localization.Language.Unspecified || int.TryParse(name, out _))
                    {
                        throw new ArgumentException($"--language needs a language name such as English or Korean, not '{name}'.");
                    }

                    options = options with { Language = language };
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }

        // Checked after the loop so that the two options are refused together in either order.
        if (options.ScreenshotFile is not null && options.Headless)
        {
            throw new ArgumentException("--screenshot needs the window; it cannot be combined with --headless.");
        }

        return options;
    }

    /// <summary>
    /// A following argument that starts with "--" counts as the next option, so "--data --headless"
    /// throws instead of naming a folder. A single dash passes through as a value. The index has
    /// not moved when this throws, so the message names the option itself.
    /// </summary>
    private static string ValueAfter(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }

        // Leaves the index on the value, and the loop's own step then reaches the next option: for
        // "--frames 5" it goes from 0 to 1 here and to 2 in the loop.
        return args[++i];
    }
}
