using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Kelo.Engine.Platform;

/// <summary>
/// Facts about the device, as posted to the version-check service. The desktop defaults are read from the
/// machine; the device simulator may set phone-like values.
/// </summary>
public static class DeviceInfo
{
    /// <summary>A stable identifier of this device (desktop: a hash of the machine and user names, 40 hex digits).</summary>
    public static string UniqueIdentifier { get; set; } = DefaultUniqueIdentifier();

    /// <summary>The user-visible device name.</summary>
    public static string Name { get; set; } = Environment.MachineName;

    /// <summary>The device model.</summary>
    public static string Model { get; set; } = $"Desktop {RuntimeInformation.OSArchitecture}";

    /// <summary>The processor description.</summary>
    public static string ProcessorType { get; set; } = $"{RuntimeInformation.ProcessArchitecture} processor";

    /// <summary>Logical processors.</summary>
    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemorySize { get; set; } = DefaultMemoryMegabytes();

    /// <summary>The operating system description.</summary>
    public static string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    private static string DefaultUniqueIdentifier()
    {
        byte[] digest = SHA1.HashData(Encoding.UTF8.GetBytes($"{Environment.MachineName}\n{Environment.UserName}"));
        return Convert.ToHexStringLower(digest);
    }

    private static int DefaultMemoryMegabytes()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes <= 0 ? 0 : (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }
}
