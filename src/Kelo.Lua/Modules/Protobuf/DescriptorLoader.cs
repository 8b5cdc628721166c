/*
 * Turns descriptor bytes into database entries in two phases. Load first parses the input into
 * private FileProto trees, then walks them with Register and its helpers to create or update types
 * and fields. Parsing rests on ReadMessage, which runs a tag loop over a WireReader and hands each
 * tag to a callback; nested messages get their own bounded reader from Sub. Wire errors travel as
 * LoadFailure exceptions up to Load, while the registration helpers signal a missing name by
 * returning false through their callers. Types are looked up by name with GetOrCreate, so a field
 * can refer to a type that is registered after it.
 */
using System.Text;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// Loads a serialized FileDescriptorSet into a <see cref="PbDatabase"/>. Only the descriptor fields
/// the encoder and decoder need are read (names, numbers, labels, types, defaults, packed, oneofs,
/// map entries, extensions, syntax); everything else is skipped.
/// </summary>
/// <remarks>
/// The whole set is parsed first, so a wire error loads nothing; the files are then registered in
/// order. A field must have a name, a message or enum field a type name and an extension its
/// extendee; otherwise the load stops there (files before it stay loaded).
/// </remarks>
internal static unsafe class DescriptorLoader
{
    /// <summary>Loads <paramref name="length"/> bytes at <paramref name="data"/>; the position is 1-based.</summary>
    public static bool Load(PbDatabase db, byte* data, int length, out int position)
    {
        var reader = new WireReader(data, length);
        List<FileProto> files;
        try
        {
            files = ReadSet(ref reader);
        }
        catch (LoadFailure f)
        {
            position = f.Position;
            return false;
        }
        // One past the last byte, so 41 for a 40-byte input. A registration failure below reports
        // this position too, so only the return value tells success from failure.
        position = length + 1;
        foreach (var file in files)
            if (!Register(db, file)) return false;
        return true;
    }

    /// <summary>
    /// Carries the offset of a bad read out through nested callbacks, which return nothing and so
    /// cannot pass a failure back themselves.
    /// </summary>
    private sealed class LoadFailure(int position) : Exception
    {
        public int Position { get; } = position;
    }

    private sealed class FileProto
    {
        public string? Package, Syntax;
        public readonly List<MessageProto> Messages = new();
        public readonly List<EnumProto> Enums = new();
        public readonly List<FieldProto> Extensions = new();
    }

    private sealed class MessageProto
    {
        public string? Name;
        public bool MapEntry;
        public readonly List<FieldProto> Fields = new();
        public readonly List<MessageProto> Nested = new();
        public readonly List<EnumProto> Enums = new();
        public readonly List<FieldProto> Extensions = new();
        /// <summary>
        /// The position in this list is the oneof's index, so an unnamed oneof is kept as null
        /// rather than dropped.
        /// </summary>
        public readonly List<string?> Oneofs = new();
    }

    private sealed class FieldProto
    {
        public string? Name, Extendee, TypeName, Default;
        /// <summary>
        /// Zero stands for absent. OneofIndex is stored 1-based to leave 0 free for a field outside
        /// any oneof.
        /// </summary>
        public int Number, Label, Type, OneofIndex;
        /// <summary>
        /// Three states: null means the option was not given, which lets AddField apply the default
        /// of the file's syntax.
        /// </summary>
        public bool? Packed;
    }

    private sealed class EnumProto
    {
        public string? Name;
        public readonly List<(string? Name, int Number)> Values = new();
    }

    /// <summary>
    /// Action cannot take a ref parameter and a lambda cannot capture one, so the reader is passed
    /// by ref and the object to fill comes as target.
    /// </summary>
    private delegate void FieldReader<T>(ref WireReader r, uint tag, T target);

    /// <summary>Runs the tag loop of one message, handing every tag to <paramref name="onTag"/>.</summary>
    private static void ReadMessage<T>(ref WireReader r, T target, FieldReader<T> onTag)
    {
        while (!r.AtEnd)
        {
            // Taken before the read, so that an error points at the start of the tag and not into
            // the middle of it.
            int at = r.Offset;
            if (!r.TryVarint32(out uint tag)) throw new LoadFailure(at);
            // The callback must consume the tag's value, by reading or skipping it; otherwise the
            // next turn would take value bytes for a tag.
            onTag(ref r, tag, target);
        }
    }

    private static void Skip(ref WireReader r, uint tag)
    {
        int at = r.Offset;
        if (!r.TrySkipValue(tag)) throw new LoadFailure(at);
    }

    /// <summary>
    /// Reads a length-prefixed value and returns a reader confined to it, while r moves on past it.
    /// Passing on r.Origin keeps error offsets relative to the whole input instead of the nested
    /// message.
    /// </summary>
    private static WireReader Sub(ref WireReader r)
    {
        int at = r.Offset;
        if (!r.TryBytes(out byte* start, out int len)) throw new LoadFailure(at);
        return new WireReader(r.Origin, start, start + len);
    }

    /// <summary>
    /// Copies the bytes into a managed string, so the parsed trees do not point into the input.
    /// Invalid UTF-8 becomes replacement characters and does not fail the load.
    /// </summary>
    private static string Text(ref WireReader r)
    {
        int at = r.Offset;
        if (!r.TryBytes(out byte* start, out int len)) throw new LoadFailure(at);
        return Encoding.UTF8.GetString(start, len);
    }

    /// <summary>
    /// Reads a full 64-bit varint and keeps the low 32 bits, because a negative int32 is sent
    /// sign-extended: an enum number of -1 arrives as 64 one bits and casts back to -1.
    /// </summary>
    private static int Int(ref WireReader r)
    {
        int at = r.Offset;
        if (!r.TryVarint(out ulong v)) throw new LoadFailure(at);
        return (int)v;
    }

    private static List<FileProto> ReadSet(ref WireReader r)
    {
        var files = new List<FileProto>();
        ReadMessage(ref r, files, static (ref WireReader r, uint tag, List<FileProto> files) =>
        {
            if (tag != Tag(1, 2)) { Skip(ref r, tag); return; }
            var sub = Sub(ref r);
            var file = new FileProto();
            ReadMessage(ref sub, file, ReadFile);
            files.Add(file);
        });
        return files;
    }

    /// <summary>
    /// The wire type fills the low three bits: Tag(1, 2) is 1 * 8 + 2 = 10. The switches write the
    /// expression out because case labels must be constants.
    /// </summary>
    private static uint Tag(int number, int wire) => (uint)(number << 3 | wire);

    private static void ReadFile(ref WireReader r, uint tag, FileProto file)
    {
        // Matching the whole tag means that a known field number with another wire type reaches
        // default and is skipped. When a single-valued field occurs twice, the later one wins.
        switch (tag)
        {
            case 2 << 3 | 2: file.Package = Text(ref r); break;
            case 4 << 3 | 2: file.Messages.Add(Message(ref r)); break;
            case 5 << 3 | 2: file.Enums.Add(Enum(ref r)); break;
            case 7 << 3 | 2: file.Extensions.Add(Field(ref r)); break;
            case 12 << 3 | 2: file.Syntax = Text(ref r); break;
            default: Skip(ref r, tag); break;
        }
    }

    /// <summary>
    /// Calls itself for nested messages, so the call depth follows the nesting depth of the input.
    /// </summary>
    private static MessageProto Message(ref WireReader r)
    {
        var sub = Sub(ref r);
        var msg = new MessageProto();
        ReadMessage(ref sub, msg, static (ref WireReader r, uint tag, MessageProto m) =>
        {
            switch (tag)
            {
                case 1 << 3 | 2: m.Name = Text(ref r); break;
                case 2 << 3 | 2: m.Fields.Add(Field(ref r)); break;
                case 3 << 3 | 2: m.Nested.Add(Message(ref r)); break;
                case 4 << 3 | 2: m.Enums.Add(Enum(ref r)); break;
                case 6 << 3 | 2: m.Extensions.Add(Field(ref r)); break;
                case 7 << 3 | 2:
                    var options = Sub(ref r);
                    ReadMessage(ref options, m, static (ref WireReader r, uint tag, MessageProto m) =>
                    {
                        if (tag == (7 << 3 | 0)) m.MapEntry = Int(ref r) != 0; else Skip(ref r, tag);
                    });
                    break;
                case 8 << 3 | 2:
                    var oneof = Sub(ref r);
                    // A static callback cannot assign a local of this method, so a one-element
                    // array receives the name.
                    var holder = new string?[1];
                    ReadMessage(ref oneof, holder, static (ref WireReader r, uint tag, string?[] h) =>
                    {
                        if (tag == (1 << 3 | 2)) h[0] = Text(ref r); else Skip(ref r, tag);
                    });
                    m.Oneofs.Add(holder[0]);
                    break;
                default: Skip(ref r, tag); break;
            }
        });
        return msg;
    }

    /// <summary>
    /// Serves ordinary fields and extensions alike. Nothing is validated here; AddField and
    /// RegisterExtension reject missing names later.
    /// </summary>
    private static FieldProto Field(ref WireReader r)
    {
        var sub = Sub(ref r);
        var field = new FieldProto();
        ReadMessage(ref sub, field, static (ref WireReader r, uint tag, FieldProto f) =>
        {
            switch (tag)
            {
                case 1 << 3 | 2: f.Name = Text(ref r); break;
                case 2 << 3 | 2: f.Extendee = Text(ref r); break;
                case 3 << 3 | 0: f.Number = Int(ref r); break;
                case 4 << 3 | 0: f.Label = Int(ref r); break;
                case 5 << 3 | 0: f.Type = Int(ref r); break;
                case 6 << 3 | 2: f.TypeName = Text(ref r); break;
                case 7 << 3 | 2: f.Default = Text(ref r); break;
                case 8 << 3 | 2:
                    var options = Sub(ref r);
                    ReadMessage(ref options, f, static (ref WireReader r, uint tag, FieldProto f) =>
                    {
                        if (tag == (2 << 3 | 0)) f.Packed = Int(ref r) != 0; else Skip(ref r, tag);
                    });
                    break;
                // Shifted to 1-based: index 0 in the input becomes 1, matching the i + 1 that
                // RegisterMessage passes to SetOneofName.
                case 9 << 3 | 0: f.OneofIndex = Int(ref r) + 1; break;
                default: Skip(ref r, tag); break;
            }
        });
        return field;
    }

    private static EnumProto Enum(ref WireReader r)
    {
        var sub = Sub(ref r);
        var e = new EnumProto();
        ReadMessage(ref sub, e, static (ref WireReader r, uint tag, EnumProto e) =>
        {
            switch (tag)
            {
                case 1 << 3 | 2: e.Name = Text(ref r); break;
                case 2 << 3 | 2:
                    var value = Sub(ref r);
                    var holder = new EnumValueHolder();
                    ReadMessage(ref value, holder, static (ref WireReader r, uint tag, EnumValueHolder h) =>
                    {
                        if (tag == (1 << 3 | 2)) h.Name = Text(ref r);
                        else if (tag == (2 << 3 | 0)) h.Number = Int(ref r);
                        else Skip(ref r, tag);
                    });
                    e.Values.Add((holder.Name, holder.Number));
                    break;
                default: Skip(ref r, tag); break;
            }
        });
        return e;
    }

    /// <summary>
    /// Mutable target for the enum value callback; a tuple would be passed by value and its changes
    /// lost. A value without a number keeps 0.
    /// </summary>
    private sealed class EnumValueHolder
    {
        public string? Name;
        public int Number;
    }

    private static bool Register(PbDatabase db, FileProto file)
    {
        bool proto3 = file.Syntax == "proto3";
        // Names are built with a leading dot, the form descriptors use for full type references:
        // package "a.b" and message "M" give ".a.b.M", and without a package ".M".
        string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        foreach (var e in file.Enums)
            if (!RegisterEnum(db, prefix, e)) return false;
        foreach (var m in file.Messages)
            if (!RegisterMessage(db, prefix, m, proto3)) return false;
        foreach (var x in file.Extensions)
            if (!RegisterExtension(db, x, proto3)) return false;
        return true;
    }

    private static bool RegisterEnum(PbDatabase db, string prefix, EnumProto e)
    {
        if (e.Name == null) return false;
        var type = db.GetOrCreate(prefix + "." + e.Name);
        // The entry may already exist, from an earlier load or from a field that referred to it,
        // so its flags are set again here.
        type.IsDead = false;
        type.IsEnum = true;
        type.IsMap = false;
        foreach (var (name, number) in e.Values)
        {
            if (name == null) return false;
            var value = type.Upsert(name, number);
            value.TypeId = 0;
            value.Type = null;
        }
        return true;
    }

    private static bool RegisterMessage(PbDatabase db, string prefix, MessageProto m, bool proto3)
    {
        if (m.Name == null) return false;
        string name = prefix + "." + m.Name;
        var type = db.GetOrCreate(name);
        type.IsDead = false;
        type.IsEnum = false;
        type.IsMap = m.MapEntry;
        type.IsProto3 = proto3;
        // Unnamed oneofs are passed over without renumbering the ones after them.
        for (int i = 0; i < m.Oneofs.Count; i++)
            if (m.Oneofs[i] is { } oneof) type.SetOneofName(i + 1, oneof);
        foreach (var f in m.Fields)
            if (!AddField(db, type, f, proto3)) return false;
        foreach (var x in m.Extensions)
            if (!RegisterExtension(db, x, proto3)) return false;
        // Nested types take the full name of this message as prefix, so "N" inside ".a.M" is
        // registered as ".a.M.N".
        foreach (var e in m.Enums)
            if (!RegisterEnum(db, name, e)) return false;
        foreach (var n in m.Nested)
            if (!RegisterMessage(db, name, n, proto3)) return false;
        return true;
    }

    /// <summary>
    /// Attaches the field to the type it extends, not to the scope that declares it. The syntax
    /// passed on is that of the declaring file.
    /// </summary>
    private static bool RegisterExtension(PbDatabase db, FieldProto x, bool proto3)
    {
        if (x.Extendee == null) return false;
        return AddField(db, db.GetOrCreate(x.Extendee), x, proto3);
    }

    private static bool AddField(PbDatabase db, PbType owner, FieldProto f, bool proto3)
    {
        if (f.Name == null) return false;
        PbType? fieldType = null;
        if (f.Type is PbKinds.Message or PbKinds.Enum)
        {
            if (f.TypeName == null) return false;
            fieldType = db.GetOrCreate(f.TypeName);
        }
        else if (f.TypeName != null && f.Type == PbKinds.Group)
        {
            // Unlike messages and enums, a group without a type name is accepted and simply has no
            // field type.
            fieldType = db.GetOrCreate(f.TypeName);
        }
        var field = owner.Upsert(f.Name, f.Number);
        // Type numbers outside 0 to 18 are stored as 0, so 19 becomes 0.
        field.TypeId = f.Type is >= 0 and <= 18 ? f.Type : 0;
        field.Type = fieldType;
        field.DefaultValue = f.Default;
        field.Repeated = f.Label == 3;
        // Length-delimited types are never packed. For the rest an explicit option wins, and
        // without one a field is packed if it is repeated in a proto3 file.
        field.Packed = !PbKinds.IsLengthDelimited(field.TypeId) && (f.Packed ?? (proto3 && field.Repeated));
        field.OneofIndex = f.OneofIndex;
        return true;
    }
}
