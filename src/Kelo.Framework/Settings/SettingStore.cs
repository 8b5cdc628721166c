using System.Globalization;
using System.Text.Json;
using Kelo.Framework.Logging;

namespace Kelo.Framework.Settings;

/// <summary>
/// Typed key-value settings kept in memory and persisted as one file. Main thread only.
/// </summary>
/// <remarks>
/// File: a UTF-8 JSON object <c>{"format":"kelo-settings","version":1,"settings":{"key":"value",...}}</c>; every value
/// is kept as invariant-culture text and converted when read. A typed read of text that does not convert gives
/// the caller's default.
///
/// Saving is atomic: the text goes to "name.tmp", is flushed to the disk, and is renamed over the store; then the
/// same is done for the backup "name.bak". At every instant at least one of the two holds a complete store, so a
/// crash during a save never loses the last good values. Loading takes the store, else the backup; an unreadable
/// file is logged, moved aside as "name.unreadable" and never stops the game; a leftover ".tmp" is an unfinished
/// save and is discarded.
/// </remarks>
public sealed class SettingStore
{
    private const string FormatName = "kelo-settings";
    private const int FormatVersion = 1;

    private readonly SortedDictionary<string, string> _settings = new(StringComparer.Ordinal);

    /// <param name="filePath">The store file; its folder is created on the first save.</param>
    public SettingStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    /// <summary>The store file.</summary>
    public string FilePath { get; }

    /// <summary>The backup written after every save.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>The file a save writes before renaming it over the store.</summary>
    public string TempPath => FilePath + ".tmp";

    public int Count => _settings.Count;

    /// <summary>The keys, in ordinal order.</summary>
    public string[] GetAllSettingNames() => _settings.Keys.ToArray();

    public bool HasSetting(string settingName) => settingName is not null && _settings.ContainsKey(settingName);

    public bool RemoveSetting(string settingName) => settingName is not null && _settings.Remove(settingName);

    public void RemoveAllSettings() => _settings.Clear();

    public bool GetBool(string settingName, bool defaultValue = false)
        => TryGet(settingName, out var text) && bool.TryParse(text, out var value) ? value : defaultValue;

    public void SetBool(string settingName, bool value) => Set(settingName, value ? "true" : "false");

    public int GetInt(string settingName, int defaultValue = 0)
        => TryGet(settingName, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    public void SetInt(string settingName, int value) => Set(settingName, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string settingName, float defaultValue = 0f)
        => TryGet(settingName, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    public void SetFloat(string settingName, float value) => Set(settingName, value.ToString("R", CultureInfo.InvariantCulture));

    public string? GetString(string settingName, string? defaultValue = null)
        => TryGet(settingName, out var text) ? text : defaultValue;

    public void SetString(string settingName, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(settingName, value);
    }

    /// <summary>Replaces the settings in memory with those on disk (see the remarks for the fallbacks).</summary>
    /// <returns>False when a store existed but neither it nor its backup could be read; the settings are then empty.</returns>
    public bool Load()
    {
        _settings.Clear();
        DiscardUnfinishedSave();
        var hadFiles = File.Exists(FilePath) || File.Exists(BackupPath);
        if (TryLoadFile(FilePath))
        {
            return true;
        }

        if (TryLoadFile(BackupPath))
        {
            Log.Warning("Setting store '{0}' restored from its backup.", FilePath);
            return true;
        }

        if (hadFiles)
        {
            Log.Warning("Setting store '{0}' could not be read; the game starts with empty settings.", FilePath);
        }

        return !hadFiles;
    }

    /// <summary>Writes the settings to disk atomically.</summary>
    /// <returns>False (and an error in the log) when the disk refused the write; the previous store is intact.</returns>
    public bool Save()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var bytes = Serialize();
            WriteAtomically(FilePath, bytes);
            WriteAtomically(BackupPath, bytes);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Can not save setting store '{0}': {1}", FilePath, exception.Message);
            return false;
        }
    }

    private void Set(string settingName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(settingName);
        _settings[settingName] = value;
    }

    private bool TryGet(string settingName, out string text)
    {
        text = string.Empty;
        return settingName is not null && _settings.TryGetValue(settingName, out text!);
    }

    private void DiscardUnfinishedSave()
    {
        foreach (var temp in new[] { TempPath, BackupPath + ".tmp" })
        {
            try
            {
                if (File.Exists(temp))
                {
                    File.Delete(temp);
                    Log.Info("Discarded an unfinished save of the setting store: '{0}'.", temp);
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Can not remove '{0}': {1}", temp, exception.Message);
            }
        }
    }

    private bool TryLoadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can not read setting store '{0}': {1}", path, exception.Message);
            return false;
        }

        if (TryParse(bytes, out var settings, out var problem))
        {
            foreach (var (key, value) in settings)
            {
                _settings[key] = value;
            }

            return true;
        }

        MoveAside(path, problem);
        return false;
    }

    private static void MoveAside(string path, string problem)
    {
        var aside = path + ".unreadable";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning("Setting store '{0}' is unreadable ({1}); it was moved to '{2}'.", path, problem, aside);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Setting store '{0}' is unreadable ({1}) and can not be moved aside: {2}", path, problem, exception.Message);
        }
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, string> settings, out string problem)
    {
        settings = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != FormatName
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || version.GetInt32() != FormatVersion
                || !root.TryGetProperty("settings", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                problem = "not a setting store of version " + FormatVersion;
                return false;
            }

            foreach (var property in values.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    problem = "the value of '" + property.Name + "' is not text";
                    return false;
                }

                settings[property.Name] = property.Value.GetString()!;
            }

            problem = string.Empty;
            return true;
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException)
        {
            problem = exception.Message;
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("settings");
            foreach (var (key, value) in _settings)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
