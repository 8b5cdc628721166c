using Kelo.Engine.Platform;
using Kelo.Framework.Components;

namespace Kelo.Framework.Settings;

/// <summary>
/// The persisted settings as a framework component. The store file is <see cref="FileName"/> in
/// <see cref="StoreDirectory"/> (the persistent data directory unless the scene sets another) and is opened and
/// loaded on first use; see <see cref="SettingStore"/> for the file and its crash safety. Shut-down saves it.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    /// <summary>The store's file name in the persistent data directory.</summary>
    public const string DefaultFileName = "Kelo.Settings.json";

    private SettingStore? _store;
    private string? _storeDirectory;
    private string _fileName = DefaultFileName;

    /// <summary>The folder of the store; the persistent data directory when not set. Fixed once the store is open.</summary>
    public string StoreDirectory
    {
        get => _storeDirectory ?? AppInfo.PersistentDataPath;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            RequireClosed();
            _storeDirectory = value;
        }
    }

    /// <summary>The store's file name. Fixed once the store is open.</summary>
    public string FileName
    {
        get => _fileName;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            RequireClosed();
            _fileName = value;
        }
    }

    /// <summary>The store, opened and loaded on first use.</summary>
    public SettingStore Store
    {
        get
        {
            if (_store is null)
            {
                _store = new SettingStore(Path.Combine(StoreDirectory, _fileName));
                _store.Load();
            }

            return _store;
        }
    }

    public int Count => Store.Count;

    public string[] GetAllSettingNames() => Store.GetAllSettingNames();

    /// <summary>Writes the store to disk atomically; false (logged) when the disk refused.</summary>
    public bool Save() => Store.Save();

    public bool HasSetting(string settingName) => Store.HasSetting(settingName);

    public bool RemoveSetting(string settingName) => Store.RemoveSetting(settingName);

    public void RemoveAllSettings() => Store.RemoveAllSettings();

    public bool GetBool(string settingName, bool defaultValue = false) => Store.GetBool(settingName, defaultValue);

    public void SetBool(string settingName, bool value) => Store.SetBool(settingName, value);

    public int GetInt(string settingName, int defaultValue = 0) => Store.GetInt(settingName, defaultValue);

    public void SetInt(string settingName, int value) => Store.SetInt(settingName, value);

    public float GetFloat(string settingName, float defaultValue = 0f) => Store.GetFloat(settingName, defaultValue);

    public void SetFloat(string settingName, float value) => Store.SetFloat(settingName, value);

    public string? GetString(string settingName, string? defaultValue = null) => Store.GetString(settingName, defaultValue);

    public void SetString(string settingName, string value) => Store.SetString(settingName, value);

    internal override void FrameworkShutdown()
    {
        _store?.Save();
    }

    private void RequireClosed()
    {
        if (_store is not null)
        {
            throw new InvalidOperationException("The setting store is already open.");
        }
    }
}
