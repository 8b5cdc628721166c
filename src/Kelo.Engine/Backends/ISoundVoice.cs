using Kelo.Engine.Audio;

namespace Kelo.Engine.Backends;

/// <summary>
/// One playing instance of a clip. Volume is exposed so the sound manager can drive fades frame by
/// frame. A voice that has stopped stays stopped; play the clip again for a new voice.
/// </summary>
public interface ISoundVoice
{
    /// <summary>Volume from 0 to 1 (values outside are clamped).</summary>
    float Volume { get; set; }

    bool Loop { get; set; }

    SoundState State { get; }

    /// <summary>Seconds played since the start (or the last loop).</summary>
    float Time { get; }

    void Pause();

    void Resume();

    void Stop();
}
