namespace Kelo.Cli.Build;

/// <summary>
/// An expected failure of a content command (a missing folder, a script that does not compile, a broken
/// schema): the message is shown to the user as it is and the command exits with 1.
/// </summary>
public sealed class BuildFailedException : Exception
{
    public BuildFailedException(string message)
        : base(message)
    {
    }

    public BuildFailedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
