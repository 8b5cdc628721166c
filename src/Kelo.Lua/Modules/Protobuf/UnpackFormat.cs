/*
 * Walks a format string one byte at a time, either moving the cursor of a slice view or decoding
 * the value at the cursor onto the Lua stack. Unpack builds a fresh WireReader for each value
 * letter and copies its position back to the view only after the value is pushed. A letter that
 * throws therefore leaves the cursor at the start of its value, while the advance made by earlier
 * letters stays.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>The format language of <c>slice:unpack</c>: positions, raw wire pieces and typed values.</summary>
internal static unsafe class UnpackFormat
{
    /// <summary>
    /// Reads the values the format at <paramref name="fmtIndex"/> names from <paramref name="view"/>
    /// (advancing it) and pushes them above <paramref name="top"/>; returns how many.
    /// </summary>
    public static int Unpack(IntPtr l, byte* data, ref SliceView view, int fmtIndex, int top)
    {
        var fmt = PbArgs.CheckString(l, fmtIndex).ToArray();
        int arg = fmtIndex + 1;
        var mode = PbStates.Current(l).Options.Int64;
        foreach (byte c in fmt)
        {
            // Checked for each letter because the number of results grows with the format, not
            // with a fixed bound.
            if (lua_checkstack(l, 4) == 0) throw PbError.Plain("too many results to unpack");
            int length = view.End - view.Start;
            switch ((char)c)
            {
                case '@':
                    lua_pushinteger(l, view.Pos - view.Start + 1);
                    continue;
                case '*':
                case '+':
                {
                    if (arg >= top) throw PbError.Arg(fmtIndex, "format argument exceed");
                    long n = PbArgs.CheckInteger(l, arg++);
                    // For '*' a negative n counts from the end: with length 10, -1 gives 10, the
                    // last byte, and 0 is clamped to 1. Position 11, one past the data, is legal
                    // and means the end.
                    long at = c == '*' ? (n < 0 ? length + n + 1 : n) : view.Pos - view.Start + 1 + n;
                    at = Math.Clamp(at, 1, (long)length + 1);
                    view.Pos = view.Start + (int)at - 1;
                    continue;
                }
            }
            // Cursor letters have already continued, so they work at the end too. Any other
            // letter, even an unknown one, gives a single nil here and drops the rest of the
            // format.
            if (view.Pos >= view.End)
            {
                lua_pushnil(l);
                return lua_gettop(l) - top;
            }
            // The origin is the start of the view, so offsets in error messages count from there,
            // whereas view.Pos counts from data.
            var r = new WireReader(data + view.Start, data + view.Pos, data + view.End);
            int offset = r.Offset;
            switch ((char)c)
            {
                case 'v':
                    if (!r.TryVarint(out ulong v)) throw PbError.Plain($"invalid varint value at offset {offset}");
                    IntegerValues.Push(l, v, true, mode);
                    break;
                case 'd':
                    if (!r.TryFixed32(out uint d)) throw PbError.Plain($"invalid fixed32 value at offset {offset}");
                    IntegerValues.Push(l, d, true, mode);
                    break;
                case 'q':
                    if (!r.TryFixed64(out ulong q)) throw PbError.Plain($"invalid fixed64 value at offset {offset}");
                    IntegerValues.Push(l, q, true, mode);
                    break;
                case 's':
                    if (!r.TryBytes(out byte* p, out int len)) throw PbError.Plain($"invalid bytes value at offset {offset}");
                    lua_pushlstring(l, p, (nuint)len);
                    break;
                case 'c':
                {
                    if (arg >= top) throw PbError.Arg(fmtIndex, "format argument exceed");
                    long count = PbArgs.CheckInteger(l, arg++);
                    if (count < 0 || count > r.Remaining) throw PbError.Plain($"invalid sub string at offset {offset}");
                    lua_pushlstring(l, r.P, (nuint)count);
                    r.P += count;
                    break;
                }
                default:
                {
                    int type = PbKinds.FromLetter((char)c);
                    if (type < 0) throw PbError.Arg(fmtIndex, $"invalid formater: '{(char)c}'");
                    // A message letter names no message type to decode with, so the value is read
                    // as bytes.
                    if (type == PbKinds.Message) type = PbKinds.Bytes;
                    ScalarCodec.Read(l, ref r, type, mode);
                    break;
                }
            }
            view.Pos = (int)(r.P - data);
        }
        return lua_gettop(l) - top;
    }
}
