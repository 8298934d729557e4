using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Procedures;
using Pegfall.Game.Shell.Loading;
using Pegfall.Game.Player;
using Pegfall.Game.Shell.DataTables;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Web;

namespace Pegfall.Game.Shell.Boot;

/// <summary>
/// Shows the loading view and fills its bar in 21 steps: the configuration, four data tables and the dictionary
/// load while the server chain runs in order (version check, organic-state wait, registration on the first run,
/// activity login, login, configuration update when needed, collector sync). A full bar starts the player
/// settings and the ad network and moves on to the scene change.
/// </summary>
public sealed class PreloadProcedure : ProcedureBase
{
    public const string NextSceneKey = "NextScene";

    public static readonly string[] configs = { "GameConfig" };
    public static readonly string[] dataTables = { "UITable", "MapTable", "ColorTable", "TokenEntityTable" };

    public const string NewVersionTitle = "New Version";
    public const string UpdateButton = "Update";
    public const string CancelButton = "Cancel";

    public const string LoadFailedTitle = "Loading Failed";
    public const string LoadFailedText = "Some game files could not be loaded.\nPlease try again.";
    public const string ServerRefusedTitle = "Connection Problem";
    public const string ServerRefusedText = "The game server did not accept the request.\nPlease try again.";

    /// <summary>Bar steps given to the organic-state wait.</summary>
    internal int reqOrganicTaskWeigh = 10;
    internal int totalProgress;
    internal int loadedProgress;
    internal bool loadProgressOver;

    private readonly BootSettings _settings;
    private bool _subscribed;

    public PreloadProcedure() : this(new BootSettings())
    {
    }

    public PreloadProcedure(BootSettings settings)
    {
        _settings = settings ?? new BootSettings();
    }

    /// <summary>Bar steps counted so far, of <see cref="TotalProgress"/>.</summary>
    public int LoadedProgress => loadedProgress;

    public int TotalProgress => totalProgress;

    public static string AppVersion => BuildSettings.Current.AppVersion;

    protected override void OnEnter()
    {
        loadProgressOver = false;
        StartupClock.Mark("Loading screen shown");
        Subscribe();

        GF.BuiltinView.Show(false, OnProgressComplete);
        totalProgress = reqOrganicTaskWeigh + dataTables.Length + configs.Length + 6;
        loadedProgress = 0;

        foreach (var name in configs) LoadConfig(name);
        foreach (var name in dataTables) LoadTable(name);
        LoadDictionary();
        CheckVersion();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!loadProgressOver) return;
        SetData(NextSceneKey, BootProcedures.GameScene);
        ChangeState<ChangeSceneProcedure>();
    }

    protected override void OnLeave(bool isShutdown) => Unsubscribe();

    // ---- local loads ----

    private void LoadConfig(string name) => GF.Config.ReadData(UtilityExt.Path.GetConfigPath(name), this);

    private void LoadTable(string name)
    {
        if (!GF.DataTable.LoadDataTable(name, this)) OnLocalLoadFailed(() => LoadTable(name));
    }

    private string DictionaryAsset => UtilityExt.Path.GetLanguagePath(GF.Localization.Language.ToString());

    private void LoadDictionary() => GF.Localization.ReadData(DictionaryAsset, this);

    private void OnLoadEvent(object? sender, GameEventArgs e)
    {
        switch (e)
        {
            case LoadConfigSuccessEventArgs s when s.UserData == this:
            case LoadDataTableSuccessEventArgs t when t.UserData == this:
            case LoadDictionarySuccessEventArgs d when d.UserData == this:
                AddProgress(1, smooth: true);
                break;
            case LoadConfigFailureEventArgs f when f.UserData == this:
                Log.Error("Load config '{0}' failure: {1}", f.ConfigAssetName, f.ErrorMessage);
                OnLocalLoadFailed(() =>
                {
                    // A load that stopped at a bad line kept the entries before it; they would clash on the next read.
                    GF.Config.RemoveAllConfigs();
                    GF.Config.ReadData(f.ConfigAssetName, this);
                });
                break;
            case LoadDataTableFailureEventArgs f when f.UserData == this:
            {
                Log.Error("Load data table '{0}' failure: {1}", f.DataTableAssetName, f.ErrorMessage);
                var name = Path.GetFileNameWithoutExtension(f.DataTableAssetName);
                OnLocalLoadFailed(() => LoadTable(name));
                break;
            }
            case LoadDictionaryFailureEventArgs f when f.UserData == this:
                Log.Error("Load dictionary '{0}' failure: {1}", f.DictionaryAssetName, f.ErrorMessage);
                OnLocalLoadFailed(LoadDictionary);
                break;
        }
    }

    // Failed loads wait together behind one box; "Retry" starts all of them again.
    private readonly List<Action> _failedLoads = new();

    private void OnLocalLoadFailed(Action reload)
    {
        _failedLoads.Add(reload);
        if (_failedLoads.Count > 1) return;
        BootTips.OfferRetry(LoadFailedTitle, LoadFailedText, () =>
        {
            var reloads = _failedLoads.ToArray();
            _failedLoads.Clear();
            foreach (var r in reloads) r();
        });
    }

    // ---- server chain ----

    /// <summary>The app-version check; a newer version that asks for an upgrade is offered before boot goes on.</summary>
    private void CheckVersion()
    {
        GF.BuiltinView.ShowStep(ProgressViewComponent.CheckingUpdatesStep);
        GF.UserData.RequestServerData(RequestName.AppVersion, (code, data) =>
        {
            if (code != 200)
            {
                OfferResend(code, CheckVersion);
                return;
            }
            var info = data?["versionInfo"];
            if (UpdateOffer.From(info, AppVersion) is { } offer)
            {
                GF.BuiltinView.ShowTips(NewVersionTitle, offer.ReleaseNotes, UpdateButton, CancelButton,
                    () =>
                    {
                        GF.AD.OpenAppstore();
                        GF.Shutdown(ShutdownType.Quit);
                    },
                    () =>
                    {
                        if (offer.ForceUpdate == 1) GF.Shutdown(ShutdownType.Quit);
                        else WaitOrganicState();
                    });
                return;
            }
            WaitOrganicState();
        }, new Dictionary<string, object?> { ["sysType"] = GF.AD.OS_TYPE }, true);
    }

    private void WaitOrganicState()
    {
        AddProgress(1, smooth: true);
        GF.AD.RequestOrganicState(_settings.OrganicWaitSeconds,
            p =>
            {
                var share = (int)Math.Ceiling(reqOrganicTaskWeigh * Math.Clamp(p, 0f, 1f));
                SetBar(loadedProgress + share, smooth: true);
            },
            () =>
            {
                AddProgress(reqOrganicTaskWeigh, smooth: false);
                GF.AD.InitAnalytics(GF.AD.MediaSource, PlatformName);
                SignIn();
            });
    }

    private void SignIn()
    {
        GF.BuiltinView.ShowStep(ProgressViewComponent.SigningInStep);
        if (!string.IsNullOrEmpty(GF.UserData.UUID))
        {
            AddProgress(1, smooth: true);
            Login();
            return;
        }
        GF.UserData.RequestServerData(RequestName.SignIn, (code, data) =>
        {
            var uid = code == 200 ? JsonText(data?["uid"]) : null;
            if (string.IsNullOrEmpty(uid))
            {
                // An answer without an id cannot log in; treat it as refused.
                OfferResend(code == 200 ? 0 : code, SignIn);
                return;
            }
            GF.UserData.UUID = uid;
            AddProgress(1, smooth: true);
            Login();
        }, new Dictionary<string, object?>
        {
            ["channel"] = GF.AD.MediaSource,
            ["country"] = GF.AD.Country,
            ["sysType"] = GF.AD.OS_TYPE,
            ["userType"] = GF.AD.IsOrganic ? 1 : 2,
            ["appVersion"] = AppVersion,
        }, true);
    }

    private void Login()
    {
        HrmlMonoSingle<HtmlRequest>.Instance.InitHtml();
        SendLogin();
    }

    private void SendLogin()
    {
        GF.UserData.RequestServerData(RequestName.Login, (code, data) =>
        {
            if (code != 200)
            {
                OfferResend(code, SendLogin);
                return;
            }
            StartupClock.Mark("Logged in");
            GF.UserData.ParseLoginData(data, out var userTypeChanged);
            GF.BuiltinView.ShowStep(ProgressViewComponent.LoadingBoardStep);
            AddProgress(1, smooth: true);
            if (userTypeChanged || GF.UserData.CheckConfigUpdate() || ReadsTrue(data?["upgradeData"]))
            {
                UpdateServerConfig();
            }
            else
            {
                AddProgress(1, smooth: true);
                SyncCollectors();
            }
        }, new Dictionary<string, object?>
        {
            ["uid"] = GF.UserData.UUID,
            ["appVersion"] = AppVersion,
        }, true);
    }

    // "Retry" runs the whole update again, so a refused confirmation is re-sent with the version fetched then.
    private void UpdateServerConfig() =>
        GF.UserData.UpdateConfig(() =>
        {
            AddProgress(1, smooth: true);
            SyncCollectors();
        }, code => OfferResend(code, UpdateServerConfig));

    private void SyncCollectors() =>
        GF.UserData.SyncCollectorCache(() => AddProgress(1, smooth: true), code => OfferResend(code, SyncCollectors));

    /// <summary>
    /// A transport failure or maintenance (400) is retried through the envelope's own box; any other refusal
    /// would leave boot waiting for ever, so the player gets a box that sends the request again or quits.
    /// </summary>
    private static void OfferResend(int code, Action resend)
    {
        if (code == 400) return;
        Log.Warning("Boot request refused with code {0}.", code);
        BootTips.OfferRetry(ServerRefusedTitle, ServerRefusedText, resend);
    }

    // ---- bar ----

    private void AddProgress(int steps, bool smooth)
    {
        loadedProgress += steps;
        SetBar(loadedProgress, smooth);
    }

    private void SetBar(int steps, bool smooth) => GF.BuiltinView.SetProgress(steps / (float)totalProgress, smooth);

    private void OnProgressComplete()
    {
        StartupClock.Mark("Loading bar full");
        GF.UserData.InitUserSetting();
        GF.AD.InitAdMediation();
        loadProgressOver = true;
    }

    // ---- helpers ----

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        foreach (var id in LoadEventIds) GF.Event.Subscribe(id, OnLoadEvent);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        foreach (var id in LoadEventIds) GF.Event.Unsubscribe(id, OnLoadEvent);
    }

    private static readonly int[] LoadEventIds =
    {
        LoadConfigSuccessEventArgs.EventId, LoadConfigFailureEventArgs.EventId,
        LoadDataTableSuccessEventArgs.EventId, LoadDataTableFailureEventArgs.EventId,
        LoadDictionarySuccessEventArgs.EventId, LoadDictionaryFailureEventArgs.EventId,
    };

    /// <summary>The platform's name as the analytics user property "os" gets it.</summary>
    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    internal static string? JsonText(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>JSON true, or a text that reads as true.</summary>
    internal static bool ReadsTrue(JsonNode? node) =>
        node is JsonValue v && (v.GetValueKind() == JsonValueKind.True || (bool.TryParse(JsonText(v), out var b) && b));
}

/// <summary>An update the "version" answer offers: newer than the application, asked for, with a readable force flag.</summary>
public sealed record UpdateOffer(string Version, int ForceUpdate, string ReleaseNotes)
{
    /// <summary>The offer in a "versionInfo" object, or null when boot should go on without asking.</summary>
    public static UpdateOffer? From(JsonNode? versionInfo, string appVersion)
    {
        if (versionInfo is not JsonObject info) return null;
        var version = PreloadProcedure.JsonText(info["version"]);
        if (version == null || CompareVersions(version, appVersion) <= 0) return null;
        if (ReadInt(info["upgradeFlag"]) != 1) return null;
        if (ReadInt(info["compelFlag"]) is not { } force) return null;
        return new UpdateOffer(version, force, PreloadProcedure.JsonText(info["releaseNotes"]) ?? "");
    }

    /// <summary>An integer number, or a text holding one; null otherwise.</summary>
    public static int? ReadInt(JsonNode? node)
    {
        var text = PreloadProcedure.JsonText(node);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>
    /// Compares dotted versions part by part as numbers ("1.10" is above "1.9"; missing parts count as 0).
    /// A part that is not a number compares as text, so an odd version never crashes the check.
    /// </summary>
    public static int CompareVersions(string a, string b)
    {
        var pa = a.Trim().Split('.');
        var pb = b.Trim().Split('.');
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = i < pa.Length ? pa[i].Trim() : "0";
            var y = i < pb.Length ? pb[i].Trim() : "0";
            int c;
            if (long.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out var nx)
                && long.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out var ny))
                c = nx.CompareTo(ny);
            else
                c = string.CompareOrdinal(x, y);
            if (c != 0) return Math.Sign(c);
        }
        return 0;
    }
}
