using System.Security.Cryptography;
using System.Text;

namespace Kelo;

public static partial class Tools
{
    /// <summary>The MD5 of the stream's bytes from its position to its end, as 32 upper-case hex digits.</summary>
    public static string MD5_Stream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Convert.ToHexString(MD5.HashData(stream));
    }

    /// <summary>
    /// The MD5 of a file as <see cref="MD5_Stream"/> (others may read the file meanwhile). Never raises: on
    /// any failure the failure's full text (type, message and trace) is returned instead of a digest.
    /// </summary>
    public static string MD5_File(string filePath)
    {
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return MD5_Stream(stream);
        }
        catch (Exception failure)
        {
            return failure.ToString();
        }
    }

    /// <summary>The 16-byte MD5 of the UTF-16 little-endian bytes of <paramref name="str"/> (not its UTF-8 bytes).</summary>
    public static byte[] MD5_bytes(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return MD5.HashData(Encoding.Unicode.GetBytes(str));
    }

    /// <summary>Bytes 4 to 11 of <see cref="MD5_bytes"/> as 16 upper-case hex digits.</summary>
    public static string MD5_16bit(string str) => Convert.ToHexString(MD5_bytes(str), 4, 8);
}
