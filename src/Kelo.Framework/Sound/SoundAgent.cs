using System.Numerics;
using Kelo.Engine.Audio;
using Kelo.Engine.Backends;
using Kelo.Engine.Scene;
using Kelo.Framework.Resources;

namespace Kelo.Framework.Sound;

/// <summary>
/// One voice slot of a sound group: the sound it plays (serial id, clip, settings), its fade and the volume it gives
/// the device's voice: 0 when the group or the sound is muted, else group volume × sound volume × fade.
/// </summary>
public sealed class SoundAgent
{
    private float _fade = 1f;
    private float _fadeFrom;
    private float _fadeTo = 1f;
    private float _fadeSeconds;
    private float _fadeElapsed;
    private FadeEnd _fadeEnd;

    internal SoundAgent(SoundGroup group)
    {
        Group = group;
    }

    private enum FadeEnd
    {
        None,
        Stop,
        Pause,
    }

    public SoundGroup Group { get; }

    /// <summary>The serial id of the sound it plays; 0 when free.</summary>
    public int SerialId { get; private set; }

    public string SoundAssetName { get; private set; } = "";

    public SoundClip? Clip { get; private set; }

    public SoundSettings Settings { get; private set; }

    public int Priority => Settings.Priority;

    public bool MuteInSoundGroup { get; set; }

    public float VolumeInSoundGroup { get; set; } = 1f;

    /// <summary>The object the sound follows; when it is destroyed the sound stops.</summary>
    public GameObject? BindingEntity { get; private set; }

    public Vector3 WorldPosition { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>The device's voice, null when free.</summary>
    public ISoundVoice? Voice { get; private set; }

    /// <summary>The fade factor now (0 to 1).</summary>
    public float Fade => _fade;

    /// <summary>The volume last given to the voice.</summary>
    public float AppliedVolume { get; private set; }

    public bool IsPlaying => Voice is { State: SoundState.Playing };

    public bool IsFree => Voice is null || Voice.State == SoundState.Stopped;

    internal void Start(int serialId, string assetName, SoundClip clip, ISoundVoice voice, SoundSettings settings, GameObject? binding, Vector3 position, object? userData)
    {
        Voice?.Stop();
        (SerialId, SoundAssetName, Clip, Voice, Settings) = (serialId, assetName, clip, voice, settings);
        (MuteInSoundGroup, VolumeInSoundGroup, BindingEntity, WorldPosition, UserData) = (settings.MuteInSoundGroup, settings.VolumeInSoundGroup, binding, position, userData);
        _fadeEnd = FadeEnd.None;
        if (settings.FadeInSeconds > 0)
            BeginFade(0f, 1f, settings.FadeInSeconds, FadeEnd.None);
        else
            (_fade, _fadeSeconds) = (1f, 0f);
        ApplyVolume();
    }

    internal void Stop(float fadeOutSeconds)
    {
        if (Voice is null)
            return;
        if (fadeOutSeconds > 0 && Voice.State == SoundState.Playing)
        {
            BeginFade(_fade, 0f, fadeOutSeconds, FadeEnd.Stop);
            return;
        }

        Voice.Stop();
        Reset();
    }

    internal void Pause(float fadeOutSeconds)
    {
        if (Voice is not { State: SoundState.Playing })
            return;
        if (fadeOutSeconds > 0)
        {
            BeginFade(_fade, 0f, fadeOutSeconds, FadeEnd.Pause);
            return;
        }

        Voice.Pause();
    }

    internal void Resume(float fadeInSeconds)
    {
        if (Voice is null)
            return;
        if (_fadeEnd == FadeEnd.Pause)
            _fadeEnd = FadeEnd.None; // a pause still fading out turns back
        Voice.Resume();
        if (fadeInSeconds > 0)
            BeginFade(_fadeEnd == FadeEnd.None && _fadeSeconds > 0 ? _fade : 0f, 1f, fadeInSeconds, FadeEnd.None);
        else
            (_fade, _fadeSeconds) = (1f, 0f);
        ApplyVolume();
    }

    /// <summary>Advances the fade by real seconds, applies the volume, frees the agent when its sound ended.</summary>
    internal void Update(float realElapseSeconds)
    {
        if (Voice is null)
            return;
        if (BindingEntity is { } b && (b.IsDestroyed || b.IsDestroyPending))
        {
            Stop(0f);
            return;
        }

        if (BindingEntity is { } bound)
            WorldPosition = bound.Transform.Position;
        if (_fadeSeconds > 0 && Voice.State == SoundState.Playing)
        {
            _fadeElapsed += realElapseSeconds;
            float t = Math.Clamp(_fadeElapsed / _fadeSeconds, 0f, 1f);
            _fade = _fadeFrom + (_fadeTo - _fadeFrom) * t;
            if (t >= 1f)
            {
                _fadeSeconds = 0;
                FadeEnd end = _fadeEnd;
                _fadeEnd = FadeEnd.None;
                if (end == FadeEnd.Stop)
                {
                    Voice.Stop();
                    Reset();
                    return;
                }

                if (end == FadeEnd.Pause)
                    Voice.Pause();
            }
        }

        if (Voice.State == SoundState.Stopped)
        {
            Reset();
            return;
        }

        ApplyVolume();
    }

    internal void ApplyVolume()
    {
        if (Voice is null)
            return;
        AppliedVolume = Group.Mute || MuteInSoundGroup ? 0f : Group.Volume * VolumeInSoundGroup * _fade;
        Voice.Volume = AppliedVolume;
    }

    private void BeginFade(float from, float to, float seconds, FadeEnd end)
    {
        (_fadeFrom, _fadeTo, _fadeSeconds, _fadeElapsed, _fadeEnd, _fade) = (from, to, seconds, 0f, end, from);
    }

    private void Reset()
    {
        (SerialId, SoundAssetName, Clip, Voice, BindingEntity, UserData) = (0, "", null, null, null, null);
        (_fade, _fadeSeconds, _fadeEnd, AppliedVolume) = (1f, 0f, FadeEnd.None, 0f);
    }
}
