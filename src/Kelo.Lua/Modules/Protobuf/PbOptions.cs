namespace Kelo.Lua.Modules.Protobuf;

/// <summary>How decode fills in values that are not on the wire.</summary>
internal enum DefaultsMode
{
    /// <summary>proto3 types as <see cref="Use"/>, proto2 types as <see cref="None"/>.</summary>
    Auto,
    None,
    Use,
    Metatable,
}

/// <summary>How 64-bit integers outside the 32-bit window come back to Lua.</summary>
internal enum Int64Mode
{
    Number,
    String,
    HexString,
}

/// <summary>The <c>pb.option</c> switches of one state; a fresh state has the defaults below.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue;
    public Int64Mode Int64 = Int64Mode.Number;
    public bool EncodeOrder;
    public bool EncodeDefaultValues;
    public DefaultsMode Defaults = DefaultsMode.Auto;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    public bool DecodeHooks;
    public bool EncodeHooks;

    /// <summary>Applies option <paramref name="name"/>; false when there is no such option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = Int64Mode.Number; break;
            case "int64_as_string": Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": Int64 = Int64Mode.HexString; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "auto_default_values": Defaults = DefaultsMode.Auto; break;
            case "no_default_values": Defaults = DefaultsMode.None; break;
            case "use_default_values": Defaults = DefaultsMode.Use; break;
            case "use_default_metatable": Defaults = DefaultsMode.Metatable; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            default: return false;
        }
        return true;
    }

    /// <summary>The mode decode uses for a new table of <paramref name="type"/>.</summary>
    public DefaultsMode EffectiveMode(PbType type) =>
        Defaults == DefaultsMode.Auto ? (type.IsProto3 ? DefaultsMode.Use : DefaultsMode.None) : Defaults;
}
