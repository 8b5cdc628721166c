/*
 * Builds the module table and answers questions about the loaded schema. Static initializers
 * register the function bodies with PbEntry, and Open later binds the resulting ids to names in a
 * new table. The query functions look types up in the current state's database and mostly return
 * no values when a type is missing or dead. Types and Fields hand Lua an iterator whose control
 * value is the last name, so the iteration keeps no state of its own and looks its place up again
 * at each step.
 */
using System.Text;
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// The <c>pb</c> module: schema loading, type queries, encode/decode, pack/unpack, hooks, options,
/// states and the hex helpers. Its table holds exactly the 21 functions scripts know.
/// </summary>
internal static unsafe partial class PbModule
{
    /// <summary>
    /// Must stay above Ids: static fields are initialized in textual order, and Ids is built from
    /// this list.
    /// </summary>
    private static readonly (string Name, PbBody Body)[] Functions =
    [
        ("load", Load), ("loadfile", LoadFile), ("encode", Encode), ("decode", Decode), ("pack", Pack),
        ("unpack", Unpack), ("clear", Clear), ("types", Types), ("type", TypeInfo), ("fields", Fields),
        ("field", Field), ("typefmt", TypeFmt), ("enum", EnumValue), ("defaults", Defaults), ("hook", Hook),
        ("encode_hook", EncodeHook), ("option", Option), ("state", State), ("tohex", ToHex),
        ("fromhex", FromHex), ("result", Result),
    ];

    /// <summary>
    /// Runs parallel to Functions: Ids[i] is the registered body of Functions[i], which Open relies
    /// on.
    /// </summary>
    private static readonly int[] Ids = Functions.Select(f => PbEntry.Add(f.Body)).ToArray();
    /// <summary>
    /// The iterator bodies are registered but kept out of the module table; scripts get them only
    /// through pb.types and pb.fields.
    /// </summary>
    private static readonly int TypesNextId = PbEntry.Add(TypesNext);
    private static readonly int FieldsNextId = PbEntry.Add(FieldsNext);
    public static readonly int OpenId = PbEntry.Add(Open);

    /// <summary>The body id of pb.state, which states also carry as their setdefault method.</summary>
    public static int StateId => Ids[Array.FindIndex(Functions, f => f.Name == "state")];

    private static int Open(IntPtr l)
    {
        lua_createtable(l, 0, Functions.Length);
        for (int i = 0; i < Functions.Length; i++) PbEntry.SetFunction(l, Functions[i].Name, Ids[i]);
        return 1;
    }

    /// <summary>
    /// Clears at three depths: without a name the whole database and the state's tables, with a
    /// name one type, with a second argument one field of it. Unknown names are ignored.
    /// </summary>
    private static int Clear(IntPtr l)
    {
        int argc = lua_gettop(l);
        var db = PbStates.PushCurrent(l, out int state);
        if (argc == 0 || IsNoneOrNil(l, 1))
        {
            db.Reset();
            // The state's tables are numbered from 1, so the loop includes TableCount.
            for (int i = 1; i <= PbStates.TableCount; i++) PbStates.ResetTable(l, state, i);
            return 0;
        }
        var type = db.Find(PbArgs.CheckString(l, 1));
        if (type == null) return 0;
        if (argc < 2 || IsNoneOrNil(l, 2))
        {
            // The type is marked, not taken out of the list, so the Order of other types remains a
            // valid position for TypesNext.
            type.IsDead = true;
            type.ClearFields();
            // Cached defaults describe the fields just removed, so the entry goes too.
            PbStates.PushTable(l, state, PbStates.DefaultsCache);
            PushText(l, type.Name);
            lua_pushnil(l);
            lua_rawset(l, -3);
            return 0;
        }
        if (FindField(l, type, 2) is { } field) type.Remove(field);
        return 0;
    }

    /// <summary>
    /// Returns the triple of a generic for: iterator, an unused nil state and a nil control value
    /// that starts at the first type.
    /// </summary>
    private static int Types(IntPtr l)
    {
        PbEntry.Push(l, TypesNextId);
        lua_pushnil(l);
        lua_pushnil(l);
        return 3;
    }

    private static int TypesNext(IntPtr l)
    {
        var db = PbStates.Current(l);
        int from = 0;
        if (!IsNoneOrNil(l, 2))
        {
            if (lua_type(l, 2) != TString) return 0;
            // Only an unknown name ends the loop here. A dead type is accepted, so a loop body may
            // clear the type it was just given.
            var prev = db.Find(StringSpan(l, 2));
            if (prev == null) return 0;
            from = prev.Order + 1;
        }
        var types = db.Types;
        for (int i = from; i < types.Count; i++)
            if (!types[i].IsDead) return PushTypeInfo(l, types[i]);
        return 0;
    }

    /// <summary>
    /// The name must come first, because a generic for passes the first result back as the control
    /// value.
    /// </summary>
    private static int PushTypeInfo(IntPtr l, PbType type)
    {
        PushText(l, type.Name);
        PushText(l, type.BaseName);
        PushText(l, type.IsMap ? "map" : type.IsEnum ? "enum" : "message");
        return 3;
    }

    private static int TypeInfo(IntPtr l)
    {
        var db = PbStates.Current(l);
        var type = db.Find(PbArgs.CheckString(l, 1));
        return type is { IsDead: false } ? PushTypeInfo(l, type) : 0;
    }

    /// <summary>Field lookup of pb.field/pb.enum/pb.clear: by number when the argument converts to an integer, else by name.</summary>
    private static PbField? FindField(IntPtr l, PbType type, int idx)
    {
        // Numbers outside int are rejected before the cast, which would wrap: 4294967297 would
        // become field 1.
        if (TryInteger(l, idx, out long number))
            return number is >= int.MinValue and <= int.MaxValue ? type.FieldByNumber((int)number) : null;
        if (lua_type(l, idx) != TString) return null;
        return type.FieldByName(StringSpan(l, idx));
    }

    /// <summary>
    /// Pushes name, number, type name, default or nil, and label; a oneof member adds the oneof's
    /// name and index, making seven values.
    /// </summary>
    private static int PushFieldInfo(IntPtr l, PbField f)
    {
        PushText(l, f.Name);
        lua_pushinteger(l, f.Number);
        // Members of an enum report the enum itself as their type. Message, enum and group fields
        // report the referenced type if it is resolved; otherwise the name comes from the type id.
        string typeName = f.Owner.IsEnum ? f.Owner.Name
            : f.Type != null && f.TypeId is PbKinds.Message or PbKinds.Enum or PbKinds.Group ? f.Type.Name
            : PbKinds.TypeName(f.TypeId);
        PushText(l, typeName);
        if (f.DefaultValue != null) PushText(l, f.DefaultValue); else lua_pushnil(l);
        PushText(l, f.Repeated ? (f.Packed ? "packed" : "repeated") : "optional");
        // OneofIndex counts from 1 with 0 for none, while scripts see it from 0, hence the
        // subtraction below.
        if (f.OneofIndex == 0) return 5;
        PushText(l, f.Owner.OneofName(f.OneofIndex) ?? "");
        lua_pushinteger(l, f.OneofIndex - 1);
        return 7;
    }

    private static int Field(IntPtr l)
    {
        var db = PbStates.Current(l);
        var type = db.Find(PbArgs.CheckString(l, 1));
        if (type is null or { IsDead: true }) return 0;
        return FindField(l, type, 2) is { } f ? PushFieldInfo(l, f) : 0;
    }

    /// <summary>
    /// Checks only that a name was given. FieldsNext looks the type up, so an unknown type yields
    /// an empty loop, not an error.
    /// </summary>
    private static int Fields(IntPtr l)
    {
        PbArgs.CheckString(l, 1);
        PbEntry.Push(l, FieldsNextId);
        lua_pushvalue(l, 1);
        lua_pushnil(l);
        return 3;
    }

    private static int FieldsNext(IntPtr l)
    {
        var db = PbStates.Current(l);
        if (lua_type(l, 1) != TString && lua_type(l, 1) != TNumber) return 0;
        var type = db.Find(StringSpan(l, 1));
        if (type is null or { IsDead: true }) return 0;
        var fields = type.SortedFields;
        int from = 0;
        if (!IsNoneOrNil(l, 2))
        {
            if (lua_type(l, 2) != TString) return 0;
            var prev = type.FieldByName(StringSpan(l, 2));
            // The place is found again from the name at each step; a field removed during the loop
            // is not found and ends it.
            int at = prev == null ? -1 : Array.IndexOf(fields, prev);
            if (at < 0) return 0;
            from = at + 1;
        }
        return from < fields.Length ? PushFieldInfo(l, fields[from]) : 0;
    }

    /// <summary>
    /// Translates between names, format letters and numbers, always returning two values. The order
    /// of tests matters: a single byte is taken as a letter even if a type has that name, and a
    /// loaded type hides a built-in name.
    /// </summary>
    private static int TypeFmt(IntPtr l)
    {
        var bytes = PbArgs.CheckString(l, 1);
        if (bytes.Length == 1)
        {
            // For a letter the number is the type id: "i" gives "int32" and 5, an unknown letter
            // "!" and -1.
            int id = PbKinds.FromLetter((char)bytes[0]);
            PushText(l, id > 0 ? PbKinds.TypeName(id) : "!");
            lua_pushinteger(l, id);
            return 2;
        }
        var db = PbStates.Current(l);
        if (db.Find(bytes) is { IsDead: false })
        {
            PushText(l, "message");
            lua_pushinteger(l, PbKinds.WireBytes);
            return 2;
        }
        string name = Encoding.UTF8.GetString(bytes);
        int type = PbKinds.FromName(name);
        // For a type name the number is the wire type: "sint32" has id 17, so it gives "j" and 0.
        if (type > 0)
        {
            PushText(l, PbKinds.Letters[type].ToString());
            lua_pushinteger(l, PbKinds.WireOf(type));
            return 2;
        }
        (string fmt, int wire) = name switch
        {
            "varint" => ("v", 0),
            "64bit" => ("q", 1),
            "bytes" => ("s", 2),
            "gstart" => ("!", 3),
            "gend" => ("!", 4),
            "32bit" => ("d", 5),
            _ => ("!", 11),
        };
        PushText(l, fmt);
        lua_pushinteger(l, wire);
        return 2;
    }

    private static int EnumValue(IntPtr l)
    {
        var db = PbStates.Current(l);
        var type = db.Find(PbArgs.CheckString(l, 1));
        if (type is null or { IsDead: true }) return 0;
        if (FindField(l, type, 2) is not { } f) return 0;
        // Goes by the Lua type of the argument, not by how FindField matched: a number asks for
        // the name, a string for the value. The cast through long keeps the sign of negative
        // values.
        if (lua_type(l, 2) == TNumber) PushText(l, f.Name);
        else IntegerValues.Push(l, (ulong)(long)f.Number, true, db.Options.Int64);
        return 1;
    }
}
