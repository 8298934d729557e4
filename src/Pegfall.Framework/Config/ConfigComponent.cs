using System.Globalization;
using Pegfall.Framework.Core;
using Pegfall.Framework.DataTables;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;

namespace Pegfall.Framework.Config;

/// <summary>
/// The configuration store: named text values read from a configuration text asset.
/// File format: one entry per line, "name&lt;TAB&gt;value"; lines starting with "#" and blank lines are skipped;
/// double quotes around a cell are removed as in data tables; the value is everything after the first tab.
/// A line without a tab, an empty name or a name given twice fails the load.
/// </summary>
public sealed class ConfigComponent : FrameworkComponent
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    /// <summary>Reads the asset asynchronously and fires <see cref="LoadConfigSuccessEventArgs"/> or <see cref="LoadConfigFailureEventArgs"/>.</summary>
    public void ReadData(string configAssetName, object? userData = null)
    {
        Root.GetComponent<ResourceComponent>()!.LoadAsset(configAssetName, (name, asset, duration, ud) =>
        {
            if (asset is FileAsset file && ParseData(file.Text, out var error))
                FireEvent(LoadConfigSuccessEventArgs.Create(name, duration, ud));
            else
                FireEvent(LoadConfigFailureEventArgs.Create(name, asset is FileAsset ? "Can not parse config data." : $"Asset '{name}' is not a data file.", ud));
        }, (name, status, message, ud) =>
        {
            Log.Warning("Load config '{0}' failure: {1}", name, message);
            FireEvent(LoadConfigFailureEventArgs.Create(name, message, ud));
        }, userData);
    }

    /// <summary>Adds every entry of a configuration text; stops at the first bad line (entries before it stay).</summary>
    public bool ParseData(string text) => ParseData(text, out _);

    private bool ParseData(string text, out string? error)
    {
        error = null;
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#') || line.Trim().Length == 0) continue;
            var tab = line.IndexOf('\t');
            var name = tab < 0 ? "" : line[..tab].Trim('"');
            var value = tab < 0 ? "" : line[(tab + 1)..].Trim('"');
            if (name.Length == 0 || !AddConfig(name, value))
            {
                error = Log.Format("Can not parse config data '{0}'.", line);
                Log.Warning(error);
                return false;
            }
        }
        return true;
    }

    public bool HasConfig(string configName) => _values.ContainsKey(configName);

    /// <summary>False when the name is empty or already present.</summary>
    public bool AddConfig(string configName, string value) =>
        !string.IsNullOrEmpty(configName) && _values.TryAdd(configName, value ?? "");

    public bool RemoveConfig(string configName) => _values.Remove(configName);

    public void RemoveAllConfigs() => _values.Clear();

    public string GetString(string configName, string defaultValue = "") =>
        _values.TryGetValue(configName, out var v) ? v : defaultValue;

    public int GetInt(string configName, int defaultValue = 0) =>
        _values.TryGetValue(configName, out var v) && DataRowParser.TryParseInt(v, out var i) ? i : defaultValue;

    public float GetFloat(string configName, float defaultValue = 0f) =>
        _values.TryGetValue(configName, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public bool GetBool(string configName, bool defaultValue = false)
    {
        if (!_values.TryGetValue(configName, out var v)) return defaultValue;
        if (DataRowParser.TryParseBool(v, out var b)) return b;
        // Numbers count too: "0" is false, any other integer true.
        return DataRowParser.TryParseInt(v, out var i) ? i != 0 : defaultValue;
    }

    protected internal override void OnShutdown(ShutdownType type) => _values.Clear();
}
