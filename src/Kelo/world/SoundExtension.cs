using Kelo.Engine.Scene;
using Kelo.Framework.Logging;
using Kelo.Framework.Sound;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// Music, sound effects and UI sounds in the three fixed sound groups "Music", "Sound" and "UISound", and each
/// group's mute flag and volume, kept in the setting store ("Kelo.Setting.{0}Muted", "Kelo.Setting.{0}Volume") so
/// they survive restarts: every successful <see cref="Mute"/> and <see cref="SetVolume"/> saves the store at once.
/// </summary>
[LuaExport]
public static class SoundExtension
{
    /// <summary>Seconds over which music fades in when played and out when stopped.</summary>
    public const float FadeVolumeDuration = 1.0f;

    private static int? s_MusicSerialId;

    /// <summary>The serial id of the music now playing, or null.</summary>
    public static int? MusicSerialId => s_MusicSerialId;

    /// <summary>Stops the current music, then plays <paramref name="music"/> (a file below Sounds/) looping, fading in over 1 s.</summary>
    public static int? PlayMusic(string music, object? userData = null)
    {
        StopMusic();
        var sound = RequireSound();
        var p = PlaySoundParams.Create();
        p.Priority = 64;
        p.Loop = true;
        p.VolumeInSoundGroup = 1f;
        p.FadeInSeconds = FadeVolumeDuration;
        p.SpatialBlend = 0f;
        s_MusicSerialId = sound.PlaySound(AssetUtility.GetMusicAsset(music), "Music", 0, p, (GameObject?)null, userData);
        return s_MusicSerialId;
    }

    /// <summary>Fades the current music out over 1 s and forgets it; nothing when no music plays.</summary>
    public static void StopMusic()
    {
        if (s_MusicSerialId is not { } serialId) return;
        Game.Sound?.StopSound(serialId, FadeVolumeDuration);
        s_MusicSerialId = null;
    }

    /// <summary>Plays a sound effect in "Sound", bound to <paramref name="bindingEntity"/>'s object when it still exists.</summary>
    public static int? PlaySfx(string sfx, int priority = 64, bool loop = false, float volume = 1f, Component? bindingEntity = null, object? userData = null)
    {
        var sound = RequireSound();
        var p = PlaySoundParams.Create();
        p.Priority = priority;
        p.Loop = loop;
        p.VolumeInSoundGroup = volume;
        p.SpatialBlend = 0f;
        var binding = bindingEntity is { IsDestroyed: false } ? bindingEntity.GameObject : null;
        return sound.PlaySound(AssetUtility.GetMusicAsset(sfx), "Sound", 0, p, binding, userData);
    }

    /// <summary>Plays a UI sound in "UISound", once, unbound.</summary>
    public static int? PlayUISfx(string uiSfx, int priority = 64, float volume = 1f, object? userData = null)
    {
        var sound = RequireSound();
        var p = PlaySoundParams.Create();
        p.Priority = priority;
        p.Loop = false;
        p.VolumeInSoundGroup = volume;
        p.SpatialBlend = 0f;
        return sound.PlaySound(AssetUtility.GetMusicAsset(uiSfx), "UISound", 0, p, (GameObject?)null, userData);
    }

    /// <summary>Stops that sound at once; false when the sound manager does not know it.</summary>
    public static bool StopSfx(int serialId) => Game.Sound?.StopSound(serialId) ?? false;

    /// <summary>The group's mute flag; true (with a warning) for an empty or unknown group.</summary>
    public static bool IsMuted(string soundGroupName) => Group(soundGroupName)?.Mute ?? true;

    /// <summary>Mutes or unmutes the group and stores the flag; an empty or unknown group changes nothing.</summary>
    public static void Mute(string soundGroupName, bool mute)
    {
        var group = Group(soundGroupName);
        if (group is null) return;
        group.Mute = mute;
        var setting = RequireSetting();
        setting.SetBool(string.Format(Constant.Setting.SoundGroupMuted, soundGroupName), mute);
        setting.Save();
    }

    /// <summary>The group's volume; 0 (with a warning) for an empty or unknown group.</summary>
    public static float GetVolume(string soundGroupName) => Group(soundGroupName)?.Volume ?? 0f;

    /// <summary>Sets the group's volume and stores it; an empty or unknown group changes nothing.</summary>
    public static void SetVolume(string soundGroupName, float volume)
    {
        var group = Group(soundGroupName);
        if (group is null) return;
        group.Volume = volume;
        var setting = RequireSetting();
        setting.SetFloat(string.Format(Constant.Setting.SoundGroupVolume, soundGroupName), volume);
        setting.Save();
    }

    private static SoundGroup? Group(string? soundGroupName)
    {
        if (string.IsNullOrEmpty(soundGroupName))
        {
            Log.Warning("Sound group is invalid.");
            return null;
        }

        var group = Game.Sound?.GetSoundGroup(soundGroupName);
        if (group is null) Log.Warning("Sound group '{0}' is invalid.", soundGroupName);
        return group;
    }

    private static SoundComponent RequireSound() =>
        Game.Sound ?? throw new InvalidOperationException("The sound component is not registered.");

    private static Framework.Settings.SettingComponent RequireSetting() =>
        Game.Setting ?? throw new InvalidOperationException("The setting component is not registered.");
}
