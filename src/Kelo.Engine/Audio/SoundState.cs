namespace Kelo.Engine.Audio;

/// <summary>Where a playing sound is in its life.</summary>
public enum SoundState
{
    Playing,
    Paused,

    /// <summary>Reached its end (not looping) or was stopped; it never plays again.</summary>
    Stopped,
}
