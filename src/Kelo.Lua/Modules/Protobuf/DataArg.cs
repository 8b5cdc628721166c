using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// The "data" arguments of the pb functions: a Lua string, a pb.Buffer (its whole content) or a
/// pb.Slice (its current view). Numbers are not data.
/// </summary>
internal static unsafe class DataArg
{
    /// <summary>The bytes of the data at <paramref name="idx"/>; false when it is not data.</summary>
    /// <remarks>The pointer is valid until the buffer or slice changes or the string leaves the stack.</remarks>
    public static bool TryGet(IntPtr l, int idx, out byte* data, out int length)
    {
        int type = lua_type(l, idx);
        if (type == TString)
        {
            nuint len;
            data = lua_tostringraw(l, idx, &len);
            length = (int)len;
            return true;
        }
        if (type == TUserdata)
        {
            var b = PbBufferModule.Test(l, idx);
            if (b != null)
            {
                data = b->Data;
                length = b->Length;
                return true;
            }
            var s = PbSliceModule.Test(l, idx);
            if (s != null)
            {
                data = s->Data + s->Pos;
                length = s->End - s->Pos;
                return true;
            }
        }
        data = null;
        length = 0;
        return false;
    }

    public static void Get(IntPtr l, int idx, out byte* data, out int length)
    {
        if (!TryGet(l, idx, out data, out length))
            throw PbError.Arg(idx, $"string/buffer/slice expected, got {TypeName(l, idx)}");
    }

    /// <summary>
    /// Like <see cref="Get"/>, but the bytes stay valid whatever Lua code runs meanwhile (hooks):
    /// a buffer's content is copied into a string left on the stack, a slice's string is pushed.
    /// Stack: [-0, +1].
    /// </summary>
    public static void GetStable(IntPtr l, int idx, out byte* data, out int length)
    {
        Get(l, idx, out data, out length);
        if (lua_type(l, idx) == TString)
        {
            lua_pushvalue(l, idx);
            return;
        }
        nuint len;
        data = lua_pushlstring(l, data == null ? (byte*)&len : data, (nuint)length);
        data = lua_tolstring(l, -1, &len);
    }

    /// <summary>The range rule of tohex/result/fromhex and slices: 1-based inclusive, negative from the end, clamped.</summary>
    public static (int Start, int End) Range(long i, long j, int length)
    {
        if (i < 0) i = Math.Max(length + i + 1, 0);
        if (j < 0) j = Math.Max(length + j + 1, 0);
        if (i < 1) i = 1;
        if (j > length) j = length;
        return ((int)Math.Min(i, (long)length + 1), (int)j);
    }
}
