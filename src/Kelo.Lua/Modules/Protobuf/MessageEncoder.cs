/*
 * Writes Lua tables as protobuf wire bytes into a buffer that the caller supplies. EncodeMessage
 * finds the fields present in a table, EncodeField splits them into map, repeated and singular,
 * and WriteValue ends each path, recursing into EncodeMessage for sub-messages. Values are
 * addressed by absolute stack index, so the loops restore the stack top after each value, which
 * also drops whatever a hook left there. Errors leave as exceptions with the bytes written so far
 * still in the buffer.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// Encodes Lua tables as protobuf messages of a loaded type. Every field error is an argument
/// error of argument #2 of the public function, whatever the nesting depth.
/// </summary>
/// <remarks>
/// Table keys that are not field names are ignored. proto3 singular scalars equal to zero are
/// skipped unless <c>encode_default_values</c> is on; oneof members are all written when present.
/// A sub-message is written with a one-byte length placeholder that is patched (and the content
/// moved) once its size is known.
/// </remarks>
internal unsafe struct MessageEncoder
{
    /// <summary>
    /// Full writes tag and value, NoZero does the same but leaves out zero scalars and empty
    /// messages, and Raw leaves out the tag, as packed elements need.
    /// </summary>
    private enum Mode { Full, NoZero, Raw }

    /// <summary>
    /// Must not become readonly: Enter and Leave would then change Depth on a temporary copy and
    /// the nesting limit would stop working.
    /// </summary>
    private PbCall _call;
    private readonly ByteBuffer* _b;
    private readonly PbOptions _o;

    public MessageEncoder(PbCall call, ByteBuffer* buffer)
    {
        _call = call;
        _b = buffer;
        _o = call.Db.Options;
    }

    /// <summary>Runs the encode hook of the root type (when hooks are on) on the value at idx.</summary>
    public int RootHook(PbType type, int idx) => _call.RunHook(type, idx);

    /// <summary>Encodes the table at <paramref name="t"/> (absolute index) as <paramref name="type"/>.</summary>
    public void EncodeMessage(int t, PbType type)
    {
        IntPtr l = _call.L;
        _call.Enter();
        // Ordered mode asks the table for each field in SortedFields order, so output order is
        // repeatable. The other branch follows lua_next, whose order is unspecified.
        if (_o.EncodeOrder)
        {
            foreach (var f in type.SortedFields)
            {
                int top = lua_gettop(l);
                if (TableAccess.Get(l, t, f.NameBytes) != TNil) EncodeField(f, top + 1);
                lua_settop(l, top);
            }
        }
        else
        {
            lua_pushnil(l);
            while (lua_next(l, t) != 0)
            {
                int top = lua_gettop(l);
                if (lua_type(l, -2) == TString && _call.FieldForKey(type, -2) is { } f) EncodeField(f, top);
                // Keeps the key on top, because lua_next needs it to find the next pair.
                lua_settop(l, top - 1);
            }
        }
        _call.Leave();
    }

    /// <summary>Encodes field <paramref name="f"/> with the value at <paramref name="v"/> (map, repeated or singular).</summary>
    public void EncodeField(PbField f, int v)
    {
        if (f.IsMap)
        {
            EncodeMap(f, v);
            return;
        }
        if (f.Repeated)
        {
            EncodeRepeated(f, v);
            return;
        }
        if (f.TypeIsDead) return;
        // Messages are excluded, so a present but empty sub-message is still written as a tag and
        // length 0. Oneof members are excluded because a zero there still tells which member is
        // set.
        bool noZero = f.Owner.IsProto3 && f.OneofIndex == 0 && f.TypeId != PbKinds.Message && !_o.EncodeDefaultValues;
        WriteValue(f, v, noZero ? Mode.NoZero : Mode.Full);
    }

    private void EncodeRepeated(PbField f, int v)
    {
        IntPtr l = _call.L;
        if (lua_type(l, v) != TTable) throw PbError.Arg(2, $"table expected at field '{f.Name}', got {TypeName(l, v)}");
        int top = lua_gettop(l);
        if (f.Packed)
        {
            // Element 1 decides whether the list is empty. An empty list is either dropped or
            // written as a tag with length 0, depending on syntax and options.
            if (lua_rawgeti(l, v, 1) == TNil)
            {
                lua_settop(l, top);
                if (f.Owner.IsProto3 && f.OneofIndex == 0 && !_o.EncodeDefaultValues) return;
                _b->WriteVarint(Tag(f.Number, PbKinds.WireBytes));
                _b->WriteByte(0);
                return;
            }
            lua_settop(l, top);
            _b->WriteVarint(Tag(f.Number, PbKinds.WireBytes));
            int at = _b->Length;
            _b->WriteByte(0);
            // Stops at the first nil, so {1, nil, 3} writes only 1. For int32 field 4, {1, 300}
            // gives 22 03 01 AC 02: tag, length 3, then the untagged varints.
            for (long i = 1; lua_rawgeti(l, v, i) != TNil; i++)
            {
                WriteValue(f, top + 1, Mode.Raw);
                lua_settop(l, top);
            }
            lua_settop(l, top);
            _b->PatchLength(at);
            return;
        }
        for (long i = 1; lua_rawgeti(l, v, i) != TNil; i++)
        {
            // Full rather than NoZero: dropping a zero element would shift the later ones.
            WriteValue(f, top + 1, Mode.Full);
            lua_settop(l, top);
        }
        lua_settop(l, top);
    }

    private void EncodeMap(PbField f, int v)
    {
        IntPtr l = _call.L;
        if (lua_type(l, v) != TTable) throw PbError.Arg(2, $"table expected at field '{f.Name}', got {TypeName(l, v)}");
        var entry = f.Type!;
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        if (keyField == null || valueField == null) return;
        uint tag = Tag(f.Number, PbKinds.WireBytes);
        lua_pushnil(l);
        while (lua_next(l, v) != 0)
        {
            int top = lua_gettop(l);
            // Each pair is its own tagged record. With a string key and an integer value, {a = 0}
            // in field 3 gives 1A 03 0A 01 61; the zero value is omitted and
            // MessageDecoder.DecodeEntry restores it from the defaults.
            _b->WriteVarint(tag);
            int at = _b->Length;
            _b->WriteByte(0);
            WriteValue(keyField, top - 1, Mode.NoZero);
            WriteValue(valueField, top, Mode.NoZero);
            _b->PatchLength(at);
            lua_settop(l, top - 1);
        }
    }

    private void WriteValue(PbField f, int v, Mode mode)
    {
        IntPtr l = _call.L;
        switch (f.TypeId)
        {
            case PbKinds.Enum:
                WriteEnum(f, v, mode);
                return;
            case PbKinds.Message:
            {
                // The hook runs before the table check, so it may turn another kind of value into
                // a table.
                if (_o.EncodeHooks && f.Type != null) v = _call.RunHook(f.Type, v);
                if (lua_type(l, v) != TTable) throw PbError.Arg(2, $"table expected at field '{f.Name}', got {TypeName(l, v)}");
                // Taken before the tag, so that rewinding to it removes tag and placeholder
                // together.
                int start = _b->Length;
                if (mode != Mode.Raw) _b->WriteVarint(Tag(f.Number, PbKinds.WireBytes));
                int at = _b->Length;
                _b->WriteByte(0);
                EncodeMessage(v, f.Type!);
                // A length of at + 1 means that only the placeholder was written. Only map values
                // reach this, since EncodeField never passes NoZero for a message.
                if (mode == Mode.NoZero && _b->Length == at + 1)
                {
                    _b->Length = start;
                    return;
                }
                _b->PatchLength(at);
                return;
            }
        }
        var result = ScalarCodec.Write(l, _b, f.TypeId, v, mode == Mode.NoZero, mode == Mode.Raw, Tag(f.Number, PbKinds.WireOf(f.TypeId)));
        switch (result)
        {
            case ScalarCodec.WriteResult.Ok:
                return;
            case ScalarCodec.WriteResult.BadNumber:
                throw PbError.Arg(2, $"number/'#number' expected for field '{f.Name}', got {IntegerValues.FailedTypeName(l, v)}");
            case ScalarCodec.WriteResult.BadString:
                throw PbError.Arg(2, $"string expected for field '{f.Name}', got {TypeName(l, v)}");
            default:
                throw PbError.Arg(2, $"unknown type {PbKinds.TypeName(f.TypeId)}");
        }
    }

    private void WriteEnum(PbField f, int v, Mode mode)
    {
        IntPtr l = _call.L;
        if (_o.EncodeHooks && f.Type != null) v = _call.RunHook(f.Type, v);
        ulong n;
        int type = lua_type(l, v);
        if (type == TNumber)
        {
            if (!TryInteger(l, v, out long i))
            {
                double d = Math.Truncate(lua_tonumberx(l, v, null));
                // Truncates fractions toward zero (2.7 gives 2, -2.7 gives -2), turns NaN into 0
                // and clamps at the 64-bit limits, because casting an out-of-range double has no
                // dependable result.
                i = double.IsNaN(d) ? 0 : d >= 9.2233720368547758e18 ? long.MaxValue : d <= -9.2233720368547758e18 ? long.MinValue : (long)d;
            }
            n = (ulong)i;
        }
        else if (type == TString)
        {
            // Declared names are tried before numeric text. Going through long sign-extends a
            // negative number, so -1 becomes 64 one bits.
            if (f.Type?.FieldByName(StringSpan(l, v)) is { } value) n = (ulong)(long)value.Number;
            else if (IntegerValues.TryRead(l, v, out n, out _) != IntegerValues.Outcome.Ok)
                throw PbError.Arg(2, $"can not encode unknown enum '{ToText(l, v)}' at field '{f.Name}'");
        }
        else
        {
            throw PbError.Arg(2, $"number/string expected at enum field '{f.Name}', got {TypeName(l, v)}");
        }
        if (mode == Mode.NoZero && n == 0) return;
        if (mode != Mode.Raw) _b->WriteVarint(Tag(f.Number, PbKinds.WireVarint));
        _b->WriteVarint(n);
    }

    /// <summary>
    /// Puts the field number above the three wire-type bits: field 5 with wire type 2 gives 42. A
    /// large number may shift into the sign bit, which the cast to uint reads as an ordinary top
    /// bit.
    /// </summary>
    public static uint Tag(int number, int wire) => (uint)(number << 3 | wire);
}
