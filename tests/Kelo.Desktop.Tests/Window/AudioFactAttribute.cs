namespace Kelo.Desktop.Tests.Window;

/// <summary>
/// A test that needs an audio output: a sound card, or ALSA pointed at its null device
/// (./test.sh sets ALSA_CONFIG_PATH to a file holding <c>pcm.!default { type null }</c>).
/// </summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        bool card = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any();
        bool nullDevice = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"));
        if (OperatingSystem.IsLinux() && !card && !nullDevice)
            Skip = "no audio output (no sound card and ALSA_CONFIG_PATH is not set; run ./test.sh)";
    }
}
