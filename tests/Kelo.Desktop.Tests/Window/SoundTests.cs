/*
 * Plays generated tones through a RaylibAudioDevice and follows their voices from Playing, by way
 * of Paused in one case, to Stopped. RunWhile drives the device, pairing each 0.01 s update with a
 * real 10 ms sleep so that reported time and the clock advance roughly together. The tones lie in
 * a temporary folder that Dispose removes.
 */
using Kelo.Engine.Audio;
using Kelo.Engine.Backends;
using Kelo.Engine.Raylib;

namespace Kelo.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests do not share a folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelo-sound-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already released
    /// the clips and the device.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Updates the device every 10 ms until the voice leaves <paramref name="state"/>, at most ~5 s.</summary>
    /// <returns>The seconds of updates it took.</returns>
    private static float RunWhile(IAudioDevice device, ISoundVoice voice, SoundState state)
    {
        // A voice stuck in its state ends the loop after 500 steps, and the caller's assert on the
        // state then fails instead of the test hanging.
        int i = 0;
        for (; i < 500 && voice.State == state; i++)
        {
            Thread.Sleep(10);
            device.Update(0.01f);
        }

        return i * 0.01f;
    }

    [AudioFact]
    public void SoundReportsPlayingThenFinished()
    {
        var warnings = new List<string>();
        using IAudioDevice device = RaylibAudioDevice.Open(warnings.Add);
        Assert.True(device.IsAudible, string.Join("; ", warnings));
        Assert.IsType<RaylibAudioDevice>(device);
        using IAudioClipData clip = device.LoadClip(TestWav.Write(_dir, 0.25f), streamed: false);
        Assert.Equal(0.25f, clip.Length, 2);
        Assert.True(clip.Frequency > 0);

        ISoundVoice voice = device.Play(clip, volume: 0.5f, loop: false);
        device.Update(0.01f);
        Assert.Equal(SoundState.Playing, voice.State);
        Assert.Equal(0.5f, voice.Volume);
        // The extra 0.01 is the update made before RunWhile began to count.
        float played = 0.01f + RunWhile(device, voice, SoundState.Playing);
        Assert.Equal(SoundState.Stopped, voice.State);
        Assert.InRange(played, 0.25f, 0.3f); // it lasted its length of frame time, then finished
        Assert.Equal(0, ((RaylibAudioDevice)device).ActiveVoiceCount);
    }

    [AudioFact]
    public void PausedSoundWaitsAndStreamedMusicFinishesToo()
    {
        using IAudioDevice device = RaylibAudioDevice.Open(_ => { });
        Assert.True(device.IsAudible);
        // One file serves both ways of loading, first whole and then streamed.
        string file = TestWav.Write(_dir, 0.2f);
        using IAudioClipData clip = device.LoadClip(file, streamed: false);
        ISoundVoice voice = device.Play(clip, 2f, loop: false);
        Assert.Equal(1f, voice.Volume); // clamped
        voice.Pause();
        for (int i = 0; i < 40; i++)
        {
            Thread.Sleep(10);
            device.Update(0.01f);
        }

        Assert.Equal(SoundState.Paused, voice.State); // twice its length later, still waiting
        voice.Resume();
        RunWhile(device, voice, SoundState.Playing);
        Assert.Equal(SoundState.Stopped, voice.State);

        using IAudioClipData music = device.LoadClip(file, streamed: true);
        Assert.True(music.IsStreamed);
        ISoundVoice song = device.Play(music, 1f, loop: false);
        device.Update(0.01f);
        Assert.Equal(SoundState.Playing, song.State);
        RunWhile(device, song, SoundState.Playing);
        Assert.Equal(SoundState.Stopped, song.State);

        // The exception type tells a missing file from one whose content cannot be read as sound.
        Assert.Throws<FileNotFoundException>(() => device.LoadClip(Path.Combine(_dir, "missing.ogg"), false));
        File.WriteAllText(Path.Combine(_dir, "bad.wav"), "not a sound");
        Assert.Throws<InvalidDataException>(() => device.LoadClip(Path.Combine(_dir, "bad.wav"), false));
    }
}
