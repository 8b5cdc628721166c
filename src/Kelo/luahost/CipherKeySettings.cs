using System.Text.Json;

namespace Kelo;

/// <summary>
/// Where the two cipher keys come from: the environment variables <c>KELO_AB_PASSWORD</c> and
/// <c>KELO_NETMSG_PASSWORD</c>, else a JSON file named by <c>KELO_SETTINGS</c> (or <c>kelo.settings.json</c>
/// in the working directory) with the members "ABPassWord" and "NetMsgPassWord", else the default key.
/// The content tool reads the same settings, so packaged scripts and the host always agree.
/// </summary>
public sealed record CipherKeySettings(string ABPassWord, string NetMsgPassWord)
{
    /// <summary>The key both settings have when nothing overrides them.</summary>
    public const string DefaultKey = "Tq8$hRw3Lp5!zK2m";

    public const string SettingsFileName = "kelo.settings.json";

    /// <summary>Reads the settings as described on the type; a broken file is reported on stderr and ignored.</summary>
    public static CipherKeySettings Load()
    {
        string ab = DefaultKey, net = DefaultKey;
        var file = Environment.GetEnvironmentVariable("KELO_SETTINGS");
        if (string.IsNullOrEmpty(file)) file = Path.Combine(Environment.CurrentDirectory, SettingsFileName);
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                if (doc.RootElement.TryGetProperty("ABPassWord", out var a) && a.ValueKind == JsonValueKind.String) ab = a.GetString()!;
                if (doc.RootElement.TryGetProperty("NetMsgPassWord", out var n) && n.ValueKind == JsonValueKind.String) net = n.GetString()!;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cipher settings file '{file}' is unreadable and was ignored: {e.Message}");
            }
        }

        ab = Environment.GetEnvironmentVariable("KELO_AB_PASSWORD") is { Length: > 0 } envAb ? envAb : ab;
        net = Environment.GetEnvironmentVariable("KELO_NETMSG_PASSWORD") is { Length: > 0 } envNet ? envNet : net;
        return new CipherKeySettings(ab, net);
    }
}
