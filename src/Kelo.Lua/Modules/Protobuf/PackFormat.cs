/*
 * Interprets a format string one byte at a time, appending wire data to a buffer. Most letters
 * consume the next Lua argument, while parentheses consume none and wrap the bytes between them in
 * a length prefix. Bytes are appended as the format is read, so an error midway leaves partial
 * output for the caller to discard.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>The format language of <c>buffer.pack</c>: raw wire pieces, typed values, nested lengths.</summary>
internal static unsafe class PackFormat
{
    private const int MaxLevels = 100;

    /// <summary>Appends the values after the format at <paramref name="fmtIndex"/> to <paramref name="b"/>.</summary>
    public static void Pack(IntPtr l, ByteBuffer* b, int fmtIndex)
    {
        var fmt = PbArgs.CheckString(l, fmtIndex).ToArray();
        int arg = fmtIndex + 1;
        // Start offsets of the open groups, innermost last; depth is the number in use.
        Span<int> levels = stackalloc int[MaxLevels];
        int depth = 0;
        foreach (byte c in fmt)
        {
            switch ((char)c)
            {
                case 'v':
                    b->WriteVarint(IntegerValues.Check(l, arg, arg));
                    arg++;
                    break;
                case 'd':
                    // Keeps the low 32 bits, so -1 is written as FF FF FF FF.
                    b->WriteFixed32((uint)IntegerValues.Check(l, arg, arg));
                    arg++;
                    break;
                case 'q':
                    b->WriteFixed64(IntegerValues.Check(l, arg, arg));
                    arg++;
                    break;
                case 'c':
                case 's':
                {
                    DataArg.Get(l, arg, out byte* p, out int len);
                    // Copied first, because the argument may be the target buffer itself, whose
                    // storage can move when the write makes it grow.
                    var bytes = new ReadOnlySpan<byte>(p, len).ToArray();
                    if (c == 's') b->WriteVarint((uint)len);
                    b->WriteRaw(bytes);
                    arg++;
                    break;
                }
                case '(':
                    if (depth == MaxLevels) throw PbError.Plain("format level overflow");
                    levels[depth++] = b->Length;
                    break;
                case ')':
                    if (depth == 0) throw PbError.Arg(fmtIndex, "unexpected ')' in format");
                    // Inserts the length in front of the group's bytes: "(v)" with 300 turns AC 02
                    // into 02 AC 02. Inner groups close first, so the outer start offsets stay
                    // valid.
                    b->InsertLength(levels[--depth]);
                    break;
                case '#':
                {
                    // Takes the start offset from the argument, counted from the beginning of the
                    // buffer and not from this call's output. The range check comes first so that
                    // the cast to int cannot wrap.
                    ulong at = IntegerValues.Check(l, arg, arg);
                    if (at > int.MaxValue || !b->InsertLength((int)at)) throw PbError.Plain("encode bytes failed");
                    arg++;
                    break;
                }
                default:
                {
                    int type = PbKinds.FromLetter((char)c);
                    if (type < 0) throw PbError.Arg(fmtIndex, $"invalid formater: '{(char)c}'");
                    // Refused because a single letter cannot say which message type to use.
                    if (type is PbKinds.Message or PbKinds.Group) throw PbError.Arg(arg, $"unknown type {PbKinds.TypeName(type)}");
                    // Written without a tag and with zeros kept, since the format asked for the
                    // value explicitly.
                    var result = ScalarCodec.Write(l, b, type, arg, false, true, 0);
                    if (result == ScalarCodec.WriteResult.BadNumber)
                        throw PbError.Arg(arg, $"number/'#number' expected for type '{PbKinds.TypeName(type)}', got {IntegerValues.FailedTypeName(l, arg)}");
                    if (result == ScalarCodec.WriteResult.BadString)
                        throw PbError.Arg(arg, $"string expected for type '{PbKinds.TypeName(type)}', got {TypeName(l, arg)}");
                    arg++;
                    break;
                }
            }
        }
        if (depth != 0) throw PbError.Arg(fmtIndex + 1, "unmatch '(' in format");
    }
}
