/*
 * Turns JSON text into dictionary entries and maps a .NET culture to a Language value.
 * LocalizationManager creates this helper when given none, then hands itself to ParseData, which
 * writes each string back through the manager's AddRawString. The manager also reads
 * SystemLanguage from here while no language has been set. The only state held is the culture
 * fixed at construction; the strings live in the manager.
 */
using System.Globalization;
using System.Text.Json;
using Kelo.Framework.Logging;

namespace Kelo.Framework.Localization;

/// <summary>
/// The framework's own dictionary format: a JSON object whose members are keys and whose string values are the
/// texts of the current language, for example <c>{"ConfirmButton":"OK","Greeting":"Hello, {0}!"}</c>.
/// Derive and override <see cref="ParseData"/> for another format.
/// </summary>
public class DefaultLocalizationHelper : ILocalizationHelper
{
    private readonly CultureInfo _culture;

    /// <param name="culture">The culture the system language is taken from; the current UI culture when null.</param>
    public DefaultLocalizationHelper(CultureInfo? culture = null)
    {
        // The culture is captured once, so a later change of CurrentUICulture does not alter
        // SystemLanguage.
        _culture = culture ?? CultureInfo.CurrentUICulture;
    }

    public virtual Language SystemLanguage => LanguageOfCulture(_culture);

    /// <summary>
    /// Entries are added as they are read and are not rolled back. With {"A":"1","A":"2"} the
    /// second "A" is refused and the result is false, yet "A" stays in the dictionary as "1".
    /// </summary>
    public virtual bool ParseData(LocalizationManager localizationManager, string dictionaryText, object? userData)
    {
        ArgumentNullException.ThrowIfNull(localizationManager);
        try
        {
            // Parse reads the whole text before the loop starts, so malformed JSON lands in the
            // catch below with nothing added.
            using var document = JsonDocument.Parse(dictionaryText ?? string.Empty);
            // EnumerateObject throws InvalidOperationException on an array or a plain value, which
            // the JsonException catch would let through.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("Can not parse dictionary data: the text is not a JSON object.");
                return false;
            }

            foreach (var entry in document.RootElement.EnumerateObject())
            {
                // The kind is tested first because GetString throws on numbers, objects and
                // booleans, and returns null for a JSON null. AddRawString then refuses blank keys
                // and keys already present, including those from an earlier call.
                if (entry.Value.ValueKind != JsonValueKind.String
                    || !localizationManager.AddRawString(entry.Name, entry.Value.GetString()!))
                {
                    Log.Warning("Can not add raw string with key '{0}' which may be invalid or duplicate.", entry.Name);
                    return false;
                }
            }

            return true;
        }
        catch (JsonException exception)
        {
            Log.Warning("Can not parse dictionary data with exception '{0}'.", exception);
            return false;
        }
    }

    /// <summary>The language of a culture, by its language and script; Unspecified when the list lacks it.</summary>
    public static Language LanguageOfCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var name = culture.Name;
        // Chinese, Portuguese and Serbian are settled before the switch, since a two-letter code
        // carries no script or region. "zh-Hant" and "zh-HK" give Traditional; "zh" and "zh-CN"
        // give Simplified.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)
                ? Language.ChineseTraditional
                : Language.ChineseSimplified;
        }

        if (name.StartsWith("pt", StringComparison.OrdinalIgnoreCase))
        {
            // Plain "pt" counts as Portugal.
            return name.EndsWith("-BR", StringComparison.OrdinalIgnoreCase) ? Language.PortugueseBrazil : Language.PortuguesePortugal;
        }

        if (name.StartsWith("sr", StringComparison.OrdinalIgnoreCase))
        {
            // Cyrillic is the default: "sr-Latn-RS" gives Latin, "sr" gives Cyrillic.
            return name.Contains("Latn", StringComparison.OrdinalIgnoreCase) ? Language.SerbianLatin : Language.SerbianCyrillic;
        }

        // Region is ignored here, so "en-US" and "en-GB" both match "en". The invariant culture
        // reports "iv" and falls to Unspecified.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => Language.Afrikaans,
            "sq" => Language.Albanian,
            "ar" => Language.Arabic,
            "eu" => Language.Basque,
            "be" => Language.Belarusian,
            "bg" => Language.Bulgarian,
            "ca" => Language.Catalan,
            "hr" => Language.Croatian,
            "cs" => Language.Czech,
            "da" => Language.Danish,
            "nl" => Language.Dutch,
            "en" => Language.English,
            "et" => Language.Estonian,
            "fo" => Language.Faroese,
            "fi" => Language.Finnish,
            "fr" => Language.French,
            "ka" => Language.Georgian,
            "de" => Language.German,
            "el" => Language.Greek,
            "he" => Language.Hebrew,
            "hu" => Language.Hungarian,
            "is" => Language.Icelandic,
            "id" => Language.Indonesian,
            "it" => Language.Italian,
            "ja" => Language.Japanese,
            "ko" => Language.Korean,
            "lv" => Language.Latvian,
            "lt" => Language.Lithuanian,
            "mk" => Language.Macedonian,
            "ms" => Language.Malay,
            "nb" or "nn" or "no" => Language.Norwegian,
            "fa" => Language.Persian,
            "pl" => Language.Polish,
            "ro" => Language.Romanian,
            "ru" => Language.Russian,
            "sk" => Language.Slovak,
            "sl" => Language.Slovenian,
            "es" => Language.Spanish,
            "sv" => Language.Swedish,
            "th" => Language.Thai,
            "tr" => Language.Turkish,
            "uk" => Language.Ukrainian,
            "vi" => Language.Vietnamese,
            _ => Language.Unspecified,
        };
    }
}
