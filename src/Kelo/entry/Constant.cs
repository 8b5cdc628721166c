namespace Kelo;

/// <summary>The game's constants; its members are nested classes.</summary>
public static class Constant
{
    /// <summary>
    /// Keys of the game's settings in the setting store. The six sound keys are the two group formats filled with
    /// "Music", "Sound" and "UISound": the launch procedure reads what the sound helpers write.
    /// </summary>
    public static class Setting
    {
        /// <summary>String: the name of a language of the framework's list, e.g. "English".</summary>
        public const string Language = "Kelo.Setting.Language";

        /// <summary>32-bit integer, a <see cref="QualityLevelType"/> value; 5 when absent.</summary>
        public const string QualityLevel = "Kelo.Setting.QualityLevel";

        /// <summary>Format; {0} is a sound group name. Boolean.</summary>
        public const string SoundGroupMuted = "Kelo.Setting.{0}Muted";

        /// <summary>Format; {0} is a sound group name. 32-bit float.</summary>
        public const string SoundGroupVolume = "Kelo.Setting.{0}Volume";

        /// <summary>Boolean; false when absent.</summary>
        public const string MusicMuted = "Kelo.Setting.MusicMuted";

        /// <summary>32-bit float 0 to 1; 0.3 when absent.</summary>
        public const string MusicVolume = "Kelo.Setting.MusicVolume";

        /// <summary>Boolean; false when absent.</summary>
        public const string SoundMuted = "Kelo.Setting.SoundMuted";

        /// <summary>32-bit float 0 to 1; 1.0 when absent.</summary>
        public const string SoundVolume = "Kelo.Setting.SoundVolume";

        /// <summary>Boolean; false when absent.</summary>
        public const string UISoundMuted = "Kelo.Setting.UISoundMuted";

        /// <summary>32-bit float 0 to 1; 1.0 when absent.</summary>
        public const string UISoundVolume = "Kelo.Setting.UISoundVolume";
    }
}
