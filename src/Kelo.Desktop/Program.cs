namespace Kelo.Desktop;

/// <summary>The desktop program: reads the command line and runs the game (see <see cref="DesktopApp"/>).</summary>
public static class Program
{
    /// <summary>Exit code of a run that ended normally (the game quit, or the frame limit was reached).</summary>
    public const int ExitOk = 0;

    /// <summary>Exit code of a run that stopped on an error.</summary>
    public const int ExitFailed = 1;

    /// <summary>Exit code of a bad command line.</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException exception)
        {
            Console.Error.WriteLine(exception.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }

        return DesktopApp.Run(options);
    }
}
