namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// A growable byte buffer reused across calls on one thread, so assembling a received line or
/// block allocates nothing once it has grown to the sizes a script uses.
/// </summary>
internal sealed class ByteBuilder
{
    [ThreadStatic] private static ByteBuilder? _shared;

    private byte[] _bytes = new byte[256];

    public int Length { get; private set; }

    /// <summary>This thread's builder, emptied.</summary>
    public static ByteBuilder Shared()
    {
        var b = _shared ??= new ByteBuilder();
        b.Length = 0;
        return b;
    }

    public ReadOnlySpan<byte> Span => new(_bytes, 0, Length);

    public void Append(byte b)
    {
        if (Length == _bytes.Length) Grow(1);
        _bytes[Length++] = b;
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        if (Length + data.Length > _bytes.Length) Grow(data.Length);
        data.CopyTo(_bytes.AsSpan(Length));
        Length += data.Length;
    }

    private void Grow(int extra)
    {
        int size = Math.Max(_bytes.Length * 2, Length + extra);
        Array.Resize(ref _bytes, size);
    }
}
