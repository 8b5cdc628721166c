namespace Kelo.Lua.Modules.Socket;

/// <summary>How one socket operation ended.</summary>
internal enum IoKind
{
    Done,
    Timeout,
    Closed,
    Failed,
}

/// <summary>The outcome of a socket operation; <see cref="Text"/> is the error text scripts see.</summary>
internal readonly record struct IoStatus(IoKind Kind, string? Failure = null)
{
    public static readonly IoStatus Done = new(IoKind.Done);
    public static readonly IoStatus TimedOut = new(IoKind.Timeout);
    public static readonly IoStatus Closed = new(IoKind.Closed);

    public static IoStatus Fail(string text) => new(IoKind.Failed, text);

    public bool IsDone => Kind == IoKind.Done;

    /// <summary>The error text of a TCP call ("timeout", "closed", the OS text...).</summary>
    public string Text => Kind switch
    {
        IoKind.Timeout => SocketErrorText.Timeout,
        IoKind.Closed => SocketErrorText.Closed,
        IoKind.Failed => Failure!,
        _ => "",
    };

    /// <summary>The error text of a UDP call, where "closed" reads "refused".</summary>
    public string DatagramText => Kind == IoKind.Closed ? "refused" : Text;
}
