using System.Numerics;
using Kelo.Engine.Backends;
using Kelo.Engine.Scene;
using Kelo.Framework.Components;
using Kelo.Framework.Events;
using Kelo.Framework.Logging;
using Kelo.Framework.References;
using Kelo.Framework.Resources;

namespace Kelo.Framework.Sound;

/// <summary>
/// The sound manager: sound groups with agents, mute and volume; sounds played by asset name with serial ids,
/// priority, loop, fades and binding to an object, through the engine's audio device.
/// </summary>
/// <remarks>
/// Order of a play: <see cref="PlaySound(string, string, int, PlaySoundParams?, GameObject?, object?)"/> returns the
/// serial id (from 1) and loads the clip through the <see cref="ResourceComponent"/>; when it has loaded, the group
/// gives it a free agent, else the agent of its lowest-priority sound if that is lower than the new one's, else the
/// play fails (<see cref="PlaySoundErrorCode.IgnoredDueToLowPriority"/>). Success and failure are fired on the bus.
/// Order of the manager's frame step (step 7 of <see cref="FrameworkUpdateOrder"/>): the audio device advances by the
/// real frame time (when <see cref="AdvancesAudioDevice"/>), then every agent advances its fade by the same time,
/// stops when its bound object is gone, applies its volume and frees itself when its sound has ended.
/// </remarks>
public sealed class SoundComponent : FrameworkComponent
{
    private readonly Dictionary<string, SoundGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<SoundGroup> _groupOrder = [];
    private readonly HashSet<int> _loading = [];
    private readonly HashSet<int> _stoppedWhileLoading = [];
    private readonly LoadAssetCallbacks _callbacks;
    private int _serial;

    public SoundComponent()
    {
        _callbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
    }

    /// <summary>The device sounds play on; set by the program (the backend's audio device).</summary>
    public IAudioDevice? AudioDevice { get; set; }

    /// <summary>The manager calls the device's once-a-frame update in its step; the program turns it off if it updates the device itself.</summary>
    public bool AdvancesAudioDevice { get; set; } = true;

    public int SoundGroupCount => _groups.Count;

    /// <summary>Adds a group with <paramref name="soundAgentCount"/> agents (at least 1); false when the name is taken.</summary>
    public bool AddSoundGroup(string soundGroupName, int soundAgentCount, bool mute = false, float volume = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(soundGroupName);
        ArgumentOutOfRangeException.ThrowIfLessThan(soundAgentCount, 1);
        if (_groups.ContainsKey(soundGroupName))
            return false;
        var group = new SoundGroup(soundGroupName, soundAgentCount) { Mute = mute, Volume = volume };
        _groups.Add(soundGroupName, group);
        _groupOrder.Add(group);
        return true;
    }

    public bool HasSoundGroup(string soundGroupName) => !string.IsNullOrEmpty(soundGroupName) && _groups.ContainsKey(soundGroupName);

    public SoundGroup? GetSoundGroup(string soundGroupName) => string.IsNullOrEmpty(soundGroupName) ? null : _groups.GetValueOrDefault(soundGroupName);

    public SoundGroup[] GetAllSoundGroups() => [.. _groupOrder];

    public bool IsLoadingSound(int serialId) => _loading.Contains(serialId);

    public int[] GetAllLoadingSoundSerialIds() => [.. _loading];

    public int PlaySound(string soundAssetName, string soundGroupName) => PlaySound(soundAssetName, soundGroupName, 0, null, null, null);

    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Vector3 worldPosition, object? userData = null) =>
        Play(soundAssetName, soundGroupName, priority, playSoundParams, null, worldPosition, userData);

    /// <summary>
    /// Plays a sound (see the order in the remarks). <paramref name="priority"/> is the asset load's priority; the
    /// sound's own priority in its group is <see cref="PlaySoundParams.Priority"/>. A record made by
    /// <see cref="PlaySoundParams.Create"/> goes back to the reference pool before this returns.
    /// </summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, GameObject? bindingEntity = null, object? userData = null) =>
        Play(soundAssetName, soundGroupName, priority, playSoundParams, bindingEntity, bindingEntity?.Transform.Position ?? Vector3.Zero, userData);

    /// <summary>Stops a sound (fading out over real seconds), or drops one still loading; false when no sound has that id.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        if (_loading.Remove(serialId))
        {
            _stoppedWhileLoading.Add(serialId);
            return true;
        }

        SoundAgent? agent = FindAgent(serialId);
        agent?.Stop(fadeOutSeconds);
        return agent is not null;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (SoundGroup g in _groupOrder)
        {
            foreach (SoundAgent a in g.Agents)
                a.Stop(fadeOutSeconds);
        }
    }

    public void StopAllLoadingSounds()
    {
        _stoppedWhileLoading.UnionWith(_loading);
        _loading.Clear();
    }

    public bool PauseSound(int serialId, float fadeOutSeconds = 0f)
    {
        SoundAgent? agent = FindAgent(serialId);
        agent?.Pause(fadeOutSeconds);
        return agent is not null;
    }

    public bool ResumeSound(int serialId, float fadeInSeconds = 0f)
    {
        SoundAgent? agent = FindAgent(serialId);
        agent?.Resume(fadeInSeconds);
        return agent is not null;
    }

    /// <summary>The agent playing (or pausing) the sound of <paramref name="serialId"/>, or null.</summary>
    public SoundAgent? FindAgent(int serialId)
    {
        foreach (SoundGroup g in _groupOrder)
        {
            if (g.Find(serialId) is { } a)
                return a;
        }

        return null;
    }

    internal override void FrameworkUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (AdvancesAudioDevice)
            AudioDevice?.Update(realElapseSeconds);
        foreach (SoundGroup g in _groupOrder)
        {
            foreach (SoundAgent a in g.AgentArray)
                a.Update(realElapseSeconds);
        }
    }

    internal override void FrameworkShutdown()
    {
        StopAllLoadingSounds();
        StopAllLoadedSounds();
    }

    private int Play(string assetName, string groupName, int priority, PlaySoundParams? p, GameObject? binding, Vector3 position, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        World.AssertMainThread();
        int serialId = ++_serial;
        SoundSettings settings = (p ?? new PlaySoundParams()).Copy();
        if (p is { Referenced: true })
            ReferencePool.Release(p);
        SoundGroup? group = GetSoundGroup(groupName);
        if (group is null)
        {
            Fail(serialId, assetName, groupName ?? "", PlaySoundErrorCode.SoundGroupNotExist, $"sound group '{groupName}' does not exist", userData);
            return serialId;
        }

        ResourceComponent? resource = ComponentDirectory?.GetComponent<ResourceComponent>();
        if (resource is null)
        {
            Fail(serialId, assetName, groupName, PlaySoundErrorCode.LoadAssetFailure, "no resource component to load the sound", userData);
            return serialId;
        }

        _loading.Add(serialId);
        resource.LoadAsset(assetName, typeof(SoundClip), priority, _callbacks, new PlayRequest(serialId, group, settings, binding, position, userData));
        return serialId;
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var r = (PlayRequest)userData!;
        if (_stoppedWhileLoading.Remove(r.SerialId) || !_loading.Remove(r.SerialId))
            return;
        if (r.Binding is { } b && (b.IsDestroyed || b.IsDestroyPending))
        {
            Fail(r.SerialId, assetName, r.Group.Name, PlaySoundErrorCode.Unknown, "the object the sound is bound to is gone", r.UserData);
            return;
        }

        SoundAgent? agent = r.Group.Choose(r.Settings.Priority);
        if (agent is null)
        {
            Fail(r.SerialId, assetName, r.Group.Name, PlaySoundErrorCode.IgnoredDueToLowPriority,
                $"every agent of sound group '{r.Group.Name}' plays a sound of priority {r.Settings.Priority} or higher", r.UserData);
            return;
        }

        IAudioDevice? device = AudioDevice ?? ComponentDirectory?.GetComponent<ResourceComponent>()?.AudioDevice;
        ISoundVoice voice;
        try
        {
            if (device is null)
                throw new InvalidOperationException("no audio device is set on the sound component");
            var clip = (SoundClip)asset;
            voice = device.Play(clip.Data, 0f, r.Settings.Loop);
            agent.Start(r.SerialId, assetName, clip, voice, r.Settings, r.Binding, r.Position, r.UserData);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or ObjectDisposedException)
        {
            Fail(r.SerialId, assetName, r.Group.Name, PlaySoundErrorCode.SetSoundAssetFailure, e.Message, r.UserData);
            return;
        }

        Fire(PlaySoundSuccessEventArgs.Create(r.SerialId, assetName, r.Group.Name, duration, r.UserData));
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var r = (PlayRequest)userData!;
        if (_stoppedWhileLoading.Remove(r.SerialId) || !_loading.Remove(r.SerialId))
            return;
        Fail(r.SerialId, assetName, r.Group.Name, PlaySoundErrorCode.LoadAssetFailure, $"{status}: {errorMessage}", r.UserData);
    }

    private void Fail(int serialId, string assetName, string groupName, PlaySoundErrorCode code, string message, object? userData)
    {
        Log.Warning("Play sound '{0}' (serial id {1}) in '{2}' failed ({3}): {4}", assetName, serialId, groupName, code, message);
        Fire(PlaySoundFailureEventArgs.Create(serialId, assetName, groupName, code, message, userData));
    }

    private void Fire(GameEventArgs e)
    {
        EventComponent? bus = ComponentDirectory?.GetComponent<EventComponent>();
        if (bus is null)
            ReferencePool.Release(e);
        else
            bus.Fire(this, e);
    }

    private sealed record PlayRequest(int SerialId, SoundGroup Group, SoundSettings Settings, GameObject? Binding, Vector3 Position, object? UserData);
}
