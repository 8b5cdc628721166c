using Kelo.Engine.Backends;

namespace Kelo.Framework.Resources;

/// <summary>A sound file loaded by the audio device (the asset of a .wav, .ogg or .mp3): what the sound manager plays.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, IAudioClipData data)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The device's clip; owned by the resource manager's asset cache.</summary>
    public IAudioClipData Data { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Data.Length;

    public override string ToString() => Name;
}
