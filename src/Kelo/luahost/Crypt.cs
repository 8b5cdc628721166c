using System.Security.Cryptography;
using System.Text;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The script file cipher and the small digest helpers scripts use.
/// </summary>
/// <remarks>
/// Encrypted script files start with the 9-byte tag <see cref="LuaHeadName"/>; the loader decrypts the
/// rest with AES-128-ECB (PKCS#7) under <see cref="ABPassWord"/>. Scripts may also use an XOR variant
/// behind the same tag; nothing in a file tells the two apart. The two keys are settings
/// (<see cref="CipherKeySettings"/>), so a build can change them without recompiling.
/// </remarks>
[LuaExport]
public static class Crypt
{
    /// <summary>The tag in front of every encrypted script.</summary>
    public const string LuaHeadName = "_kestrix_";

    private static readonly byte[] s_HeadBytes = Encoding.ASCII.GetBytes(LuaHeadName);

    /// <summary>Key of both script cipher variants.</summary>
    public static string ABPassWord { get; set; } = CipherKeySettings.Load().ABPassWord;

    /// <summary>Key scripts use for network message bodies; the host itself does not read it.</summary>
    public static string NetMsgPassWord { get; set; } = CipherKeySettings.Load().NetMsgPassWord;

    /// <summary>AES-ECB with PKCS#7 of the ASCII bytes of <paramref name="Data"/>.</summary>
    public static byte[] AESEncrypt(string Data, string password) => AESEncrypt(Encoding.ASCII.GetBytes(Data), password);

    /// <summary>AES-ECB with PKCS#7; the key is the ASCII bytes of <paramref name="password"/> (16, 24 or 32 of them).</summary>
    public static byte[] AESEncrypt(byte[] Data, string password)
    {
        ArgumentNullException.ThrowIfNull(Data);
        using var aes = CreateAes(password);
        return aes.EncryptEcb(Data, PaddingMode.PKCS7);
    }

    /// <summary>Reverses <see cref="AESEncrypt(byte[], string)"/>; a wrong key or a damaged ciphertext throws.</summary>
    public static byte[] AESDecrypt(byte[] Data, string password)
    {
        ArgumentNullException.ThrowIfNull(Data);
        using var aes = CreateAes(password);
        return aes.DecryptEcb(Data, PaddingMode.PKCS7);
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/> as 32 upper-case hexadecimal digits.</summary>
    public static string EnMD5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The tag followed by the AES encryption of <paramref name="bytes"/>; tagged input is returned unchanged.</summary>
    public static byte[] EncryptLuaScripts(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (IsTagged(bytes)) return bytes;
        return Tag(AESEncrypt(bytes, ABPassWord));
    }

    /// <summary>The plain bytes of an AES-variant file; untagged input (a plain script) is returned unchanged.</summary>
    public static byte[] DecryptLuaScripts(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!IsTagged(bytes)) return bytes;
        return AESDecrypt(bytes.AsSpan(s_HeadBytes.Length).ToArray(), ABPassWord);
    }

    /// <summary>
    /// The tag followed by the XOR transform of <paramref name="bytes"/>. The caller's array is transformed in
    /// place before it is copied behind the tag (scripts that pass a buffer rely on seeing it changed).
    /// </summary>
    public static byte[] EncryptLuaScripts2(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (IsTagged(bytes)) return bytes;
        return Tag(TextEncrypt2(bytes, ABPassWord));
    }

    /// <summary>The XOR-variant decryption: a transformed copy of the bytes behind the tag.</summary>
    public static byte[] DecryptLuaScripts2(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!IsTagged(bytes)) return bytes;
        return TextDecrypt2(bytes.AsSpan(s_HeadBytes.Length).ToArray(), ABPassWord);
    }

    /// <summary>ASCII in, XOR variant, ASCII out (characters above 127 become '?').</summary>
    public static string EncryptLuaScriptsStr(string text) =>
        Encoding.ASCII.GetString(EncryptLuaScripts2(Encoding.ASCII.GetBytes(text)));

    /// <summary>Reverses <see cref="EncryptLuaScriptsStr"/> for ASCII text and an ASCII key.</summary>
    public static string DecryptLuaScriptsStr(string text) =>
        Encoding.ASCII.GetString(DecryptLuaScripts2(Encoding.ASCII.GetBytes(text)));

    /// <summary>XORs <paramref name="data"/> in place with the ASCII bytes of <paramref name="secretKey"/>, repeated.</summary>
    public static byte[] TextEncrypt2(byte[] data, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(secretKey);
        var key = Encoding.ASCII.GetBytes(secretKey);
        if (key.Length == 0) throw new ArgumentException("The XOR key is empty.", nameof(secretKey));
        for (int i = 0; i < data.Length; i++)
        {
            data[i] ^= key[i % key.Length];
        }
        return data;
    }

    /// <summary>The same transform as <see cref="TextEncrypt2"/> (XOR is its own inverse).</summary>
    public static byte[] TextDecrypt2(byte[] data, string secretKey) => TextEncrypt2(data, secretKey);

    /// <summary>True when <paramref name="bytes"/> is longer than the tag and starts with it.</summary>
    internal static bool IsTagged(ReadOnlySpan<byte> bytes) =>
        bytes.Length > s_HeadBytes.Length && bytes.StartsWith(s_HeadBytes);

    private static byte[] Tag(byte[] body)
    {
        var result = new byte[s_HeadBytes.Length + body.Length];
        s_HeadBytes.CopyTo(result, 0);
        body.CopyTo(result, s_HeadBytes.Length);
        return result;
    }

    private static Aes CreateAes(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(password);
        return aes;
    }
}
