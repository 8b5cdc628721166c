using System.Text;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// One field of a message type, or one value of an enum type (name and number only).
/// </summary>
internal sealed class PbField
{
    public PbField(PbType owner, string name, int number)
    {
        Owner = owner;
        Name = name;
        NameBytes = Encoding.UTF8.GetBytes(name);
        Number = number;
    }

    public PbType Owner { get; }
    public string Name { get; }
    public byte[] NameBytes { get; }
    public int Number { get; set; }

    /// <summary>Field type id (see <see cref="PbKinds"/>); 0 when the descriptor had none.</summary>
    public int TypeId { get; set; }

    /// <summary>The message or enum type of the field, when it has one.</summary>
    public PbType? Type { get; set; }

    public string? DefaultValue { get; set; }
    public bool Repeated { get; set; }
    public bool Packed { get; set; }

    /// <summary>The oneof index plus one; 0 for a field outside any oneof.</summary>
    public int OneofIndex { get; set; }

    /// <summary>Position in the owner's <see cref="PbType.SortedFields"/>.</summary>
    public int Index { get; set; }

    /// <summary>Index of the interned name string in the state's field-name table (0 = not there yet).</summary>
    public int KeyRef { get; set; }

    /// <summary>Address of that string's bytes; the table keeps the string alive, so it is stable.</summary>
    public nint KeyPtr { get; set; }

    public bool IsMap => TypeId == PbKinds.Message && Repeated && Type is { IsMap: true };

    /// <summary>Message or enum typed field whose type has been cleared.</summary>
    public bool TypeIsDead => Type is { IsDead: true } && TypeId is PbKinds.Message or PbKinds.Enum;
}
