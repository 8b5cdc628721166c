/*
 * Writes a protobuf message as Lua source text by walking its descriptor instead of knowing its
 * type. Of starts the StringBuilder, Append writes one table for one message, and AppendValue
 * writes a single value, calling Append again when that value is a message. Floats and doubles
 * come out as calls to D, so a chunk that embeds the text needs Prelude ahead of it. Nothing is
 * kept between calls; the builder passed along holds the result.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kelo.Lua.Tests.Protobuf;

/// <summary>
/// Writes a Google.Protobuf message as the Lua table pb.decode gives for it (under
/// <c>no_default_values</c> and the default int64/enum modes): only fields present on the wire,
/// 64-bit values as wrapped integers, known enums by name, oneof names set to their member.
/// Doubles are written through <c>D"bytes"</c> (the script prelude defines it) so they are exact.
/// </summary>
public static class LuaLiteral
{
    /// <summary>
    /// string.unpack also returns the position after the value, and the outer parentheses cut that
    /// off. Without them a D call that ends a repeated field's table would add 9 as an extra
    /// element.
    /// </summary>
    public const string Prelude = "local function D(s) return (string.unpack('<d', s)) end\n";

    public static string Of(IMessage message)
    {
        var sb = new StringBuilder();
        Append(sb, message);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, IMessage message)
    {
        sb.Append('{');
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            object value = field.Accessor.GetValue(message);
            // Maps are tested first because a map field also reports IsRepeated and would
            // otherwise be read as a list.
            if (field.IsMap)
            {
                var map = (IDictionary)value;
                if (map.Count == 0) continue;
                // A map field's type is an entry message in which field 1 is the key and field 2
                // the value.
                var keyField = field.MessageType.FindFieldByNumber(1);
                var valueField = field.MessageType.FindFieldByNumber(2);
                sb.Append(field.Name).Append("={");
                foreach (DictionaryEntry e in map)
                {
                    sb.Append('[');
                    AppendValue(sb, keyField, e.Key);
                    sb.Append("]=");
                    AppendValue(sb, valueField, e.Value!);
                    sb.Append(',');
                }
                sb.Append("},");
            }
            else if (field.IsRepeated)
            {
                var list = (IList)value;
                if (list.Count == 0) continue;
                sb.Append(field.Name).Append("={");
                foreach (object item in list)
                {
                    AppendValue(sb, field, item);
                    sb.Append(',');
                }
                sb.Append("},");
            }
            else
            {
                // Fields with presence count once set, even to zero; the others count only when
                // non-zero. An optional int32 set to 0 is written as 0x0, while a plain proto3
                // int32 of 0 is left out.
                bool present = field.HasPresence ? field.Accessor.HasValue(message) : !IsZero(value);
                if (!present) continue;
                sb.Append(field.Name).Append('=');
                AppendValue(sb, field, value);
                sb.Append(',');
                // With field a of oneof o set to 5 the table gets a=0x5,o="a". A proto3 optional
                // field sits in a synthetic oneof, so it gets such an entry as well.
                if (field.ContainingOneof != null) sb.Append(field.ContainingOneof.Name).Append("=\"").Append(field.Name).Append("\",");
            }
        }
        sb.Append('}');
    }

    /// <summary>
    /// Floating-point values are compared by their bits, so -0.0 does not count as zero and stays
    /// in the table, as it would on the wire.
    /// </summary>
    private static bool IsZero(object value) => value switch
    {
        string s => s.Length == 0,
        ByteString b => b.Length == 0,
        bool b => !b,
        double d => BitConverter.DoubleToInt64Bits(d) == 0,
        float f => BitConverter.SingleToInt32Bits(f) == 0,
        int i => i == 0,
        uint u => u == 0,
        long l => l == 0,
        ulong u => u == 0,
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture) == 0,
        _ => false,
    };

    private static void AppendValue(StringBuilder sb, FieldDescriptor field, object value)
    {
        switch (field.FieldType)
        {
            case FieldType.Message:
                Append(sb, (IMessage)value);
                break;
            case FieldType.Enum:
            {
                // A number without a declared name is written in decimal, which keeps its minus
                // sign.
                int n = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                var known = field.EnumType.FindValueByNumber(n);
                if (known != null) sb.Append('"').Append(known.Name).Append('"');
                else sb.Append(n.ToString(CultureInfo.InvariantCulture));
                break;
            }
            case FieldType.Bool:
                sb.Append((bool)value ? "true" : "false");
                break;
            case FieldType.String:
                AppendBytes(sb, Encoding.UTF8.GetBytes((string)value));
                break;
            case FieldType.Bytes:
                AppendBytes(sb, ((ByteString)value).ToByteArray());
                break;
            case FieldType.Double:
                AppendDouble(sb, (double)value);
                break;
            case FieldType.Float:
                AppendDouble(sb, (float)value);
                break;
            case FieldType.Int32:
            case FieldType.SInt32:
            case FieldType.SFixed32:
                // Unboxing needs the exact type int first; going through long then extends the
                // sign. So -1 becomes 0xFFFFFFFFFFFFFFFF, which Lua wraps back to -1.
                AppendHex(sb, (ulong)(long)(int)value);
                break;
            case FieldType.UInt32:
            case FieldType.Fixed32:
                sb.Append(((uint)value).ToString(CultureInfo.InvariantCulture));
                break;
            case FieldType.Int64:
            case FieldType.SInt64:
            case FieldType.SFixed64:
                AppendHex(sb, (ulong)(long)value);
                break;
            case FieldType.UInt64:
            case FieldType.Fixed64:
                // Hex is needed because Lua reads a decimal literal above the signed 64-bit
                // maximum as a float, while a hex literal wraps to an integer.
                AppendHex(sb, (ulong)value);
                break;
            default:
                throw new NotSupportedException(field.FieldType.ToString());
        }
    }

    private static void AppendHex(StringBuilder sb, ulong v) => sb.Append("0x").Append(v.ToString("X", CultureInfo.InvariantCulture));

    private static void AppendDouble(StringBuilder sb, double d)
    {
        sb.Append("D\"");
        foreach (byte b in BitConverter.GetBytes(d)) sb.Append("\\x").Append(b.ToString("X2", CultureInfo.InvariantCulture));
        sb.Append('"');
    }

    /// <summary>
    /// Escaping each byte keeps quotes, newlines and NUL from breaking the literal. Lua's \x takes
    /// exactly two digits, hence X2: the byte 10 becomes \x0A.
    /// </summary>
    public static void AppendBytes(StringBuilder sb, byte[] bytes)
    {
        sb.Append('"');
        foreach (byte b in bytes) sb.Append("\\x").Append(b.ToString("X2", CultureInfo.InvariantCulture));
        sb.Append('"');
    }
}
