using System.Text;

namespace Kelo.Engine;

/// <summary>
/// A named blob of packaged content read as text or bytes (build information, dictionaries, scripts).
/// <see cref="Text"/> decodes the bytes as UTF-8 (a leading byte-order mark is dropped, invalid bytes
/// become U+FFFD) once, on first use.
/// </summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ArgumentNullException.ThrowIfNull(text);
        _bytes = Encoding.UTF8.GetBytes(text);
        _text = text;
    }

    public string Name { get; }

    /// <summary>The raw bytes (shared, do not modify).</summary>
    public byte[] Bytes => _bytes;

    public string Text => _text ??= Decode(_bytes);

    /// <summary>Reads a file into a text asset named after the file without its extension.</summary>
    public static TextAsset FromFile(string path) =>
        new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public override string ToString() => Text;

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
