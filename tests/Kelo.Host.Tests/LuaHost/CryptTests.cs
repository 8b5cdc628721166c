/*
 * Pins the script file format that Crypt writes and reads: a nine-byte ASCII tag followed by the
 * encrypted body. The first class calls Crypt directly and covers the AES form, untagged input,
 * damaged files, and the XOR and string variants. The second class makes the calls from Lua, to
 * show that scripts reach the same methods and constants. The XOR methods overwrite the array they
 * are given, so tests copy any bytes they still need for comparison.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kelo.Host.Tests.LuaHost;

public class CryptTests
{
    /// <summary>
    /// Shared by the tests of this class, so it must not be passed to a method that works in place.
    /// It is 40 bytes long, because the two Chinese characters take three bytes each in UTF-8.
    /// </summary>
    private static readonly byte[] Script = Encoding.UTF8.GetBytes("return { answer = 42, name = '凯洛' }\n");

    [Fact]
    public void EnMD5_of_abc_is_the_known_digest()
    {
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Crypt.EnMD5("abc"));
    }

    [Fact]
    public void Encrypted_script_carries_the_tag_decrypts_back_and_is_not_encrypted_twice()
    {
        var file = Crypt.EncryptLuaScripts(Script);

        Assert.Equal("_kestrix_", Encoding.ASCII.GetString(file, 0, 9));
        // AES output comes in 16-byte blocks: the 40 script bytes are padded to 48, which makes
        // the file 57 bytes long.
        Assert.Equal(0, (file.Length - 9) % 16);
        Assert.Same(file, Crypt.EncryptLuaScripts(file));
        Assert.Equal(Script, Crypt.DecryptLuaScripts(file));
    }

    [Fact]
    public void The_file_is_AES_128_ECB_under_the_default_key()
    {
        var file = Crypt.EncryptLuaScripts(Script);
        // Decrypting with the platform's AES instead of Crypt catches a change made to both
        // directions of Crypt at once, which a round trip would let through.
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(CipherKeySettings.DefaultKey);
        Assert.Equal(Script, aes.DecryptEcb(file.AsSpan(9), PaddingMode.PKCS7));
    }

    /// <summary>
    /// Decryption starts only for input longer than the tag that also begins with it. These inputs
    /// fail one of the two conditions, and the very same array comes back, not a copy.
    /// </summary>
    [Theory]
    [InlineData("")]                       // empty
    [InlineData("_kestrix_")]              // exactly the tag: not longer than it, so left alone
    [InlineData("_kestri")]                // shorter than the tag
    [InlineData("print('not tagged at all')")]
    public void Untagged_or_tag_only_input_is_returned_byte_for_byte(string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Same(bytes, Crypt.DecryptLuaScripts(bytes));
    }

    [Fact]
    public void Short_input_is_always_encrypted()
    {
        var tagOnly = Encoding.ASCII.GetBytes("_kestrix_");
        var file = Crypt.EncryptLuaScripts(tagOnly);
        // Nine bytes equal to the tag do not count as already encrypted, since they are not longer
        // than it. They are padded to one block, giving 25 bytes.
        Assert.Equal(9 + 16, file.Length);
        Assert.Equal(tagOnly, Crypt.DecryptLuaScripts(file));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = Crypt.EncryptLuaScripts(Script);
        // These files all carry the tag, so they reach the cipher and must fail there. Cutting 5
        // bytes leaves a body of 43, which is not a whole number of blocks. Cutting 16 leaves 32,
        // which decrypt to script text ending in 0x87, no valid padding length.
        return new TheoryData<string, byte[]>
        {
            { "tag plus one byte", Encoding.ASCII.GetBytes("_kestrix_x") },
            { "truncated ciphertext", good[..^5] },
            { "one block cut off", good[..^16] is { Length: > 9 } cut ? cut : good },
            { "wrong key", Tagged(Crypt.AESEncrypt(Script, "0123456789abcdef")) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_or_foreign_ciphertext_throws_instead_of_yielding_garbage(string what, byte[] file)
    {
        Assert.False(string.IsNullOrEmpty(what));
        Assert.ThrowsAny<CryptographicException>(() => Crypt.DecryptLuaScripts(file));
    }

    [Fact]
    public void Xor_transform_twice_restores_the_input_and_works_in_place()
    {
        var data = Encoding.UTF8.GetBytes("some bytes \u00ff\u0001");
        var original = data.ToArray();

        var once = Crypt.TextEncrypt2(data, "key");
        Assert.Same(data, once);
        Assert.NotEqual(original, once);
        Assert.Equal(original, Crypt.TextDecrypt2(once, "key"));
    }

    [Fact]
    public void Xor_with_an_empty_key_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Crypt.TextEncrypt2(new byte[] { 1, 2 }, ""));
    }

    [Fact]
    public void Xor_variant_round_trips_and_is_not_what_the_loader_reads()
    {
        // EncryptLuaScripts2 changes its argument, so a copy protects the shared Script array from
        // damage that other tests would see.
        var input = Script.ToArray();
        var file = Crypt.EncryptLuaScripts2(input);

        Assert.Equal("_kestrix_", Encoding.ASCII.GetString(file, 0, 9));
        Assert.Equal(Script.Length + 9, file.Length);
        Assert.NotEqual(Script, input); // the caller's array was transformed in place
        Assert.Equal(Script, Crypt.DecryptLuaScripts2(file));
        // XOR keeps the length, so the body is 40 bytes, not a multiple of 16, and the AES reader
        // rejects it.
        Assert.ThrowsAny<CryptographicException>(() => Crypt.DecryptLuaScripts(file));
    }

    [Fact]
    public void Ascii_string_variant_round_trips()
    {
        const string text = "hello, ascii world 123";
        var encrypted = Crypt.EncryptLuaScriptsStr(text);
        Assert.StartsWith("_kestrix_", encrypted);
        Assert.Equal(text, Crypt.DecryptLuaScriptsStr(encrypted));
    }

    private static byte[] Tagged(byte[] body) => Encoding.ASCII.GetBytes("_kestrix_").Concat(body).ToArray();
}

public class CryptFromLuaTests
{
    [Fact]
    public void Scripts_reach_the_cipher_and_its_keys()
    {
        using var env = GameLuaEnvironment.Create();
        // Lua's sub counts from 1 and includes both ends, so sub(1, 9) is the whole tag. The two
        // passwords are compared inside Lua, and just the boolean comes back.
        var results = env.DoString(@"
            local C = Kelo.Crypt
            local file = C.EncryptLuaScripts('return 1')
            return C.EnMD5('abc'), C.LuaHeadName, file:sub(1, 9), C.DecryptLuaScripts(file), C.ABPassWord == C.NetMsgPassWord");
        Assert.Equal(new object?[] { "900150983CD24FB0D6963F7D28E17F72", "_kestrix_", "_kestrix_", "return 1", true }, results);
    }
}
