/*
 * Decides by resource mode whether boot needs the network. Outside the updatable modes
 * InitResources finishes the work; otherwise the chain runs from the version request through the
 * version list and the resource check to the download, each step started by the callback of the
 * one before. Both ways end in OnResourceInitComplete, which raises a flag that OnUpdate turns
 * into the change to PreloadProcedure. A failure before the resource check offers a retry that
 * starts again at the version request.
 */
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Procedures;
using Pegfall.Framework.Resources;
using Pegfall.Game.Shell.Loading;
using Pegfall.Game.Player;

namespace Pegfall.Game.Shell.Boot;

/// <summary>
/// Brings the resources up to date: in updatable mode from the hot-update server ("version.txt", then the
/// version list and the changed files under the "Android" prefix, into the overlay folder), otherwise the
/// packaged ones as they are.
/// </summary>
public sealed class CheckResourceProcedure : ProcedureBase
{
    public const string VersionFileName = "version.txt";
    public const string PlatformPrefix = "Android";

    public const string UpdateFailedTitle = "Update Failed";
    public const string VersionUnreachableText = "The update server could not be reached.\nCheck your network and try again.";
    public const string VersionUnreadableText = "The update information could not be read.\nPlease try again.";
    public const string VersionListFailedText = "The list of updated files could not be downloaded.\nPlease try again.";

    /// <summary>
    /// Set from callbacks and read in OnUpdate, so the state changes in the procedure's own update;
    /// it is cleared on entry because the same instance can be entered again.
    /// </summary>
    internal bool initComplete;
    private bool _subscribed;

    public static bool IsUpdatable(ResourceMode mode) => mode is ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying;

    protected override void OnEnter()
    {
        initComplete = false;
        GF.Event.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GF.Event.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        _subscribed = true;
        GF.BuiltinView.ShowStep(ProgressViewComponent.CheckingUpdatesStep);

        if (IsUpdatable(GF.Resource.ResourceMode))
        {
            Log.Info("当前为热更新模式, Web请求最新版本号...");
            // Set before the version request, so the download address is in place by the time any
            // later step needs it.
            GF.Resource.UpdatePrefix = UtilityExt.Path.GetCombinePath(Const.HotfixUrl, PlatformPrefix);
            RequestVersion();
        }
        else
        {
            GF.Resource.InitResources(OnResourceInitComplete);
        }
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (initComplete) ChangeState<PreloadProcedure>();
    }

    protected override void OnLeave(bool isShutdown)
    {
        if (!_subscribed) return;
        _subscribed = false;
        GF.Event.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GF.Event.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
    }

    /// <summary>
    /// The starting point and also the retry action for all three failures, so a retry reads the
    /// version afresh. Passing this as user data lets the handlers pick out their own request.
    /// </summary>
    private void RequestVersion() =>
        GF.WebRequest.AddWebRequest(UtilityExt.Path.GetCombinePath(Const.HotfixUrl, VersionFileName), this);

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        // The event is raised for other web requests as well; only the one that carries this
        // procedure counts.
        if (e is not WebRequestSuccessEventArgs args || args.UserData != this) return;
        var info = VersionInfo.Parse(args.GetWebResponseText());
        if (info == null)
        {
            Log.Error("热更失败: 解析version.txt信息失败!");
            BootTips.OfferRetry(UpdateFailedTitle, VersionUnreadableText, RequestVersion);
            return;
        }
        Log.Info("{0},{1},{2},{3}", info.VersionListLength, info.VersionListHashCode, info.VersionListZipLength, info.VersionListZipHashCode);
        var result = GF.Resource.CheckVersionList(info.InternalResourceVersion);
        Log.Info("CheckVersionList:{0}", result);
        // A new list must be in place before the files are checked, so CheckResources is passed as
        // the success callback; with a current list it is called directly below.
        if (result == CheckVersionListResult.NeedUpdateVersionList)
        {
            Log.Info("更新资源列表文件...");
            GF.Resource.UpdateVersionList(info.VersionListLength, info.VersionListHashCode, info.VersionListZipLength, info.VersionListZipHashCode,
                CheckResources,
                _ => BootTips.OfferRetry(UpdateFailedTitle, VersionListFailedText, RequestVersion));
            return;
        }
        CheckResources();
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestFailureEventArgs args || args.UserData != this) return;
        Log.Warning("version.txt: {0}", args.ErrorMessage);
        BootTips.OfferRetry(UpdateFailedTitle, VersionUnreachableText, RequestVersion);
    }

    /// <summary>
    /// With an update count of zero boot goes on at once. Otherwise the files are downloaded first,
    /// and the result is only logged: success and failure both complete the step, so no retry box
    /// appears here.
    /// </summary>
    private void CheckResources()
    {
        GF.Resource.CheckResources(result =>
        {
            if (result.UpdateCount == 0)
            {
                Log.Info("资源已是最新,无需更新.");
                OnResourceInitComplete();
                return;
            }
            Log.Info("需要更新资源个数:{0},资源大小:{1},下载地址:{2}", result.UpdateCount, result.UpdateTotalCompressedLength, GF.Resource.UpdatePrefix);
            GF.Resource.UpdateResources(ok =>
            {
                // A failed file keeps the one at hand; the game goes on with it.
                Log.Info("资源更新结果:{0}", ok ? "true" : "false");
                OnResourceInitComplete();
            });
        });
    }

    private void OnResourceInitComplete()
    {
        initComplete = true;
        Log.Info("Initial Resource Completed!");
    }
}
