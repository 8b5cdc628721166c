namespace Kelo.Engine.Backends;

/// <summary>
/// Plays sounds. <see cref="Update"/> runs once per frame on the main thread: it feeds streamed music
/// and moves voices that reached their end to stopped.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for the null device: sounds keep their timing but make no noise.</summary>
    bool IsAudible { get; }

    /// <summary>Volume applied to every voice, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>
    /// Loads a WAV, OGG or MP3 file; <paramref name="streamed"/> plays it from the file (music).
    /// Throws <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/> when the file
    /// is missing or not a sound it can read.
    /// </summary>
    IAudioClipData LoadClip(string path, bool streamed);

    ISoundVoice Play(IAudioClipData clip, float volume, bool loop);

    /// <summary>Advances voices by one frame; <paramref name="unscaledDelta"/> is the frame's real time.</summary>
    void Update(float unscaledDelta);
}
