/*
 * Keeps named settings in one KeyValueStore, which OnRegistered creates and the other members use,
 * so registration must come first. The typed getters and setters pass straight through to the
 * store. GetObject and SetObject put other types on top of its strings as JSON, in the same set of
 * names.
 */
using System.Text.Json;
using Pegfall.Engine.Storage;
using Pegfall.Framework.Core;

namespace Pegfall.Framework.Settings;

/// <summary>
/// The persistent settings store: a key-value file "settings.json" in the data directory. Values are
/// written to disk by <see cref="Save"/> (atomically) and when the framework shuts down.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Null until OnRegistered has run; a member used before that throws a NullReferenceException.
    /// </summary>
    private KeyValueStore _store = null!;

    public string FilePath => _store.FilePath;

    public int Count => _store.Count;

    protected internal override void OnRegistered()
    {
        _store = new KeyValueStore(Path.Combine(Runtime.Services.DataDirectory, FileName));
    }

    public string[] GetAllSettingNames() => _store.Keys.ToArray();

    public bool HasSetting(string settingName) => _store.HasKey(settingName);

    public void RemoveSetting(string settingName) => _store.DeleteKey(settingName);

    public void RemoveAllSettings() => _store.DeleteAll();

    public bool GetBool(string settingName, bool defaultValue = false) => _store.GetBool(settingName, defaultValue);
    public void SetBool(string settingName, bool value) => _store.SetBool(settingName, value);
    public int GetInt(string settingName, int defaultValue = 0) => _store.GetInt(settingName, defaultValue);
    public void SetInt(string settingName, int value) => _store.SetInt(settingName, value);
    public long GetLong(string settingName, long defaultValue = 0) => _store.GetLong(settingName, defaultValue);
    public void SetLong(string settingName, long value) => _store.SetLong(settingName, value);
    public float GetFloat(string settingName, float defaultValue = 0f) => _store.GetFloat(settingName, defaultValue);
    public void SetFloat(string settingName, float value) => _store.SetFloat(settingName, value);
    public string GetString(string settingName, string defaultValue = "") => _store.GetString(settingName, defaultValue);
    public void SetString(string settingName, string value) => _store.SetString(settingName, value);

    /// <summary>A value stored as JSON text; default when absent or unreadable.</summary>
    public T? GetObject<T>(string settingName, T? defaultValue = default)
    {
        var text = _store.GetString(settingName, "");
        // Blank text is not valid JSON, so it counts as absent here instead of going through the
        // exception below.
        if (string.IsNullOrWhiteSpace(text)) return defaultValue;
        try
        {
            // The text null parses without error, so for a reference type it gives null and not
            // defaultValue.
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (JsonException)
        {
            // Covers broken JSON and JSON that does not fit T. A type the serializer does not
            // support throws NotSupportedException, which goes on to the caller.
            return defaultValue;
        }
    }

    /// <summary>
    /// Takes a snapshot: later changes to the object are not stored until this is called again.
    /// GetString on the same name returns the raw JSON.
    /// </summary>
    public void SetObject<T>(string settingName, T value) => _store.SetString(settingName, JsonSerializer.Serialize(value));

    public void Save() => _store.Save();

    /// <summary>Drops unsaved changes and reads the file again.</summary>
    public void Load() => _store.Load();

    protected internal override void OnShutdown(ShutdownType type) => Save();
}
