namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// A message or enum type of the schema database. Types are never removed: a cleared type is
/// "dead" until a later load revives it, and a type named by a field before its definition is an
/// empty placeholder that the definition fills in.
/// </summary>
/// <remarks>
/// Fields are keyed twice, by name and by number (enum values alike). A reload keeps a field whose
/// name and number both match, lets a new field take over either slot otherwise, and forgets a field
/// that owns neither slot any more.
/// </remarks>
internal sealed class PbType
{
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> _byNumber = new();
    private readonly Dictionary<int, string> _oneofs = new();
    private PbField?[] _nameSlots = new PbField?[8];
    private PbField?[] _dense = [];
    private PbField[]? _sorted;
    private readonly Dictionary<nint, PbField> _byKey = new();

    public PbType(string name)
    {
        Name = name;
        int dot = name.LastIndexOf('.');
        BaseName = dot >= 0 ? name[(dot + 1)..] : name;
    }

    /// <summary>Full name with the leading dot (".pkg.Msg").</summary>
    public string Name { get; }
    public string BaseName { get; }
    public bool IsEnum { get; set; }
    public bool IsMap { get; set; }
    public bool IsProto3 { get; set; }
    public bool IsDead { get; set; }

    /// <summary>Position in the database's list of types (the order pb.types walks).</summary>
    public int Order { get; init; }

    /// <summary>Every field once, sorted by number (then name).</summary>
    public PbField[] SortedFields => _sorted ??= BuildSorted();

    public int FieldCount => SortedFields.Length;

    public PbField? FieldByNumber(int number)
    {
        if ((uint)number < (uint)_dense.Length) return _dense[number];
        return _byNumber.GetValueOrDefault(number);
    }

    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Looks a field up by the UTF-8 bytes of its name (no string is made).</summary>
    public PbField? FieldByName(ReadOnlySpan<byte> name)
    {
        var slots = _nameSlots;
        int mask = slots.Length - 1;
        for (int i = (int)Hash(name) & mask; ; i = (i + 1) & mask)
        {
            var f = slots[i];
            if (f == null) return null;
            if (name.SequenceEqual(f.NameBytes)) return f;
        }
    }

    /// <summary>The field whose interned name string lives at <paramref name="key"/>, if known.</summary>
    public PbField? FieldByKey(nint key) => _byKey.GetValueOrDefault(key);

    public void RememberKey(PbField field) => _byKey[field.KeyPtr] = field;

    public string? OneofName(int oneofIndex) => _oneofs.GetValueOrDefault(oneofIndex);

    public void SetOneofName(int oneofIndex, string name) => _oneofs[oneofIndex] = name;

    /// <summary>Adds or updates the field named <paramref name="name"/> numbered <paramref name="number"/>.</summary>
    public PbField Upsert(string name, int number)
    {
        if (_byName.TryGetValue(name, out var byName) && byName.Number == number) return byName;
        var field = new PbField(this, name, number);
        _byName[name] = field;
        _byNumber[number] = field;
        Changed();
        return field;
    }

    /// <summary>Removes one field (both of its slots).</summary>
    public void Remove(PbField field)
    {
        if (_byName.TryGetValue(field.Name, out var a) && a == field) _byName.Remove(field.Name);
        if (_byNumber.TryGetValue(field.Number, out var b) && b == field) _byNumber.Remove(field.Number);
        Changed();
    }

    /// <summary>Drops every field and oneof name (a cleared type, or a reset database).</summary>
    public void ClearFields()
    {
        _byName.Clear();
        _byNumber.Clear();
        _oneofs.Clear();
        Changed();
    }

    private void Changed()
    {
        _sorted = null;
        _byKey.Clear();
        int size = 8;
        while (size < _byName.Count * 2 + 2) size <<= 1;
        var slots = new PbField?[size];
        foreach (var f in _byName.Values)
        {
            int i = (int)Hash(f.NameBytes) & (size - 1);
            while (slots[i] != null) i = (i + 1) & (size - 1);
            slots[i] = f;
        }
        _nameSlots = slots;
        int max = -1;
        foreach (int n in _byNumber.Keys) if (n >= 0 && n < 1024 && n > max) max = n;
        var dense = new PbField?[max + 1];
        foreach (var (n, f) in _byNumber) if (n >= 0 && n <= max) dense[n] = f;
        _dense = dense;
    }

    private PbField[] BuildSorted()
    {
        var set = new HashSet<PbField>(_byName.Values);
        set.UnionWith(_byNumber.Values);
        var list = set.ToList();
        list.Sort((x, y) => x.Number != y.Number ? x.Number.CompareTo(y.Number) : string.CompareOrdinal(x.Name, y.Name));
        for (int i = 0; i < list.Count; i++) list[i].Index = i;
        return list.ToArray();
    }

    private static uint Hash(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes) h = (h ^ b) * 16777619;
        return h;
    }

    public override string ToString() => Name;
}
