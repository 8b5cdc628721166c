/*
 * Keeps the timing of sounds without producing any output. LoadClip reads a file's length and
 * format into a clip, and Play turns that clip into a voice that starts out playing and joins the
 * device's list. Nothing moves until Update is called with the elapsed time: it advances each
 * listed voice and drops the stopped ones. Callers hold the same voice objects as the list, so a
 * Pause, Resume or Stop on one takes effect at the next Update.
 */
using Kelo.Engine.Backends;

namespace Kelo.Engine.Audio;

/// <summary>
/// The audio device of a machine without sound, and of the headless backend: clips load (their length
/// read from the file), voices play, pause, loop and finish on time, and nothing is heard. Code above it
/// cannot tell the difference except by <see cref="IsAudible"/>.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<NullVoice> _voices = [];

    public bool IsAudible => false;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices that are playing or paused.</summary>
    public int ActiveVoiceCount => _voices.Count;

    public IAudioClipData LoadClip(string path, bool streamed)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"sound file '{path}' not found", path);
        AudioFileInfo info = AudioFileInfo.Read(path);
        return new NullClip(info, streamed);
    }

    public ISoundVoice Play(IAudioClipData clip, float volume, bool loop)
    {
        if (clip is not NullClip nullClip)
            throw new ArgumentException("the clip was loaded by another audio device", nameof(clip));
        if (nullClip.IsDisposed)
            throw new ObjectDisposedException(nameof(clip), "the clip was unloaded");
        var voice = new NullVoice(nullClip.Length) { Volume = volume, Loop = loop };
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDelta)
    {
        // Runs backwards because RemoveAt shifts later items down; going forwards would skip the
        // voice after a removed one. Paused voices stay listed, while one stopped by its caller
        // leaves here.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (!_voices[i].Advance(unscaledDelta))
                _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        // Stopping each voice first lets callers that still hold one see it as Stopped.
        foreach (NullVoice v in _voices)
            v.Stop();
        _voices.Clear();
    }

    private sealed class NullClip(AudioFileInfo info, bool streamed) : IAudioClipData
    {
        public float Length => info.Length;
        public int Channels => info.Channels;
        public int Frequency => info.Frequency;
        public bool IsStreamed => streamed;
        public bool IsDisposed { get; private set; }

        /// <summary>
        /// Only sets the flag that Play checks. Voices already playing took the length at creation
        /// and carry on.
        /// </summary>
        public void Dispose() => IsDisposed = true;
    }

    private sealed class NullVoice(float length) : ISoundVoice
    {
        private float _volume = 1f;

        public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
        public bool Loop { get; set; }
        public SoundState State { get; private set; } = SoundState.Playing;
        public float Time { get; private set; }

        public void Pause()
        {
            if (State == SoundState.Playing)
                State = SoundState.Paused;
        }

        public void Resume()
        {
            if (State == SoundState.Paused)
                State = SoundState.Playing;
        }

        public void Stop() => State = SoundState.Stopped;

        /// <summary>Moves the voice on; false once it has stopped.</summary>
        public bool Advance(float delta)
        {
            if (State == SoundState.Playing)
            {
                Time += delta;
                if (Time >= length)
                {
                    // Keeps the overshoot so loops don't drift: with length 2, a Time of 2.25
                    // becomes 0.25. A zero length must stop instead, since the remainder would be
                    // NaN and the voice would never end.
                    if (Loop && length > 0)
                        Time %= length;
                    else
                        State = SoundState.Stopped;
                }
            }

            return State != SoundState.Stopped;
        }
    }
}
