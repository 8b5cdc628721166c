using System.Security.Cryptography;
using System.Text;

namespace Kelo.Cli.Build;

/// <summary>
/// The packaged script format, written the way the host's loader reads it: the tag
/// <see cref="Crypt.LuaHeadName"/> followed by AES-128-ECB (PKCS#7) of the plain bytes under the script
/// key (<see cref="CipherKeySettings.ABPassWord"/>, read from the same settings the host reads).
/// </summary>
public sealed class ScriptCipher
{
    private static readonly byte[] Tag = Encoding.ASCII.GetBytes(Crypt.LuaHeadName);
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    private readonly string _key;

    /// <exception cref="BuildFailedException">The key is not 16, 24 or 32 ASCII characters (the key itself is never shown).</exception>
    public ScriptCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Ascii.IsValid(key) || key.Length is not (16 or 24 or 32))
            throw new BuildFailedException(
                $"the script key (ABPassWord) must be 16, 24 or 32 ASCII characters; the one set has {key.Length} character(s){(Ascii.IsValid(key) ? "" : ", not all ASCII")}");
        _key = key;
    }

    /// <summary>The cipher under the key the host would use when started with the same environment and working folder.</summary>
    public static ScriptCipher FromSettings() => new(CipherKeySettings.Load().ABPassWord);

    /// <summary>True when the key is the built-in default (fine for development, not for a release).</summary>
    public bool UsesDefaultKey => _key == CipherKeySettings.DefaultKey;

    /// <summary>The packaged file of <paramref name="plain"/>: the tag followed by its AES encryption.</summary>
    public byte[] Encrypt(byte[] plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        byte[] body = Crypt.AESEncrypt(plain, _key);
        var file = new byte[Tag.Length + body.Length];
        Tag.CopyTo(file, 0);
        body.CopyTo(file, Tag.Length);
        return file;
    }

    /// <summary>
    /// The bytes the host runs for a script file read from disk: a leading UTF-8 byte-order mark is removed
    /// and a tagged file is decrypted, as the loader does in editor mode. A plain file that is 9 bytes or
    /// shorter, or does not start with the tag, is returned as it is.
    /// </summary>
    /// <exception cref="BuildFailedException">The file starts with the tag but does not decrypt under the key.</exception>
    public byte[] PlainBytes(byte[] fileBytes, string displayName)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        ReadOnlySpan<byte> bytes = fileBytes;
        if (bytes.StartsWith(Bom)) bytes = bytes[Bom.Length..];
        if (bytes.Length <= Tag.Length || !bytes.StartsWith(Tag)) return bytes.ToArray();
        try
        {
            return Crypt.AESDecrypt(bytes[Tag.Length..].ToArray(), _key);
        }
        catch (CryptographicException e)
        {
            throw new BuildFailedException(
                $"{displayName}: starts with the encrypted-script tag '{Crypt.LuaHeadName}' but does not decrypt under the script key ({e.Message}); the host could not load it either");
        }
    }
}
