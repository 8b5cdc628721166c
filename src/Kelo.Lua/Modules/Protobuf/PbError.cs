namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// A failure that the protobuf module functions report as a Lua error. <see cref="Argument"/> &gt; 0
/// makes it an argument error ("bad argument #n to 'f' (detail)"); the position prefix and the
/// function name are added by <see cref="PbEntry"/> just before it raises.
/// </summary>
internal sealed class PbError : Exception
{
    private PbError(int argument, string detail, bool valueOnStack) : base(detail)
    {
        Argument = argument;
        ValueOnStack = valueOnStack;
    }

    /// <summary>1-based argument number, or 0 for a plain error.</summary>
    public int Argument { get; }

    /// <summary>The error value (from a hook) is already on top of the Lua stack.</summary>
    public bool ValueOnStack { get; }

    public static PbError Plain(string message) => new(0, message, false);

    public static PbError Arg(int argument, string detail) => new(argument, detail, false);

    public static PbError ValueOnTop() => new(0, "(error value on the stack)", true);

    public static PbError TypeExpected(IntPtr l, int argument, string expected) =>
        Arg(argument, $"{expected} expected, got {LuaApi.TypeErrorName(l, argument)}");
}
