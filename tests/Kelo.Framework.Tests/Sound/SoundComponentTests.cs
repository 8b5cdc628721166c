/*
 * Tests SoundComponent: its groups, how agents are handed out by priority, volume and fades, and
 * the ways a sound can end. Scene builds a ManagerScene with two groups and two clips, and
 * PlayAndWait starts a sound and runs frames until its clip is no longer loading. PlaySound
 * returns a serial id at once, but FindAgent leads to an agent only while the sound holds one.
 * Outcomes are read from that lookup or from the recorded success and failure events.
 */
using Kelo.Engine.Audio;
using Kelo.Engine.Scene;
using Kelo.Framework.Sound;
using Kelo.Framework.Tests.Resources;

namespace Kelo.Framework.Tests.Sound;

public class SoundComponentTests
{
    /// <summary>
    /// The number given to a group is its count of agents, that is, how many sounds it can play at
    /// once. The 10 s clip outlasts the short runs of frames in these tests, while the 0.3 s clip
    /// is there to run out. The caller disposes the scene.
    /// </summary>
    private static ManagerScene Scene(int agents = 2)
    {
        var scene = new ManagerScene();
        scene.Write("Assets/Sounds/long.wav", ManagerScene.Wav(10f));
        scene.Write("Assets/Sounds/short.wav", ManagerScene.Wav(0.3f));
        scene.Sound.AddSoundGroup("Music", 1);
        scene.Sound.AddSoundGroup("Sound", agents);
        return scene;
    }

    private static PlaySoundParams Params(int priority = 0, float volume = 1f, float fadeIn = 0f, bool loop = false)
    {
        PlaySoundParams p = PlaySoundParams.Create();
        (p.Priority, p.VolumeInSoundGroup, p.FadeInSeconds, p.Loop) = (priority, volume, fadeIn, loop);
        return p;
    }

    /// <summary>
    /// Returns once loading is over, whether the sound plays or was refused, so callers must check
    /// the id themselves. The sound starts at world position-free defaults apart from the optional
    /// binding.
    /// </summary>
    private static int PlayAndWait(ManagerScene scene, string group, PlaySoundParams p, string asset = "Assets/Sounds/long.wav", GameObject? binding = null)
    {
        int id = scene.Sound.PlaySound(asset, group, 0, p, binding);
        scene.RunUntil(() => !scene.Sound.IsLoadingSound(id), delta: 0.001); // short frames: no clip ends while another loads
        return id;
    }

    [Fact]
    public void GroupsAreFoundByNameAndAnUnknownGroupFailsThePlay()
    {
        using var scene = Scene();
        var failures = scene.Record<PlaySoundFailureEventArgs>(PlaySoundFailureEventArgs.EventId, e => $"{e.SerialId} {e.ErrorCode} {e.UserData}");

        Assert.True(scene.Sound.HasSoundGroup("Music"));
        Assert.False(scene.Sound.HasSoundGroup("UISound"));
        Assert.False(scene.Sound.HasSoundGroup(""));
        Assert.Null(scene.Sound.GetSoundGroup("UISound"));
        // Adding a group under a name already in use is refused with false.
        Assert.False(scene.Sound.AddSoundGroup("Music", 3));
        // A play that is bound to fail still takes a serial id, so the two calls get 1 and 2, and
        // the failure comes as an event.
        int id = scene.Sound.PlaySound("Assets/Sounds/long.wav", "UISound", 0, null, null, "u");
        int missing = scene.Sound.PlaySound("Assets/Sounds/none.wav", "Sound", 0, null, null, "m");
        scene.RunUntil(() => failures.Count == 2);

        Assert.Equal(["1 SoundGroupNotExist u", "2 LoadAssetFailure m"], failures);
        Assert.Equal(2, missing);
        Assert.Equal(1, id);
    }

    [Fact]
    public void AFullGroupGivesItsLowestPriorityAgentToAHigherPrioritySoundOnly()
    {
        using var scene = Scene(agents: 2);
        // The recorders must be subscribed before the first play, or early events would be missed.
        var played = scene.Record<PlaySoundSuccessEventArgs>(PlaySoundSuccessEventArgs.EventId, e => $"{e.SerialId}");
        var failed = scene.Record<PlaySoundFailureEventArgs>(PlaySoundFailureEventArgs.EventId, e => $"{e.SerialId} {e.ErrorCode}");

        int low = PlayAndWait(scene, "Sound", Params(priority: 1));
        int mid = PlayAndWait(scene, "Sound", Params(priority: 5));
        int high = PlayAndWait(scene, "Sound", Params(priority: 9));
        // Priorities 1 and 5 fill both agents, then 9 takes the agent of 1. This second 5 meets 5
        // and 9: it is equal to the lowest, not above it, so it is refused.
        int same = PlayAndWait(scene, "Sound", Params(priority: 5));
        // The wait ends as soon as loading does, so one more frame gives the last event time to
        // arrive.
        scene.RunFrames(1);

        Assert.Null(scene.Sound.FindAgent(low)); // replaced
        Assert.NotNull(scene.Sound.FindAgent(mid));
        Assert.NotNull(scene.Sound.FindAgent(high));
        Assert.Null(scene.Sound.FindAgent(same));
        Assert.Equal([$"{low}", $"{mid}", $"{high}"], played);
        Assert.Equal([$"{same} IgnoredDueToLowPriority"], failed);
        Assert.Equal(2, scene.Sound.GetSoundGroup("Sound")!.Agents.Count(a => a.IsPlaying));
    }

    [Fact]
    public void MuteAndVolumeOfTheGroupApplyToItsPlayingAgents()
    {
        using var scene = Scene();
        SoundGroup group = scene.Sound.GetSoundGroup("Sound")!;
        group.Volume = 0.5f;
        int id = PlayAndWait(scene, "Sound", Params(volume: 0.5f));
        SoundAgent agent = scene.Sound.FindAgent(id)!;
        // The voice gets the product of group and sound volume: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, agent.Voice!.Volume, 4);

        group.Mute = true;
        Assert.Equal(0f, agent.Voice.Volume);
        // Unmuting keeps the sound's own 0.5, so with the group at 1 the voice returns to 0.5.
        group.Mute = false;
        group.Volume = 1f;
        Assert.Equal(0.5f, agent.Voice.Volume, 4);
        // A volume above the range is clamped to 1 without an exception.
        group.Volume = 7f;
        Assert.Equal(1f, group.Volume);
    }

    [Fact]
    public void FadesFollowRealFrameTimeAndAFadedStopFreesTheAgent()
    {
        using var scene = Scene();
        scene.Base.PauseGame(); // game time stands still; fades run on real time
        // The clip loops, so only the stop below can end it.
        int id = PlayAndWait(scene, "Music", Params(fadeIn: 1f, loop: true));
        SoundAgent agent = scene.Sound.FindAgent(id)!;
        var volumes = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            scene.RunFrames(1, delta: 0.25);
            volumes.Add(agent.AppliedVolume);
        }

        // Each 0.25 s frame adds a quarter of the 1 s fade. The fifth value shows that the volume
        // stays at 1 afterwards.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], volumes);
        // A stop with a 0.5 s fade takes two such frames: after the first the agent still plays at
        // half volume, and after the second it is free. The id is then unknown, so another stop
        // returns false.
        Assert.True(scene.Sound.StopSound(id, 0.5f));
        scene.RunFrames(1, delta: 0.25);
        Assert.Equal(0.5f, agent.AppliedVolume, 4);
        Assert.True(agent.IsPlaying);
        scene.RunFrames(1, delta: 0.25);
        Assert.True(agent.IsFree);
        Assert.False(scene.Sound.StopSound(id));
    }

    [Fact]
    public void StopByIdPauseResumeAndTheEndOfAClip()
    {
        using var scene = Scene();
        int longId = PlayAndWait(scene, "Sound", Params());
        // Held in a local so its state can be read after the stop without looking up the id again.
        var voice = scene.Sound.FindAgent(longId)!.Voice!;
        int shortId = PlayAndWait(scene, "Sound", Params(), "Assets/Sounds/short.wav");
        SoundAgent shortAgent = scene.Sound.FindAgent(shortId)!;

        Assert.True(scene.Sound.PauseSound(longId));
        Assert.Equal(SoundState.Paused, voice.State);
        Assert.True(scene.Sound.ResumeSound(longId));
        Assert.Equal(SoundState.Playing, voice.State);
        // Two frames of 0.25 s make 0.5 s, enough to end the 0.3 s clip but not the 10 s one.
        scene.RunFrames(2, delta: 0.25);
        Assert.True(shortAgent.IsFree); // its 0.3 s ended
        Assert.True(scene.Sound.StopSound(longId));
        Assert.Equal(SoundState.Stopped, voice.State);
        Assert.False(scene.Sound.StopSound(longId));
        Assert.False(scene.Sound.StopSound(999));

        int loading = scene.Sound.PlaySound("Assets/Sounds/long.wav", "Sound", 0, Params(), null);
        Assert.True(scene.Sound.StopSound(loading)); // stopped while its clip loads: it never plays
        scene.RunFrames(5);
        // Five frames give the load time to come back; a sound stopped in the meantime must not
        // take an agent.
        Assert.Null(scene.Sound.FindAgent(loading));
    }

    [Fact]
    public void ASoundBoundToAnObjectStopsWhenTheObjectIsDestroyed()
    {
        using var scene = Scene();
        var entity = new GameObject("Entity", scene.World);
        int id = PlayAndWait(scene, "Sound", Params(), binding: entity);
        Assert.NotNull(scene.Sound.FindAgent(id));

        EngineObject.Destroy(entity);
        // The destruction is acted on while frames run, so the id is looked up only after two of
        // them.
        scene.RunFrames(2);

        Assert.Null(scene.Sound.FindAgent(id));
    }
}
