using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// Decodes protobuf messages into Lua tables. Lenient in the ways scripts rely on: an unreadable
/// tag ends the message quietly, unknown fields are skipped (or stepped over when they cannot be
/// skipped), repeated numeric fields accept packed and unpacked records alike.
/// </summary>
internal unsafe struct MessageDecoder
{
    /// <summary>The call state (public so callers can build default tables with the same state).</summary>
    public PbCall Call;
    private readonly PbOptions _o;

    public MessageDecoder(PbCall call)
    {
        Call = call;
        _o = call.Db.Options;
    }

    /// <summary>
    /// Decodes every field in <paramref name="r"/> into the table at <paramref name="t"/> (absolute).
    /// Returns the set of fields seen, as bits by <see cref="PbField.Index"/> (bit 63 stands for
    /// every index from 63 on).
    /// </summary>
    public ulong DecodeMessage(PbType type, ref WireReader r, int t)
    {
        IntPtr l = Call.L;
        ulong seen = 0;
        _ = type.SortedFields;
        Call.Enter();
        while (r.TryVarint32(out uint tag))
        {
            var f = type.FieldByNumber((int)(tag >> 3));
            if (f == null)
            {
                r.TrySkipValue(tag);
                continue;
            }
            int wire = (int)(tag & 7);
            int top = lua_gettop(l);
            seen |= 1UL << Math.Min(f.Index, 63);
            if (f.IsMap)
            {
                CheckWire(f, wire, ref r);
                DecodeMapEntry(f, ref r, t);
            }
            else if (f.Repeated)
            {
                DecodeRepeated(f, wire, ref r, t);
            }
            else
            {
                if (f.OneofIndex != 0 && type.OneofName(f.OneofIndex) is { } oneof)
                {
                    PushText(l, oneof);
                    Call.PushKey(f);
                    lua_rawset(l, t);
                }
                CheckWire(f, wire, ref r);
                Call.PushKey(f);
                PushValue(f, ref r);
                lua_rawset(l, t);
            }
            lua_settop(l, top);
        }
        Call.Leave();
        return seen;
    }

    /// <summary>Runs the decode hook of <paramref name="type"/> on the table on top, replacing it with a non-nil result.</summary>
    public void HookTop(PbType type)
    {
        if (Call.HooksIndex == 0) return;
        int top = lua_gettop(Call.L);
        int result = Call.RunHook(type, top);
        if (result != top)
        {
            lua_copy(Call.L, result, top);
            lua_settop(Call.L, top);
        }
    }

    public readonly void CheckWire(PbField f, int wire, ref WireReader r)
    {
        int expected = PbKinds.WireOf(f.TypeId);
        if (expected == wire) return;
        string kind = (f.Packed ? "packed " : "") + (f.Repeated ? "repeated " : "");
        throw PbError.Plain($"type mismatch for {kind}field '{f.Name}' at offset {r.Offset}, " +
            $"{PbKinds.WireName(expected)} expected for type {PbKinds.TypeName(f.TypeId)}, got {PbKinds.WireName(wire)}");
    }

    /// <summary>Pushes the decoded value of one element of <paramref name="f"/> (nil for a cleared message type).</summary>
    public void PushValue(PbField f, ref WireReader r)
    {
        IntPtr l = Call.L;
        switch (f.TypeId)
        {
            case PbKinds.Message:
            {
                ScalarCodec.Bytes(ref r, out byte* start, out int len);
                var type = f.Type;
                if (type == null || type.IsDead)
                {
                    lua_pushnil(l);
                    return;
                }
                PbDefaults.NewEmpty(ref Call, type);
                int t = lua_gettop(l);
                var sub = new WireReader(r.Origin, start, start + len);
                ulong seen = DecodeMessage(type, ref sub, t);
                PbDefaults.Fill(ref Call, type, t, seen);
                HookTop(type);
                return;
            }
            case PbKinds.Enum:
            {
                ulong v = ScalarCodec.Varint(ref r);
                if (!_o.EnumAsValue && f.Type?.FieldByNumber((int)v) is { } named)
                {
                    Call.PushKey(named);
                }
                else
                {
                    IntegerValues.Push(l, v, true, _o.Int64);
                }
                if (f.Type != null) HookTop(f.Type);
                return;
            }
            default:
                ScalarCodec.Read(l, ref r, f.TypeId, _o.Int64);
                return;
        }
    }

    /// <summary>Pushes <c>t[f.Name]</c> (metatables honoured) when it is a table, otherwise stores and pushes a new one.</summary>
    private void PushArray(PbField f, int t, bool map)
    {
        IntPtr l = Call.L;
        Call.PushKey(f);
        int type = lua_rawget(l, t);
        if (type == TNil && lua_getmetatable(l, t) != 0)
        {
            Pop(l, 2);
            type = TableAccess.Get(l, t, f.NameBytes);
        }
        if (type == TTable)
        {
            PbDefaults.SetPseudoMetatable(ref Call, lua_gettop(l), map);
            return;
        }
        Pop(l, 1);
        PbDefaults.NewArray(ref Call, map);
        lua_pushvalue(l, -1);
        Call.SetFieldValue(t, f);
    }

    private void DecodeRepeated(PbField f, int wire, ref WireReader r, int t)
    {
        PushArray(f, t, false);
        DecodeElements(f, wire, ref r, lua_gettop(Call.L));
    }

    /// <summary>Appends the element(s) of one record of repeated field <paramref name="f"/> to the table at <paramref name="array"/>.</summary>
    public void DecodeElements(PbField f, int wire, ref WireReader r, int array)
    {
        IntPtr l = Call.L;
        if (wire != PbKinds.WireBytes || PbKinds.IsLengthDelimited(f.TypeId))
        {
            CheckWire(f, wire, ref r);
            PushValue(f, ref r);
            if (lua_type(l, -1) != TNil) lua_rawseti(l, array, (long)lua_rawlen(l, array) + 1);
            else Pop(l, 1);
            return;
        }
        ScalarCodec.Bytes(ref r, out byte* start, out int len);
        var packed = new WireReader(r.Origin, start, start + len);
        long n = (long)lua_rawlen(l, array);
        while (!packed.AtEnd)
        {
            PushValue(f, ref packed);
            lua_rawseti(l, array, ++n);
        }
    }

    private void DecodeMapEntry(PbField f, ref WireReader r, int t)
    {
        PushArray(f, t, true);
        DecodeEntry(f, ref r, lua_gettop(Call.L));
    }

    /// <summary>Adds one map entry of <paramref name="f"/> to the table at <paramref name="map"/> (stack kept).</summary>
    public void DecodeEntry(PbField f, ref WireReader r, int map)
    {
        IntPtr l = Call.L;
        int top = lua_gettop(l);
        if (top != map)
        {
            lua_pushvalue(l, map);
            map = top + 1;
        }
        ScalarCodec.Bytes(ref r, out byte* start, out int len);
        var entry = new WireReader(r.Origin, start, start + len);
        var keyField = f.Type!.FieldByNumber(1);
        var valueField = f.Type.FieldByNumber(2);
        lua_pushnil(l);
        lua_pushnil(l);
        int key = map + 1, value = map + 2;
        while (entry.TryVarint32(out uint tag))
        {
            int number = (int)(tag >> 3);
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            if (field == null) continue;
            CheckWire(field, (int)(tag & 7), ref entry);
            PushValue(field, ref entry);
            lua_copy(l, -1, number == 1 ? key : value);
            lua_settop(l, value);
        }
        if (lua_type(l, key) == TNil && keyField != null && PbDefaults.Push(ref Call, keyField, true)) Replace(l, key);
        if (lua_type(l, value) == TNil && valueField != null && PbDefaults.Push(ref Call, valueField, true)) Replace(l, value);
        bool usable = lua_type(l, key) != TNil && lua_type(l, value) != TNil
            && !(lua_type(l, key) == TNumber && lua_isinteger(l, key) == 0 && double.IsNaN(lua_tonumberx(l, key, null)));
        if (usable)
        {
            lua_pushvalue(l, key);
            lua_pushvalue(l, value);
            lua_rawset(l, map);
        }
        lua_settop(l, top);
    }
}
