namespace Kelo.Framework.Localization;

/// <summary>
/// Turns dictionary text into raw strings of a <see cref="LocalizationManager"/>. The scene may replace the
/// <see cref="DefaultLocalizationHelper"/> with its own format.
/// </summary>
public interface ILocalizationHelper
{
    /// <summary>The language the system reports, used as the current language until one is set.</summary>
    Language SystemLanguage { get; }

    /// <summary>Adds the strings of <paramref name="dictionaryText"/> to <paramref name="localizationManager"/>.</summary>
    /// <returns>False when the text could not be parsed or a string was refused.</returns>
    bool ParseData(LocalizationManager localizationManager, string dictionaryText, object? userData);
}
