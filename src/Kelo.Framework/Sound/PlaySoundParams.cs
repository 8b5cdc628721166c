using Kelo.Framework.References;

namespace Kelo.Framework.Sound;

/// <summary>
/// How a sound plays. A reference-pool record: take one with <see cref="Create"/>; the sound manager copies the values
/// when the play is asked for and hands a record made by <see cref="Create"/> back to the pool at once.
/// </summary>
/// <remarks>
/// Pitch, PanStereo, SpatialBlend, MaxDistance, DopplerLevel and Time are kept on the sound's agent; the desktop audio
/// device plays every sound flat from its start at its own pitch, so they do not change what is heard there.
/// </remarks>
public sealed class PlaySoundParams : IReference
{
    public PlaySoundParams() => Clear();

    /// <summary>Seconds into the clip to start at.</summary>
    public float Time { get; set; }
    public bool MuteInSoundGroup { get; set; }
    public bool Loop { get; set; }

    /// <summary>The sound's priority in its group: a full group gives an agent of lower priority to a sound of higher priority.</summary>
    public int Priority { get; set; }

    /// <summary>The sound's own volume, 0 to 1, multiplied by its group's.</summary>
    public float VolumeInSoundGroup { get; set; }
    public float FadeInSeconds { get; set; }
    public float Pitch { get; set; }
    public float PanStereo { get; set; }
    public float SpatialBlend { get; set; }
    public float MaxDistance { get; set; }
    public float DopplerLevel { get; set; }

    /// <summary>Made by <see cref="Create"/>: the manager gives it back to the pool.</summary>
    public bool Referenced { get; private set; }

    public static PlaySoundParams Create()
    {
        var p = ReferencePool.Acquire<PlaySoundParams>();
        p.Referenced = true;
        return p;
    }

    public void Clear()
    {
        Time = 0;
        MuteInSoundGroup = false;
        Loop = false;
        Priority = 0;
        VolumeInSoundGroup = 1f;
        FadeInSeconds = 0;
        Pitch = 1f;
        PanStereo = 0;
        SpatialBlend = 0;
        MaxDistance = 100f;
        DopplerLevel = 1f;
        Referenced = false;
    }

    internal SoundSettings Copy() => new(Time, MuteInSoundGroup, Loop, Priority, Math.Clamp(VolumeInSoundGroup, 0f, 1f), FadeInSeconds, Pitch, PanStereo, SpatialBlend, MaxDistance, DopplerLevel);
}

/// <summary>The values of a <see cref="PlaySoundParams"/>, as an agent keeps them.</summary>
public readonly record struct SoundSettings(float Time, bool MuteInSoundGroup, bool Loop, int Priority, float VolumeInSoundGroup, float FadeInSeconds,
    float Pitch, float PanStereo, float SpatialBlend, float MaxDistance, float DopplerLevel);
