using System.Globalization;
using Kelo.Framework.Logging;

namespace Kelo.Framework.Localization;

/// <summary>
/// The current language and the dictionary of raw strings (key → text with "{0}" placeholders).
/// Main thread only.
/// </summary>
/// <remarks>
/// An unknown key reads as "[missing:key]", so a missing text is visible on screen instead of an empty label;
/// a text whose placeholders do not fit the arguments reads as "[format:key] text" and logs a warning.
/// </remarks>
public sealed class LocalizationManager
{
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private ILocalizationHelper _helper;
    private Language? _language;

    public LocalizationManager(ILocalizationHelper? helper = null)
    {
        _helper = helper ?? new DefaultLocalizationHelper();
    }

    /// <summary>The helper that parses dictionary text.</summary>
    public ILocalizationHelper Helper => _helper;

    /// <summary>The current language; the system language until it is set.</summary>
    public Language Language
    {
        get => _language ?? _helper.SystemLanguage;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a language of the list.");
            }

            _language = value;
        }
    }

    /// <summary>The language the system reports.</summary>
    public Language SystemLanguage => _helper.SystemLanguage;

    /// <summary>Number of raw strings.</summary>
    public int DictionaryCount => _strings.Count;

    /// <summary>Replaces the dictionary parser.</summary>
    public void SetLocalizationHelper(ILocalizationHelper helper)
    {
        _helper = helper ?? throw new ArgumentNullException(nameof(helper));
    }

    /// <summary>Passes dictionary text through the helper; its strings join the dictionary.</summary>
    public bool ParseData(string dictionaryText, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(dictionaryText);
        return _helper.ParseData(this, dictionaryText, userData);
    }

    /// <summary>Adds a raw string. Refuses (false) an empty or blank key, a key already present and a null value.</summary>
    public bool AddRawString(string key, string value)
    {
        if (string.IsNullOrWhiteSpace(key) || value is null)
        {
            return false;
        }

        return _strings.TryAdd(key, value);
    }

    public bool HasRawString(string key) => key is not null && _strings.ContainsKey(key);

    /// <summary>The raw string of <paramref name="key"/>, or null.</summary>
    public string? GetRawString(string key) => key is not null && _strings.TryGetValue(key, out var value) ? value : null;

    public bool RemoveRawString(string key) => key is not null && _strings.Remove(key);

    public void RemoveAllRawStrings() => _strings.Clear();

    /// <summary>The text of <paramref name="key"/>, or the missing-key placeholder.</summary>
    public string GetString(string key)
        => GetRawString(key) ?? MissingText(key);

    /// <summary>The text of <paramref name="key"/> with "{0}" filled by <paramref name="arg0"/>.</summary>
    public string GetString(string key, object? arg0) => GetString(key, new[] { arg0 });

    /// <summary>The text of <paramref name="key"/> with its placeholders filled by <paramref name="args"/>.</summary>
    public string GetString(string key, params object?[] args)
    {
        var raw = GetRawString(key);
        if (raw is null)
        {
            return MissingText(key);
        }

        if (args is null || args.Length == 0)
        {
            return raw;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, raw, args);
        }
        catch (FormatException)
        {
            Log.Warning("Can not format string '{0}' with key '{1}'.", raw, key);
            return "[format:" + key + "] " + raw;
        }
    }

    /// <summary>The placeholder shown for a key the dictionary lacks.</summary>
    public static string MissingText(string? key) => "[missing:" + key + "]";
}
