using System.Collections;
using Pegfall.Engine.Routines;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Web;

namespace Pegfall.Game.Ads;

/// <summary>
/// The ad service: rewarded videos and interstitials, their loading and readiness, statistics of shown and missing
/// ads, the Facebook click-ratio limit, the report of streaks of Facebook videos and the test build's ad boxes.
/// </summary>
public sealed partial class ADComponent
{
    public const string TestTitle = "广告测试";
    public const string SponsorOnTheRoad = "Sponsor on the road~";

    /// <summary>Seconds between two missing-ad statistics.</summary>
    public const float missingAdCd = 3f;

    /// <summary>Seconds between two forced loads.</summary>
    public const float forceLoadAdCd = 5f;

    /// <summary>Seconds before a failed load or display is tried again.</summary>
    public const float RetryLoadSeconds = 2f;

    private string[] interAdUnitIds = ["", ""];
    private string[] viedoAdUnitIds = ["", ""];

    /// <summary>The reward action of the latest <see cref="ShowVideoAd"/>.</summary>
    internal Action? showVideoAdCallback;

    /// <summary>The result action of the latest <see cref="ShowInterAd"/>.</summary>
    internal Action<ADResult>? showInterAdCallback;

    /// <summary>The rewarded video on screen has granted its reward.</summary>
    internal bool isRewarded;

    /// <summary>The rewarded video on screen was clicked and came from Facebook.</summary>
    internal bool isClickAd;

    internal float lastMissingAdTime;
    internal float lastForceLoadAdTime;

    /// <summary>When the last Facebook video the streak check processed was closed; none yet at start.</summary>
    internal float lastShowAdTime;

    internal List<FbAdRecord> fbAdRecords = new();

    private bool _subscribed;

    /// <summary>Entry 1 of the pair for Facebook-limited players, else entry 0, decided at every use.</summary>
    public string InterAdUnitId => interAdUnitIds[IsFbAdLimited ? 1 : 0];

    /// <inheritdoc cref="InterAdUnitId"/>
    public string ViedoAdUnitId => viedoAdUnitIds[IsFbAdLimited ? 1 : 0];

    /// <summary>More than <c>fbAdLimitTrigger</c> Facebook videos today, clicked more often than <c>fbAdLimitRatio</c>.</summary>
    public bool IsFbAdLimited
    {
        get
        {
            var init = GF.UserData?.Config?.initInfo;
            if (init == null) return false;
            var count = FB_AD_COUNT;
            return count > init.fbAdLimitTrigger && CLICK_FB_AD_COUNT / (float)count > init.fbAdLimitRatio;
        }
    }

    /// <summary>Whether an ad of that kind is loaded on its current unit.</summary>
    public bool IsAdReady(ADType ad_type) => ad_type switch
    {
        ADType.Video => AdNetwork.IsRewardedAdReady(ViedoAdUnitId),
        ADType.Inter => AdNetwork.IsInterstitialReady(InterAdUnitId),
        _ => false,
    };

    /// <summary>Whether ads play muted (the game's sound setting).</summary>
    public void SetMuted(bool muted) => AdNetwork.Muted = muted;

    /// <summary>Gives the network its key and starts it; ads load once it reports it is initialised.</summary>
    public void InitAdMediation()
    {
        AdNetwork.SetSdkKey(BuildSettings.Current.SdkKey);
        AdNetwork.InitializeSdk();
    }

    /// <summary>
    /// Shows a rewarded video. <paramref name="callback"/> runs only when the video granted its reward and was
    /// closed; without a video within the loading view's wait it never runs.
    /// </summary>
    public void ShowVideoAd(LogEventName eName, Action? callback)
    {
        showVideoAdCallback = callback;
        if (Const.IsTestServer && !IsTest)
        {
            GF.BuiltinView.ShowTips(TestTitle, "VideoAd", "Success", "Failed", () =>
            {
                RedPacketControl.Instance.AdIncreaseProgress();
                callback?.Invoke();
            }, () => { });
            return;
        }

        if (!IsAdReady(ADType.Video))
        {
            if (eName != LogEventName.NoRecord) RecodMissingAd(eName);
            ForceLoadAd(ADType.Video);
            ShowToast(GF.Localization.GetLocalString(SponsorOnTheRoad));
        }
        GF.BuiltinView.WaitAndShowVideoAd(() =>
        {
            AdNetwork.ShowRewardedAd(ViedoAdUnitId);
            GF.UserData.RecodEvent(eName, 2);
        });
    }

    /// <summary>
    /// Shows an interstitial; <paramref name="callback"/> hears <see cref="ADResult.Start"/> when it shows and
    /// <see cref="ADResult.Close"/> when it is dismissed. Without a ready interstitial it is not called at all.
    /// </summary>
    public void ShowInterAd(LogEventName eName, Action<ADResult>? callback = null)
    {
        showInterAdCallback = callback;
        if (Const.IsTestServer && !IsTest)
        {
            if (callback != null)
                GF.BuiltinView.ShowTips(TestTitle, "InterAD", "Success", "Failed", () => callback(ADResult.Close), () => { });
            return;
        }

        if (IsAdReady(ADType.Inter))
        {
            AdNetwork.ShowInterstitial(InterAdUnitId);
            GF.UserData.RecodEvent(eName, 2);
            return;
        }
        RecodMissingAd(eName);
        ForceLoadAd(ADType.Inter);
    }

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then loads on the unit current at that moment.</summary>
    public void LoadAd(ADType adTp, float delay) => Runtime.Routines.Start(LoadAdRoutine(adTp, delay), this);

    /// <summary>Loads at once, at most every <see cref="forceLoadAdCd"/> seconds.</summary>
    public void ForceLoadAd(ADType adTp)
    {
        var now = RealSeconds;
        if (!(now - lastForceLoadAdTime > forceLoadAdCd)) return;
        LoadAd(adTp, 0f);
        lastForceLoadAdTime = now;
    }

    /// <summary>The missing-ad statistic, at most every <see cref="missingAdCd"/> seconds.</summary>
    public void RecodMissingAd(LogEventName eName)
    {
        var now = RealSeconds;
        if (!(now - lastMissingAdTime > missingAdCd)) return;
        lastMissingAdTime = now;
        GF.UserData.RecodEvent(eName, 1);
    }

    /// <summary>Extends or ends the streak of Facebook videos after one was closed; an ended streak is reported.</summary>
    public void FbAdChecker()
    {
        var user = GF.UserData;
        var init = user?.Config?.initInfo;
        if (user == null || init == null) return;
        var now = RealSeconds;
        if (now - lastShowAdTime < init.adPlayIntervalSeconds)
        {
            fbAdRecords.Add(new FbAdRecord { seconds = now, isClicked = isClickAd });
        }
        else
        {
            if (fbAdRecords.Count > 0 && fbAdRecords.Count >= init.adContinuousNum)
            {
                user.LogAd(new LogAdMsg
                {
                    popupTimes = fbAdRecords.Count,
                    seconds = UtilityExt.Valuer.RoundToInt(fbAdRecords[^1].seconds - fbAdRecords[0].seconds),
                    clickTimes = fbAdRecords.Count(r => r.isClicked),
                }, 1);
            }
            fbAdRecords.Clear();
        }
        lastShowAdTime = now;
    }

    /// <summary>
    /// Real seconds since start. The cooldowns are measured and stamped on this one clock: game time stands
    /// still in the background, and a stamp of one clock compared with the other would hold a cooldown shut
    /// for as long as the game had been away.
    /// </summary>
    private float RealSeconds => (float)Runtime.Time.RealtimeSinceStartup;

    private void StartAdService()
    {
        var settings = BuildSettings.Current;
        interAdUnitIds = Pair(settings.InterAdUnitIds);
        viedoAdUnitIds = Pair(settings.VideoAdUnitIds);
        lastForceLoadAdTime = -forceLoadAdCd;
        lastMissingAdTime = -missingAdCd;
        lastShowAdTime = float.NegativeInfinity;
        fbAdRecords = new List<FbAdRecord>();
        AdNetwork.SdkInitialized += OnSdkInitialized;
    }

    private static string[] Pair(IReadOnlyList<string> ids) => ids.Count switch
    {
        0 => ["", ""],
        1 => [ids[0], ids[0]],
        _ => [ids[0], ids[1]],
    };

    private IEnumerator LoadAdRoutine(ADType adTp, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (adTp == ADType.Video) AdNetwork.LoadRewardedAd(ViedoAdUnitId);
        else if (adTp == ADType.Inter) AdNetwork.LoadInterstitial(InterAdUnitId);
    }

    private void OnSdkInitialized()
    {
        Log.Info("Ad network initialised, loading ads");
        if (!_subscribed)
        {
            _subscribed = true;
            var n = AdNetwork;
            n.InterstitialLoaded += (unit, _) => Log.Info("InterstitialLoaded:{0}", unit);
            n.InterstitialLoadFailed += (_, _) => LoadAd(ADType.Inter, RetryLoadSeconds);
            n.InterstitialDisplayFailed += (_, _, _) => LoadAd(ADType.Inter, RetryLoadSeconds);
            n.InterstitialDisplayed += OnInterstitialDisplayed;
            n.InterstitialHidden += OnInterstitialHidden;
            n.RewardedAdClicked += OnRewardedAdClicked;
            n.RewardedAdLoaded += (unit, _) => Log.Info("RewardedAdLoaded:{0}", unit);
            n.RewardedAdLoadFailed += (_, _) => LoadAd(ADType.Video, RetryLoadSeconds);
            n.RewardedAdDisplayFailed += (_, _, _) => LoadAd(ADType.Video, RetryLoadSeconds);
            n.RewardedAdDisplayed += OnRewardedAdDisplayed;
            n.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
            n.RewardedAdHidden += OnRewardedAdHidden;
        }
        LoadAd(ADType.Inter, 0f);
        LoadAd(ADType.Video, 0f);
    }

    private void OnInterstitialDisplayed(string unit, AdInfo info)
    {
        Log.Info("InterstitialDisplayed:{0}", unit);
        SendAttributionEvent(AttributionEventType.ContentView, "InterstitialAd");
        GF.UserData.AD_COUNT++;
        showInterAdCallback?.Invoke(ADResult.Start);
    }

    private void OnInterstitialHidden(string unit, AdInfo info)
    {
        Log.Info("InterstitialClose");
        LoadAd(ADType.Inter, 0f);
        showInterAdCallback?.Invoke(ADResult.Close);
    }

    private void OnRewardedAdClicked(string unit, AdInfo info)
    {
        if (!IsFacebook(info)) return;
        CLICK_FB_AD_COUNT++;
        isClickAd = true;
    }

    private void OnRewardedAdDisplayed(string unit, AdInfo info)
    {
        Log.Info("RewardedAdDisplayed:{0}", unit);
        isRewarded = false;
        isClickAd = false;
        RedPacketControl.Instance.AdIncreaseProgress();
        SendAttributionEvent(AttributionEventType.AdView, "RewardedAd");
        GF.UserData.AD_COUNT++;
        HtmlRequest.Instance.RecordWhereCount();
    }

    private void OnRewardedAdReceivedReward(string unit, AdReward reward, AdInfo info)
    {
        Log.Info("RewardedAdReceivedReward:{0}", unit);
        isRewarded = true;
    }

    private void OnRewardedAdHidden(string unit, AdInfo info)
    {
        Log.Info("RewardedAdClose");
        if (isRewarded) showVideoAdCallback?.Invoke();
        LoadAd(ADType.Video, 0f);
        if (!IsFacebook(info)) return;
        FB_AD_COUNT++;
        FbAdChecker();
    }

    private static bool IsFacebook(AdInfo? info) => info?.NetworkName == LocalAdNetwork.FacebookNetwork;
}
