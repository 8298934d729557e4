using System.Globalization;
using System.Text.Json;

namespace Pegfall.Game.Shell;

/// <summary>
/// Settings of the build: server addresses, identifiers, keys and the simulated SDKs' tuning.
/// <para>
/// Sources, later ones winning: the file <c>Assets/Settings/build.json</c> beside the game's assembly;
/// the environment variable <c>PEGFALL_</c> followed by the setting's name in upper case
/// (<c>server_index</c> → <c>PEGFALL_SERVER_INDEX</c>, <c>SignatureKey</c> → <c>PEGFALL_SIGNATUREKEY</c>,
/// <c>DES_KEY</c> → <c>PEGFALL_DES_KEY</c>); and <see cref="Override(string, string)"/> from the host,
/// which is how the desktop host points the game at the server it started.
/// </para>
/// <para>
/// The file decides which names exist and what kind each value is (text, number, true/false or list).
/// A list given as text is either a JSON array or comma-separated items.
/// </para>
/// </summary>
public sealed class BuildSettings
{
    public const string EnvironmentPrefix = "PEGFALL_";

    /// <summary>Where the file sits relative to the game's output folder.</summary>
    public static readonly string RelativePath = System.IO.Path.Combine("Assets", "Settings", "build.json");

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _gate = new();

    private enum Kind { Text, Number, Bool, List }

    private sealed record Entry(string Name, Kind Kind, string Text, IReadOnlyList<string> Items);

    private BuildSettings()
    {
    }

    /// <summary>The running game's settings (see <see cref="GameSlot.Build"/>), read on first use from the output folder and the process environment.</summary>
    public static BuildSettings Current => GameSlot.Current.Build;

    /// <summary>The shipped file beside the game's assembly with the process environment over it.</summary>
    public static BuildSettings LoadShipped() =>
        Load(System.IO.Path.Combine(AppContext.BaseDirectory, RelativePath), Environment.GetEnvironmentVariable);

    /// <summary>Makes <paramref name="settings"/> the running game's settings (a host that loads its own file).</summary>
    public static void Use(BuildSettings settings) => GameSlot.Current.Build = settings;

    /// <summary>Replaces one value of <see cref="Current"/>.</summary>
    public static void Override(string name, string value) => Current.Set(name, value);

    /// <summary>Replaces one list value of <see cref="Current"/>.</summary>
    public static void Override(string name, IEnumerable<string> values) => Current.Set(name, values);

    /// <summary>The environment variable that replaces the setting <paramref name="name"/>.</summary>
    public static string EnvironmentVariableName(string name) => EnvironmentPrefix + name.ToUpperInvariant();

    /// <summary>Reads the file at <paramref name="path"/>, then applies <paramref name="environment"/>
    /// (a variable look-up; none when null) and <paramref name="overrides"/>.</summary>
    public static BuildSettings Load(string path, Func<string, string?>? environment = null,
        IReadOnlyDictionary<string, string>? overrides = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("The build settings file is missing.", path);
        return Parse(File.ReadAllText(path), environment, overrides);
    }

    /// <summary>As <see cref="Load"/>, from the file's text.</summary>
    public static BuildSettings Parse(string json, Func<string, string?>? environment = null,
        IReadOnlyDictionary<string, string>? overrides = null)
    {
        var settings = new BuildSettings();
        using (var doc = JsonDocument.Parse(json))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("The build settings must be a JSON object.");
            var byVariable = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var variable = EnvironmentVariableName(member.Name);
                if (!byVariable.TryAdd(variable, member.Name))
                    throw new FormatException($"Build settings '{byVariable[variable]}' and '{member.Name}' share the variable {variable}.");
                settings._entries[member.Name] = FromJson(member.Name, member.Value);
            }
        }

        if (environment != null)
        {
            foreach (var name in settings._entries.Keys.ToArray())
            {
                var value = environment(EnvironmentVariableName(name));
                if (value != null) settings.Set(name, value);
            }
        }

        if (overrides != null)
        {
            foreach (var (name, value) in overrides) settings.Set(name, value);
        }
        return settings;
    }

    /// <summary>Every setting's name, as the file spells it.</summary>
    public IReadOnlyCollection<string> Names
    {
        get { lock (_gate) return _entries.Values.Select(e => e.Name).ToArray(); }
    }

    public bool Has(string name)
    {
        lock (_gate) return _entries.ContainsKey(name);
    }

    /// <summary>Replaces a value; the text must suit the setting's kind (a list takes a JSON array or commas).</summary>
    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            var entry = Find(name);
            _entries[entry.Name] = entry.Kind switch
            {
                Kind.List => entry with { Items = ParseList(entry.Name, value) },
                Kind.Number => entry with { Text = CanonicalNumber(entry.Name, value) },
                Kind.Bool => entry with { Text = CanonicalBool(entry.Name, value) },
                _ => entry with { Text = value },
            };
        }
    }

    /// <summary>Replaces a list value.</summary>
    public void Set(string name, IEnumerable<string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        lock (_gate)
        {
            var entry = Find(name);
            if (entry.Kind != Kind.List) throw new ArgumentException($"Build setting '{entry.Name}' is not a list.", nameof(name));
            _entries[entry.Name] = entry with { Items = values.ToArray() };
        }
    }

    public string GetString(string name)
    {
        lock (_gate)
        {
            var entry = Find(name);
            return entry.Kind == Kind.List ? string.Join(",", entry.Items) : entry.Text;
        }
    }

    public IReadOnlyList<string> GetList(string name)
    {
        lock (_gate)
        {
            var entry = Find(name);
            return entry.Kind == Kind.List ? entry.Items : new[] { entry.Text };
        }
    }

    public int GetInt(string name)
    {
        var text = GetString(name);
        if (int.TryParse(text, NumberStyles.Integer, Invariant, out var value)) return value;
        throw new FormatException($"Build setting '{name}' is not a whole number.");
    }

    public float GetFloat(string name)
    {
        var text = GetString(name);
        if (float.TryParse(text, NumberStyles.Float, Invariant, out var value)) return value;
        throw new FormatException($"Build setting '{name}' is not a number.");
    }

    public bool GetBool(string name)
    {
        var text = GetString(name);
        if (bool.TryParse(text, out var value)) return value;
        throw new FormatException($"Build setting '{name}' is not true or false.");
    }

    // Game server: three base URLs ending in /app, [0] production, [1] and [2] test servers.
    public IReadOnlyList<string> ServerAddresses => GetList("server_address_arr");
    public int ServerIndex => GetInt("server_index");

    /// <summary>The game server in use; a selection outside the list is a broken build, said plainly.</summary>
    public string ServerAddress
    {
        get
        {
            var list = ServerAddresses;
            var index = ServerIndex;
            if (index < 0 || index >= list.Count)
                throw new InvalidOperationException($"server_index {index} is outside server_address_arr ({list.Count} entries).");
            return list[index];
        }
    }

    public bool IsTestServer => ServerIndex != 0;
    public string HotfixUrl => GetString("HotfixUrl");

    // Activity server base URLs; both end with "/" because request names are appended directly.
    public string ActivityUrl => GetString("ActivityUrl");
    public string ActivityTestUrl => GetString("ActivityTestUrl");
    public string ActivityServerAddress => IsTestServer ? ActivityTestUrl : ActivityUrl;

    public string ProductName => GetString("ProductName");
    public string PackageId => GetString("PackageId");
    public string AppVersion => GetString("AppVersion");
    public string AppId => GetString("APPID");
    public string SignatureKey => GetString("SignatureKey");
    public string DesKey => GetString("DES_KEY");

    // Ad mediation: [0] normal players, [1] players limited for Facebook clicks.
    public string SdkKey => GetString("SdkKey");
    public IReadOnlyList<string> InterAdUnitIds => GetList("interAdUnitIds");
    public IReadOnlyList<string> VideoAdUnitIds => GetList("viedoAdUnitIds");
    public float AdFillRate => GetFloat("AdFillRate");
    public float AdLoadSeconds => GetFloat("AdLoadSeconds");
    public float RewardedCountdownSeconds => GetFloat("RewardedCountdownSeconds");
    public float InterstitialCloseDelaySeconds => GetFloat("InterstitialCloseDelaySeconds");
    public float FacebookShare => GetFloat("FacebookShare");

    // Attribution: "paid", "organic" or "none" (never answers), with the paid answer's network and country.
    public string AttributionAppId => GetString("AttributionAppId");
    public string Attribution => GetString("Attribution");
    public string AttributionNetwork => GetString("AttributionNetwork");
    public string AttributionCountry => GetString("AttributionCountry");

    /// <summary>File name, in the data directory, of the analytics log.</summary>
    public string AnalyticsFileName => GetString("AnalyticsFileName");

    /// <summary>Names only: several values are secrets of the build.</summary>
    public override string ToString() => "BuildSettings(" + string.Join(", ", Names) + ")";

    private Entry Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_entries.TryGetValue(name, out var entry)) return entry;
        throw new ArgumentException($"Unknown build setting '{name}'.", nameof(name));
    }

    private static Entry FromJson(string name, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return new Entry(name, Kind.Text, value.GetString()!, Array.Empty<string>());
            case JsonValueKind.Number:
                return new Entry(name, Kind.Number, CanonicalNumber(name, value.GetRawText()), Array.Empty<string>());
            case JsonValueKind.True:
            case JsonValueKind.False:
                return new Entry(name, Kind.Bool, value.ValueKind == JsonValueKind.True ? "True" : "False", Array.Empty<string>());
            case JsonValueKind.Array:
                var items = new List<string>();
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                        throw new FormatException($"Build setting '{name}' must be a list of texts.");
                    items.Add(item.GetString()!);
                }
                return new Entry(name, Kind.List, string.Empty, items);
            default:
                throw new FormatException($"Build setting '{name}' must be a text, a number, true/false or a list of texts.");
        }
    }

    private static string CanonicalNumber(string name, string text)
    {
        if (!double.TryParse(text.Trim(), NumberStyles.Float, Invariant, out var number) || !double.IsFinite(number))
            throw new FormatException($"Build setting '{name}' ({EnvironmentVariableName(name)}) needs a number.");
        return number.ToString("R", Invariant);
    }

    private static string CanonicalBool(string name, string text)
    {
        if (!bool.TryParse(text.Trim(), out var value))
            throw new FormatException($"Build setting '{name}' ({EnvironmentVariableName(name)}) needs true or false.");
        return value ? "True" : "False";
    }

    private static string[] ParseList(string name, string text)
    {
        var trimmed = text.Trim();
        if (trimmed.StartsWith('['))
        {
            try
            {
                var items = JsonSerializer.Deserialize<string?[]>(trimmed) ?? Array.Empty<string?>();
                if (items.Any(i => i == null)) throw new JsonException("null item");
                return items!;
            }
            catch (JsonException)
            {
                throw new FormatException($"Build setting '{name}' ({EnvironmentVariableName(name)}) needs a JSON array of texts.");
            }
        }
        return trimmed.Length == 0
            ? Array.Empty<string>()
            : trimmed.Split(',', StringSplitOptions.TrimEntries);
    }
}
