/*
 * Plays clips through raylib behind the engine's audio interface. Open starts the output and picks
 * this device or the null one; LoadClip yields a clip, and Play wraps it in a voice that holds its
 * own native alias or stream. Update must be called regularly, as it advances the voices' clocks,
 * feeds the music streams and frees voices that have stopped. Stopping a voice only silences and
 * marks it; its native handle goes at the next Update or in Dispose.
 */
using Kelo.Engine.Audio;
using Kelo.Engine.Backends;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelo.Engine.Raylib;

/// <summary>
/// Sound through the machine's audio output. Clips are decoded in memory (effects) or streamed from their
/// file (music); each voice of an effect is an alias of its clip's sound, each music voice its own stream,
/// so one clip can play several times at once. Use <see cref="Open"/>, which falls back to the null
/// device when there is no audio output.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// A voice stopped from outside stays in this list until the next Update removes it.
    /// </summary>
    private readonly List<RaylibVoice> _voices = [];
    private float _masterVolume = 1f;
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    public bool IsAudible => true;

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            RL.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Voices that are playing or paused.</summary>
    public int ActiveVoiceCount => _voices.Count;

    /// <summary>
    /// Opens the audio output, or, when the machine has none, a <see cref="NullAudioDevice"/>; the fallback
    /// is reported once through <paramref name="warn"/>. Never throws for a missing sound card.
    /// </summary>
    public static IAudioDevice Open(Action<string> warn)
    {
        RaylibLog.Install();
        RL.InitAudioDevice();
        // The constructor is private, so an instance exists only once the output is ready.
        if (RL.IsAudioDeviceReady())
            return new RaylibAudioDevice();
        warn("No audio output could be opened; sounds keep their timing but are silent.");
        return new NullAudioDevice();
    }

    public IAudioClipData LoadClip(string path, bool streamed)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"sound file '{path}' not found", path);
        // Lower-cased so that "HIT.WAV" passes; the content itself is judged by raylib's validity
        // checks below.
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".wav" or ".ogg" or ".mp3"))
            throw new InvalidDataException($"'{path}' is not a WAV, OGG or MP3 file");
        if (streamed)
        {
            // Opened only to read length, channels and rate. StreamedClip unloads it at once, and
            // each music voice opens the path again, so the file must stay in place as long as the
            // clip is played.
            Music probe = RL.LoadMusicStream(path);
            if (!RL.IsMusicValid(probe))
                throw new InvalidDataException($"'{path}' could not be read as music");
            var clip = new StreamedClip(path, probe);
            return clip;
        }

        Sound sound = RL.LoadSound(path);
        if (!RL.IsSoundValid(sound))
            throw new InvalidDataException($"'{path}' could not be read as a sound");
        return new MemoryClip(sound);
    }

    public ISoundVoice Play(IAudioClipData clip, float volume, bool loop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RaylibVoice voice = clip switch
        {
            MemoryClip m => new SoundVoice(m),
            StreamedClip s => new MusicVoice(s),
            _ => throw new ArgumentException("the clip was loaded by another audio device", nameof(clip)),
        };
        // Loop has to be set before Start, because a music voice copies it to its stream there;
        // setting the volume first keeps the opening samples from sounding at full level.
        voice.Loop = loop;
        voice.Volume = volume;
        voice.Start();
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDelta)
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            RaylibVoice v = _voices[i];
            v.Advance(unscaledDelta);
            if (v.State == SoundState.Stopped)
            {
                v.Release();
                _voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Voices are released before the device closes, since their handles belong to it. Clips
        // are not tracked here and remain for their holder to dispose.
        foreach (RaylibVoice v in _voices)
        {
            v.Stop();
            v.Release();
        }

        _voices.Clear();
        RL.CloseAudioDevice();
    }

    private sealed class MemoryClip(Sound sound) : IAudioClipData
    {
        public Sound Sound { get; } = sound;
        /// <summary>
        /// Frames divided by the rate give seconds: 22050 frames at 44100 Hz last 0.5. A rate of
        /// zero gives 0 instead of a division by zero.
        /// </summary>
        public float Length => Sound.Stream.SampleRate == 0 ? 0 : (float)Sound.FrameCount / Sound.Stream.SampleRate;
        public int Channels => (int)Sound.Stream.Channels;
        public int Frequency => (int)Sound.Stream.SampleRate;
        public bool IsStreamed => false;
        public bool IsDisposed { get; private set; }

        /// <summary>
        /// Voices of this clip share its samples through their aliases, so they must be finished
        /// before it is unloaded.
        /// </summary>
        public void Dispose()
        {
            if (IsDisposed)
                return;
            IsDisposed = true;
            RL.UnloadSound(Sound);
        }
    }

    private sealed class StreamedClip : IAudioClipData
    {
        public StreamedClip(string path, Music probe)
        {
            Path = path;
            Length = RL.GetMusicTimeLength(probe);
            Channels = (int)probe.Stream.Channels;
            Frequency = (int)probe.Stream.SampleRate;
            RL.UnloadMusicStream(probe);
        }

        public string Path { get; }
        public float Length { get; }
        public int Channels { get; }
        public int Frequency { get; }
        public bool IsStreamed => true;

        /// <summary>
        /// Nothing native is left to free: the probe went in the constructor, and each voice
        /// unloads its own stream.
        /// </summary>
        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Holds the state rules, while subclasses supply the native calls. Pause works only from
    /// Playing and Resume only from Paused, so Stopped is final and playing again takes a new
    /// voice. State is Playing from construction, which is why Play calls Start straight away.
    /// </summary>
    private abstract class RaylibVoice : ISoundVoice
    {
        private float _volume = 1f;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                ApplyVolume(_volume);
            }
        }

        public bool Loop { get; set; }
        public SoundState State { get; protected set; } = SoundState.Playing;
        public abstract float Time { get; }

        public abstract void Start();

        public abstract void Advance(float delta);

        public abstract void Release();

        protected abstract void ApplyVolume(float volume);

        protected abstract void PauseStream();

        protected abstract void ResumeStream();

        protected abstract void StopStream();

        public void Pause()
        {
            if (State != SoundState.Playing)
                return;
            PauseStream();
            State = SoundState.Paused;
        }

        public void Resume()
        {
            if (State != SoundState.Paused)
                return;
            ResumeStream();
            State = SoundState.Playing;
        }

        public void Stop()
        {
            if (State == SoundState.Stopped)
                return;
            StopStream();
            State = SoundState.Stopped;
        }
    }

    private sealed class SoundVoice(MemoryClip clip) : RaylibVoice
    {
        /// <summary>
        /// An alias shares the clip's samples but has its own position and volume.
        /// </summary>
        private readonly Sound _alias = RL.LoadSoundAlias(clip.Sound);
        private readonly float _length = clip.Length;
        private float _time;
        private bool _released;

        /// <summary>
        /// The clock can pass the length while the output is still finishing, hence the cap.
        /// </summary>
        public override float Time => MathF.Min(_time, _length);

        public override void Start() => RL.PlaySound(_alias);

        public override void Advance(float delta)
        {
            if (State != SoundState.Playing)
                return;
            _time += delta;
            // A voice ends when the output has played it and its length has passed: an output that runs
            // ahead of the clock (ALSA's null device) must not make sounds end early for the game.
            if (RL.IsSoundPlaying(_alias) || _time < _length)
                return;
            // Carries the overshoot into the next round: with a length of 2 s, a clock at 2.1
            // restarts at 0.1. The length test keeps the remainder from being taken by zero, which
            // would give NaN.
            if (Loop && _length > 0)
            {
                _time %= _length;
                RL.PlaySound(_alias);
            }
            else
            {
                State = SoundState.Stopped;
            }
        }

        public override void Release()
        {
            // Guards against unloading the same native handle twice.
            if (_released)
                return;
            _released = true;
            RL.UnloadSoundAlias(_alias);
        }

        protected override void ApplyVolume(float volume) => RL.SetSoundVolume(_alias, volume);

        protected override void PauseStream() => RL.PauseSound(_alias);

        protected override void ResumeStream() => RL.ResumeSound(_alias);

        protected override void StopStream() => RL.StopSound(_alias);
    }

    private sealed class MusicVoice : RaylibVoice
    {
        /// <summary>
        /// Not readonly, because Start and Advance write Looping into this struct.
        /// </summary>
        private Music _music;
        private readonly float _length;
        private float _time;
        private bool _released;

        public MusicVoice(StreamedClip clip)
        {
            _length = clip.Length;
            _music = RL.LoadMusicStream(clip.Path);
            if (!RL.IsMusicValid(_music))
                throw new InvalidDataException($"'{clip.Path}' could not be opened as music");
        }

        /// <summary>
        /// Wraps the running total into the track: 130 s into a 60 s loop reads as 10.
        /// </summary>
        public override float Time => _length > 0 ? _time % _length : 0;

        public override void Start()
        {
            _music.Looping = Loop;
            RL.PlayMusicStream(_music);
        }

        /// <summary>
        /// Refills the stream's buffers, so music runs dry if calls are too far apart. A paused
        /// voice returns early and keeps its clock.
        /// </summary>
        public override void Advance(float delta)
        {
            if (State != SoundState.Playing)
                return;
            _time += delta;
            // The struct is passed by value, so a change to Loop during play reaches raylib only
            // through this copy.
            _music.Looping = Loop;
            RL.UpdateMusicStream(_music);
            // As for sounds: ended once the stream is done and its length has passed.
            if (!Loop && !RL.IsMusicStreamPlaying(_music) && _time >= _length)
                State = SoundState.Stopped;
        }

        public override void Release()
        {
            if (_released)
                return;
            _released = true;
            RL.UnloadMusicStream(_music);
        }

        protected override void ApplyVolume(float volume) => RL.SetMusicVolume(_music, volume);

        protected override void PauseStream() => RL.PauseMusicStream(_music);

        protected override void ResumeStream() => RL.ResumeMusicStream(_music);

        protected override void StopStream() => RL.StopMusicStream(_music);
    }
}
