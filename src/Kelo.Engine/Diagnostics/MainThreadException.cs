namespace Kelo.Engine.Diagnostics;

/// <summary>Thrown in Debug builds when scene state is touched from a thread other than the one that owns it.</summary>
public sealed class MainThreadException : InvalidOperationException
{
    public MainThreadException(string message) : base(message)
    {
    }
}
