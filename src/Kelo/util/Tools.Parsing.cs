using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Kelo.Framework.Logging;

namespace Kelo;

public static partial class Tools
{
    internal const string EmptyNumberWarning = "传入的值为空！请检查";
    internal const string UnsupportedElementError = "Unsupport Type {0} in StrBytesToArray(), You can custom this.";

    /// <summary>
    /// Whether every character is a decimal digit (pattern "^\d*$": digits of any script, and one
    /// trailing line feed is tolerated). An empty or missing text logs a warning and gives false.
    /// </summary>
    public static bool IsNumber(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            Log.Warning(EmptyNumberWarning);
            return false;
        }

        return DigitsOnly().IsMatch(str);
    }

    /// <summary>
    /// The capture groups of the first match of <paramref name="pattern"/> in <paramref name="find"/>: one
    /// slot per group, filled from group 1 and stopping at the first group that captured nothing (the
    /// remaining slots stay empty). None when the pattern has no groups or does not match.
    /// </summary>
    public static string?[]? Match(string find, string pattern)
    {
        var match = Regex.Match(find, pattern);
        int groups = match.Groups.Count - 1;
        if (groups == 0 || !match.Success)
        {
            return null;
        }

        var captures = new string?[groups];
        for (int i = 1; i <= groups; i++)
        {
            string value = match.Groups[i].Value;
            if (value.Length == 0)
            {
                break;
            }

            captures[i - 1] = value;
        }

        return captures;
    }

    /// <summary>
    /// Whether one of the parts of <paramref name="numberStr"/> cut at <paramref name="sp"/> (empty parts
    /// kept) equals <paramref name="testValue"/> exactly; false for an empty or missing text.
    /// </summary>
    public static bool IsContains(string? numberStr, string? testValue, char sp)
    {
        if (string.IsNullOrEmpty(numberStr))
        {
            return false;
        }

        foreach (var part in numberStr.Split(sp))
        {
            if (string.Equals(part, testValue, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Host only. Cuts <paramref name="str"/> at every separator ("|" when none are given), trims each piece,
    /// skips empty pieces and converts the rest to <typeparamref name="T"/> (invariant culture).
    /// A missing or empty text gives an empty list.
    /// </summary>
    /// <exception cref="FormatException">A piece does not convert (also <see cref="InvalidCastException"/>, <see cref="OverflowException"/>).</exception>
    public static List<T> Split<T>(string? str, params char[]? separators)
    {
        var list = new List<T>();
        if (string.IsNullOrEmpty(str))
        {
            return list;
        }

        if (separators is null || separators.Length == 0)
        {
            separators = ['|'];
        }

        foreach (var raw in str.Split(separators))
        {
            var piece = raw.Trim();
            if (piece.Length > 0)
            {
                list.Add(ConvertText<T>(piece));
            }
        }

        return list;
    }

    /// <summary>
    /// Host only. Cuts <paramref name="str"/> at <paramref name="delimeter1"/> into entries, trims them, skips
    /// empty ones and cuts each at <paramref name="delimeter2"/>: the first piece is the key; the second is the
    /// value only when the entry has exactly two pieces, else the value is K's empty value. A later
    /// entry with the same key replaces the earlier one.
    /// </summary>
    public static Dictionary<T, K> SplitToDict<T, K>(string? str, char delimeter1, char delimeter2)
        where T : notnull
    {
        var map = new Dictionary<T, K>();
        if (string.IsNullOrEmpty(str))
        {
            return map;
        }

        foreach (var raw in str.Split(delimeter1))
        {
            var entry = raw.Trim();
            if (entry.Length == 0)
            {
                continue;
            }

            var pieces = entry.Split(delimeter2);
            var key = ConvertText<T>(pieces[0]);
            map[key] = pieces.Length == 2 ? ConvertText<K>(pieces[1]) : default!;
        }

        return map;
    }

    /// <summary>
    /// Host only. Each pair as key, <paramref name="delimeter2"/>, value, <paramref name="delimeter1"/> in
    /// the map's order (invariant culture), so the text ends with <paramref name="delimeter1"/> and
    /// <see cref="SplitToDict{T, K}"/> reads it back.
    /// </summary>
    public static string DictToSplitStr<T, K>(IReadOnlyDictionary<T, K> dict, char delimeter1, char delimeter2)
    {
        ArgumentNullException.ThrowIfNull(dict);
        var text = new StringBuilder();
        foreach (var (key, value) in dict)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}{1}{2}{3}", key, delimeter2, value, delimeter1);
        }

        return text.ToString();
    }

    /// <summary>
    /// Host only. The UTF-16 little-endian bytes of <paramref name="str"/> at the start of a zero-filled
    /// buffer of <paramref name="arraySize"/> elements, read back as little-endian elements of
    /// <typeparamref name="T"/> (byte, 16-, 32- or 64-bit integers, signed or not). Any other element type
    /// logs an error per element and leaves the elements empty.
    /// </summary>
    /// <exception cref="ArgumentException">The text does not fit in the array.</exception>
    public static T[] StrBytesToArray<T>(string str, int arraySize)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentOutOfRangeException.ThrowIfNegative(arraySize);
        int size = Unsafe.SizeOf<T>();
        long total = (long)arraySize * size;
        byte[] text = Encoding.Unicode.GetBytes(str);
        if (text.Length > total)
        {
            throw new ArgumentException(
                $"The text takes {text.Length} bytes but {arraySize} elements of {typeof(T).Name} hold {total}.", nameof(str));
        }

        if (total > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(arraySize), arraySize, "The array would be too large.");
        }

        var buffer = new byte[total];
        text.CopyTo(buffer, 0);
        var result = new T[buffer.Length / size];
        for (int i = 0; i < result.Length; i++)
        {
            var bytes = buffer.AsSpan(i * size, size);
            object? value = typeof(T) switch
            {
                var t when t == typeof(byte) => bytes[0],
                var t when t == typeof(short) => BinaryPrimitives.ReadInt16LittleEndian(bytes),
                var t when t == typeof(ushort) => BinaryPrimitives.ReadUInt16LittleEndian(bytes),
                var t when t == typeof(int) => BinaryPrimitives.ReadInt32LittleEndian(bytes),
                var t when t == typeof(uint) => BinaryPrimitives.ReadUInt32LittleEndian(bytes),
                var t when t == typeof(long) => BinaryPrimitives.ReadInt64LittleEndian(bytes),
                var t when t == typeof(ulong) => BinaryPrimitives.ReadUInt64LittleEndian(bytes),
                _ => null,
            };
            if (value is null)
            {
                Log.Error(UnsupportedElementError, Type.GetTypeCode(typeof(T)));
            }
            else
            {
                result[i] = (T)value;
            }
        }

        return result;
    }

    /// <summary>
    /// Host only. The member of <typeparamref name="T"/> named exactly <paramref name="e"/> (case-sensitive);
    /// a decimal number is taken as the member's value.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="e"/> names no member.</exception>
    public static T ToEnum<T>(string e)
        where T : struct, Enum => (T)ParseEnum(typeof(T), e);

    private static object ParseEnum(Type enumType, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var name in Enum.GetNames(enumType))
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                return Enum.Parse(enumType, name);
            }
        }

        bool isNumber = text.Length > 0 && (char.IsAsciiDigit(text[0]) || (text[0] == '-' && text.Length > 1))
            && text.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0;
        if (isNumber)
        {
            return Enum.Parse(enumType, text); // an out-of-range number fails here as an overflow
        }

        throw new ArgumentException($"\"{text}\" is not a member of {enumType.Name}.", nameof(text));
    }

    private static T ConvertText<T>(string text)
    {
        if (typeof(T) == typeof(string))
        {
            return (T)(object)text;
        }

        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum)
        {
            return (T)ParseEnum(target, text.Trim());
        }

        return (T)Convert.ChangeType(text, target, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"^\d*$")]
    private static partial Regex DigitsOnly();
}
