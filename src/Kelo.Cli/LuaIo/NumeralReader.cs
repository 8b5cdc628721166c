using System.Text;

namespace Kelo.Cli.LuaIo;

/// <summary>
/// Reads the longest prefix that can start a Lua numeral, the way the io library's "n" format does:
/// leading white space, sign, decimal or hexadecimal digits, a decimal point, an exponent. At most
/// 200 characters; a longer numeral makes the read fail.
/// </summary>
internal static class NumeralReader
{
    private const int MaxLength = 200;

    /// <summary>The characters read, or "" when they do not fit (never a number).</summary>
    public static string Read(PopenFile file)
    {
        var scan = new Scan(file);
        while (IsSpace(file.Peek())) file.Next();
        scan.Current = file.Peek();
        scan.Accept('-', '+');
        int count = 0;
        bool hex = false;
        if (scan.Accept('0', '0'))
        {
            if (scan.Accept('x', 'X')) hex = true;
            else count = 1;
        }
        count += scan.Digits(hex);
        if (scan.Accept('.', '.')) count += scan.Digits(hex);
        if (count > 0 && (hex ? scan.Accept('p', 'P') : scan.Accept('e', 'E')))
        {
            scan.Accept('-', '+');
            scan.Digits(hex: false);
        }
        return scan.Overflowed ? "" : scan.Text.ToString();
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or '\n' or '\v' or '\f' or '\r';

    private static bool IsDigit(int c, bool hex) =>
        c is >= '0' and <= '9' || (hex && c is >= 'a' and <= 'f' or >= 'A' and <= 'F');

    private sealed class Scan(PopenFile file)
    {
        public readonly StringBuilder Text = new();
        public int Current;
        public bool Overflowed;

        /// <summary>Takes the current character when it is <paramref name="a"/> or <paramref name="b"/>.</summary>
        public bool Accept(char a, char b) => (Current == a || Current == b) && Take();

        public int Digits(bool hex)
        {
            int count = 0;
            while (IsDigit(Current, hex) && Take()) count++;
            return count;
        }

        private bool Take()
        {
            if (Text.Length >= MaxLength)
            {
                Overflowed = true;
                return false;
            }
            Text.Append((char)Current);
            file.Next();
            Current = file.Peek();
            return true;
        }
    }
}
