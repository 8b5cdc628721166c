/*
 * Exercises SoundExtension in a booted game with wave files on disk. The constructor writes the
 * files and then boots without procedures, so each test starts with the sound and setting
 * components in place. Playing returns a serial id, and the tests advance the game by frames until
 * Game.Sound has a playing agent for it. Settings are checked in the saved file as well as through
 * the getters.
 */
using Kelo.Framework.Logging;
using Kelo.Framework.Settings;
using Kelo.Host.Tests.Entry;
using Kelo.Host.Tests.Fixtures;
using Kelo.Host.Tests.UI;

namespace Kelo.Host.Tests.WorldHelpers;

[Collection(GameCollection.Name)]
public sealed class SoundExtensionTests : IDisposable
{
    private readonly BootWorld _boot = new();

    public SoundExtensionTests()
    {
        TestFiles.Wav(Path.Combine(_boot.GameFolder, "Assets/BundleResources/Sounds/theme.wav"), seconds: 5f);
        // PlayMusic takes names relative to the Sounds folder, so this file is played as
        // "Music/other.wav".
        TestFiles.Wav(Path.Combine(_boot.GameFolder, "Assets/BundleResources/Sounds/Music/other.wav"), seconds: 5f);
        TestFiles.Wav(Path.Combine(_boot.GameFolder, "Assets/BundleResources/Sounds/click.wav"), seconds: 2f);
        _boot.Boot(new BootOptions { WithProcedures = false });
    }

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Loads the settings file into a fresh store, so a value that lives only in the running game's
    /// memory does not count. It must be called after the setters, as it reads the file once.
    /// </summary>
    private SettingStore Saved()
    {
        var store = new SettingStore(Path.Combine(_boot.Persistent, SettingComponent.DefaultFileName));
        Assert.True(store.Load());
        return store;
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("Sound")]
    [InlineData("UISound")]
    public void Mute_and_SetVolume_apply_to_the_group_and_are_saved_at_once(string group)
    {
        SoundExtension.Mute(group, true);
        SoundExtension.SetVolume(group, 0.5f);

        Assert.True(SoundExtension.IsMuted(group));
        Assert.Equal(0.5f, SoundExtension.GetVolume(group));
        var saved = Saved();
        // These key names are part of the saved format: under a changed name, values in existing
        // files would no longer be found.
        Assert.True(saved.GetBool($"Kelo.Setting.{group}Muted"));
        Assert.Equal(0.5f, saved.GetFloat($"Kelo.Setting.{group}Volume"));
    }

    [Theory]
    [InlineData("", "Sound group is invalid.")]
    [InlineData("Voice", "Sound group 'Voice' is invalid.")]
    public void An_empty_or_unknown_group_warns_and_changes_nothing(string group, string warning)
    {
        using var log = Log.BeginCapture();

        // False and 0.7 are the opposite of what the getters return for an unusable group, true
        // and 0, so a value stored by mistake would show.
        SoundExtension.Mute(group, false);
        SoundExtension.SetVolume(group, 0.7f);
        Assert.True(SoundExtension.IsMuted(group));
        Assert.Equal(0f, SoundExtension.GetVolume(group));

        // One warning for each of the four calls, getters included.
        Assert.Equal(Enumerable.Repeat(warning, 4), log.MessagesAt(LogLevel.Warning));
        Assert.Empty(Game.Setting!.GetAllSettingNames());
    }

    [Fact]
    public void A_second_track_replaces_the_first_which_fades_out_while_the_second_fades_in()
    {
        var first = SoundExtension.PlayMusic("theme.wav")!.Value;
        // The id is there at once, but the agent may start some frames later, so the test waits
        // before it counts time.
        _boot.RunUntil(() => Game.Sound!.FindAgent(first) is { IsPlaying: true });
        _boot.Frames(60, 0.05); // the fade-in is over

        var second = SoundExtension.PlayMusic("Music/other.wav")!.Value;
        // The id moves to the new track with the call itself, before its agent is known to play.
        Assert.Equal(second, SoundExtension.MusicSerialId);
        _boot.RunUntil(() => Game.Sound!.FindAgent(second) is { IsPlaying: true });
        // 0.4 seconds in, both tracks must be partway through their fades, neither silent nor at
        // full level.
        _boot.Frames(4, 0.1);
        var firstAgent = Game.Sound!.FindAgent(first);
        var secondAgent = Game.Sound.FindAgent(second)!;
        Assert.InRange(firstAgent!.Fade, 0.01f, 0.99f);
        Assert.InRange(secondAgent.Fade, 0.01f, 0.99f);
        Assert.True(secondAgent.Settings.Loop);
        Assert.Equal(64, secondAgent.Priority);

        // Two more seconds finish both fades: the first agent is gone and the second is at full
        // level.
        _boot.Frames(20, 0.1);
        Assert.Null(Game.Sound.FindAgent(first));
        Assert.Equal(1f, secondAgent.Fade);

        SoundExtension.StopMusic();
        // The id is cleared at once, while the agent gets two seconds of frames to fade before it
        // must be gone.
        Assert.Null(SoundExtension.MusicSerialId);
        _boot.Frames(20, 0.1);
        Assert.Null(Game.Sound.FindAgent(second));
        SoundExtension.StopMusic(); // nothing plays: nothing happens
    }

    [Fact]
    public void A_UI_sound_plays_once_in_its_group_at_the_given_volume()
    {
        var id = SoundExtension.PlayUISfx("click.wav", volume: 0.5f)!.Value;
        _boot.RunUntil(() => Game.Sound!.FindAgent(id) is { IsPlaying: true });

        var agent = Game.Sound!.FindAgent(id)!;
        // The 0.5 is this sound's own volume within its group, not the group volume that SetVolume
        // changes.
        Assert.Equal(("UISound", 0.5f, false, 64), (agent.Group.Name, agent.VolumeInSoundGroup, agent.Settings.Loop, agent.Priority));
        Assert.True(SoundExtension.StopSfx(id));
        // An id that is not playing gives false instead of an exception.
        Assert.False(SoundExtension.StopSfx(id + 1000));
    }
}
