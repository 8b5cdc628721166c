namespace Kelo.Lua.Modules.Protobuf;

/// <summary>File access for pb.loadfile and pb.io with C-style error texts and errno values.</summary>
internal static class FileErrors
{
    public static bool TryReadAll(string path, out byte[] bytes, out string? error, out int errno)
    {
        try
        {
            bytes = File.ReadAllBytes(path);
            error = null;
            errno = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            bytes = [];
            (error, errno) = Describe(e);
            return false;
        }
    }

    /// <summary>The strerror-style text and errno of a failed file operation.</summary>
    public static (string Text, int Errno) Describe(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
        UnauthorizedAccessException => ("Permission denied", 13),
        ArgumentException => ("Invalid argument", 22),
        PathTooLongException => ("File name too long", 36),
        IOException io when (io.HResult & 0xFFFF) is > 0 and < 200 => (io.Message, io.HResult & 0xFFFF),
        _ => (e.Message, 5),
    };
}
