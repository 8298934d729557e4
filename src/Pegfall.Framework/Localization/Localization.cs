using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;

namespace Pegfall.Framework.Localization;

public enum Language
{
    Unspecified = 0,
    Afrikaans,
    Albanian,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    ChineseSimplified,
    ChineseTraditional,
    Croatian,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    Georgian,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Macedonian,
    Malayalam,
    Norwegian,
    Persian,
    Polish,
    PortugueseBrazil,
    PortuguesePortugal,
    Romanian,
    Russian,
    SerboCroatian,
    SerbianCyrillic,
    SerbianLatin,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}

/// <summary>Turns a dictionary file's text into raw strings of the localisation component.</summary>
public interface ILocalizationHelper
{
    /// <summary>Adds the entries of <paramref name="dictionaryString"/> through <see cref="LocalizationComponent.AddRawString"/>; false when the text is not readable.</summary>
    bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData);
}

/// <summary>Reads "key&lt;TAB&gt;value" lines ("#" lines skipped); the game installs its own JSON helper.</summary>
public sealed class TabLocalizationHelper : ILocalizationHelper
{
    public bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData)
    {
        foreach (var raw in dictionaryString.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var tab = line.IndexOf('\t');
            if (tab <= 0) return false;
            localizationManager.AddRawString(line[..tab], line[(tab + 1)..]);
        }
        return true;
    }
}

/// <summary>The localisation dictionary: raw strings by key for the current language.</summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public Language Language { get; set; } = Language.English;

    /// <summary>The platform's language; the desktop reports English.</summary>
    public Language SystemLanguage { get; set; } = Language.English;

    public ILocalizationHelper Helper { get; private set; } = new TabLocalizationHelper();

    public int DictionaryCount => _strings.Count;

    public void SetLocalizationHelper(ILocalizationHelper helper) => Helper = helper ?? throw new ArgumentNullException(nameof(helper));

    /// <summary>Reads a dictionary asset through the helper; fires <see cref="LoadDictionarySuccessEventArgs"/> or <see cref="LoadDictionaryFailureEventArgs"/>.</summary>
    public void ReadData(string dictionaryAssetName, object? userData = null)
    {
        Root.GetComponent<ResourceComponent>()!.LoadAsset(dictionaryAssetName, (name, asset, duration, ud) =>
        {
            var ok = false;
            if (asset is FileAsset file)
            {
                try
                {
                    ok = Helper.ParseData(this, file.Text, ud);
                }
                catch (Exception e)
                {
                    Log.Warning("Can not parse dictionary '{0}': {1}", name, e.Message);
                }
            }
            if (ok) FireEvent(LoadDictionarySuccessEventArgs.Create(name, duration, ud));
            else FireEvent(LoadDictionaryFailureEventArgs.Create(name, "Can not parse dictionary data.", ud));
        }, (name, status, message, ud) =>
        {
            Log.Warning("Load dictionary '{0}' failure: {1}", name, message);
            FireEvent(LoadDictionaryFailureEventArgs.Create(name, message, ud));
        }, userData);
    }

    /// <summary>Parses a dictionary text at once through the helper.</summary>
    public bool ParseData(string dictionaryString, object? userData = null) => Helper.ParseData(this, dictionaryString, userData);

    public bool HasRawString(string key) => _strings.ContainsKey(key);

    public string? GetRawString(string key) => _strings.TryGetValue(key, out var v) ? v : null;

    /// <summary>Adds an entry; false (first one kept) when the key exists. Clear with <see cref="RemoveAllRawStrings"/> before reading another language.</summary>
    public bool AddRawString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _strings.TryAdd(key, value ?? "");
    }

    public bool RemoveRawString(string key) => _strings.Remove(key);

    public void RemoveAllRawStrings() => _strings.Clear();

    /// <summary>The entry formatted with <paramref name="args"/>; "&lt;NoKey&gt;key" when missing; the raw text when the format is broken.</summary>
    public string GetString(string key, params object?[] args)
    {
        if (!_strings.TryGetValue(key, out var value)) return "<NoKey>" + key;
        if (args == null || args.Length == 0) return value;
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, value, args);
        }
        catch (FormatException)
        {
            Log.Warning("Dictionary entry '{0}' has a broken format '{1}'.", key, value);
            return value;
        }
    }

    protected internal override void OnRegistered() => Language = Root.Options.Language;

    protected internal override void OnShutdown(ShutdownType type) => _strings.Clear();
}
