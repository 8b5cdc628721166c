namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// The schema database of one <c>pb.State</c>: every type by full name, in the order first seen,
/// plus the state's options and whether the <c>*array</c>/<c>*map</c> pseudo-defaults are on.
/// </summary>
internal sealed class PbDatabase
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly List<PbType> _order = new();
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public PbDatabase() => _lookup = _types.GetAlternateLookup<ReadOnlySpan<char>>();

    public PbOptions Options { get; } = new();
    public bool ArrayMetatable { get; set; }
    public bool MapMetatable { get; set; }

    public IReadOnlyList<PbType> Types => _order;

    /// <summary>Finds a type by a script-given name: a missing leading dot is added ("" stays "").</summary>
    public PbType? Find(string name)
    {
        if (name.Length > 0 && name[0] != '.') name = "." + name;
        return _types.GetValueOrDefault(name);
    }

    /// <summary>Finds a type by the UTF-8 bytes of a script-given name, without making a string.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > 512) return Find(System.Text.Encoding.UTF8.GetString(utf8));
        Span<char> chars = stackalloc char[utf8.Length + 1];
        int at = utf8.Length > 0 && utf8[0] != (byte)'.' ? 1 : 0;
        chars[0] = '.';
        int n;
        try
        {
            n = System.Text.Encoding.UTF8.GetChars(utf8, chars[at..]);
        }
        catch (ArgumentException)
        {
            return null;
        }
        return _lookup.TryGetValue(chars[..(n + at)], out var type) ? type : null;
    }

    /// <summary>The type with exactly this full name, created as an empty placeholder when missing.</summary>
    public PbType GetOrCreate(string fullName)
    {
        if (!_types.TryGetValue(fullName, out var type))
        {
            type = new PbType(fullName) { Order = _order.Count };
            _types.Add(fullName, type);
            _order.Add(type);
        }
        return type;
    }

    /// <summary>Forgets every type (pb.clear()).</summary>
    public void Reset()
    {
        _types.Clear();
        _order.Clear();
        ArrayMetatable = false;
        MapMetatable = false;
    }
}
