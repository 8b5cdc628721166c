using Kelo.Framework.Components;

namespace Kelo.Framework.Localization;

/// <summary>
/// The current language and the dictionary as a framework component; see <see cref="LocalizationManager"/>.
/// The scene may replace the dictionary parser with <see cref="SetLocalizationHelper"/>.
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    /// <summary>The manager behind the component.</summary>
    public LocalizationManager Manager { get; } = new();

    public Language Language
    {
        get => Manager.Language;
        set => Manager.Language = value;
    }

    public Language SystemLanguage => Manager.SystemLanguage;

    public int DictionaryCount => Manager.DictionaryCount;

    public void SetLocalizationHelper(ILocalizationHelper helper) => Manager.SetLocalizationHelper(helper);

    /// <summary>Passes dictionary text through the helper.</summary>
    public bool ParseData(string dictionaryText, object? userData = null) => Manager.ParseData(dictionaryText, userData);

    public bool AddRawString(string key, string value) => Manager.AddRawString(key, value);

    public bool HasRawString(string key) => Manager.HasRawString(key);

    public string? GetRawString(string key) => Manager.GetRawString(key);

    public bool RemoveRawString(string key) => Manager.RemoveRawString(key);

    public void RemoveAllRawStrings() => Manager.RemoveAllRawStrings();

    public string GetString(string key) => Manager.GetString(key);

    public string GetString(string key, object? arg0) => Manager.GetString(key, arg0);

    public string GetString(string key, params object?[] args) => Manager.GetString(key, args);
}
