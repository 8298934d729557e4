using System.Collections;
using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Routines;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Game.Ads;

namespace Pegfall.Game.Shell.Loading;

/// <summary>
/// The built-in view (<c>GF.BuiltinView</c>): loading screen with its progress bar, busy overlay, tips box and
/// ad-loading mask. It lives outside the UI form manager, above every form, so it serves before any form exists.
/// The four parts show and hide independently.
/// </summary>
public sealed partial class ProgressViewComponent : FrameworkComponent
{
    /// <summary>Longest wait for a rewarded video, seconds.</summary>
    public const float maxAdCd = 5f;

    /// <summary>Seconds between two ready checks of the rewarded video.</summary>
    public const float AdPollSeconds = 0.2f;

    public const float FadeSeconds = 0.5f;

    /// <summary>Seconds between a full bar and its completion.</summary>
    public const float CompleteDelay = 0.5f;

    /// <summary>What boot is doing, shown under the bar.</summary>
    public const string CheckingUpdatesStep = "Checking for updates…";
    public const string SigningInStep = "Signing in…";
    public const string LoadingBoardStep = "Loading the board…";

    public const string AdLoadFailedText = "Loading failed! Please try again later.";

    internal Node rootNode = null!;
    internal Node loadingNode = null!;
    internal Node tipsDialog = null!;
    internal Node adLoadingMask = null!;
    internal Slider slider = null!;
    internal Label progressText = null!;
    internal Label versionText = null!;
    internal CanvasGroup canvasGp = null!;

    /// <summary>Bar units per second of a smooth change: a full bar in one second.</summary>
    internal float sliderSpeed = 1f;

    internal Action? onProgressComplete;
    internal bool autoHideOnComplete;

    /// <summary>Seconds waited so far for a rewarded video, summed in single precision.</summary>
    internal float adLoadCd;

    /// <summary>The busy overlay's full-screen graphic; enabled, it blocks every touch.</summary>
    internal Graphic loadingBlocker = null!;

    /// <summary>Replaces the ad service's ready test (tests drive the wait with it).</summary>
    internal Func<bool>? AdReadyOverride;

    // Kill keys: the fade, the bar's smooth change and the pending completions each stop on their own.
    private readonly object _fadeKey = new();
    private readonly object _barKey = new();
    private readonly object _completeKey = new();
    private Routine? _adWait;
    private int _adWaitGeneration;
    private int _tipsGeneration;

    /// <summary>The bar's value, 0 to 1.</summary>
    public float Progress => slider.Value;

    /// <summary>Whether the ad-loading mask shows.</summary>
    public bool IsAdLoading => adLoadingMask.Active;

    /// <summary>Fades the loading screen in over 0.5 s with an empty bar; <paramref name="onComplete"/> runs once the bar is full.</summary>
    public void Show(bool autoHide, Action? onComplete)
    {
        Runtime.Tweens.Kill(_fadeKey);
        Runtime.Tweens.To(() => canvasGp.Alpha, a => canvasGp.Alpha = a, 1f, FadeSeconds).SetTarget(_fadeKey);
        ResetProgress();
        versionText.Text = "v" + BuildSettings.Current.AppVersion;
        rootNode.Active = true;
        autoHideOnComplete = autoHide;
        onProgressComplete = onComplete;
    }

    /// <summary>Hides the loading screen at once.</summary>
    public void Hide()
    {
        // A fade still running would bring the screen back to full alpha behind the caller's back.
        Runtime.Tweens.Kill(_fadeKey);
        canvasGp.Alpha = 0f;
        rootNode.Active = false;
    }

    /// <summary>
    /// Moves the bar to <paramref name="p"/> (0…1): smoothly at <see cref="sliderSpeed"/> bar units a second, or at
    /// once. Only while the loading screen shows.
    /// </summary>
    public void SetProgress(float p, bool smooth)
    {
        if (!rootNode.Active)
        {
            Log.Warning("请先调用Show()");
            return;
        }
        // The newest target wins: an older, longer change would otherwise carry the bar past it.
        Runtime.Tweens.Kill(_barKey);
        if (!smooth)
        {
            slider.Value = p;
            return;
        }
        var target = float.IsNaN(p) ? slider.MinValue : Math.Clamp(p, slider.MinValue, slider.MaxValue);
        var seconds = Math.Abs(target - slider.Value) / sliderSpeed;
        Runtime.Tweens.To(() => slider.Value, v => slider.Value = v, target, seconds)
            .SetEase(Ease.Linear)
            .SetTarget(_barKey);
    }

    /// <summary>Empties the bar ("0%").</summary>
    public void ResetProgress()
    {
        // An empty bar is no longer due to complete, and an old change must not refill it.
        Runtime.Tweens.Kill(_barKey);
        Runtime.Tweens.Kill(_completeKey);
        slider.Value = 0f;
        progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", slider.Value);
    }

    /// <summary>Shows the busy overlay; unless <paramref name="touchable"/>, it blocks every touch below it.</summary>
    public void ShowLoading(bool touchable)
    {
        loadingNode.Active = true;
        loadingBlocker.Enabled = !touchable;
    }

    public void HideLoading() => loadingNode.Active = false;

    /// <summary>
    /// The two-button tips box. A button shows only with its callback; with neither callback one button just
    /// closes the box. Each button calls its callback, then closes the box.
    /// </summary>
    public void ShowTips(string title, string content, string yes_btn_title, string no_btn_title, Action? yes_cb, Action? no_cb)
    {
        tipsDialog.Active = true;
        var shown = ++_tipsGeneration;
        if (yes_cb == null && no_cb == null) yes_cb = HideTips;

        var buttons = tipsDialog.GetComponentsInChildren<Button>(includeInactive: true);
        var negative = buttons[0];
        var positive = buttons[1];
        negative.Node.Active = no_cb != null;
        SetButtonLabel(negative, no_btn_title);
        positive.Node.Active = yes_cb != null;
        SetButtonLabel(positive, yes_btn_title);

        var background = tipsDialog.FindDescendant("DialogBG")!;
        background.FindChild("Title")!.GetComponent<Label>()!.Text = (title ?? "").ToUpperInvariant();
        background.FindChild("Content")!.GetComponent<RichLabel>()!.Text = content ?? "";

        negative.OnClick.RemoveAllListeners();
        negative.OnClick.AddListener(() => Answer(no_cb, shown));
        positive.OnClick.RemoveAllListeners();
        positive.OnClick.AddListener(() => Answer(yes_cb, shown));
    }

    public void HideTips() => tipsDialog.Active = false;

    /// <summary>
    /// Shows the ad-loading mask and waits up to 5 s for a rewarded video, checking every 0.2 s: ready calls
    /// <paramref name="onAdReady"/>; no video shows the toast "Loading failed! Please try again later.".
    /// A new wait replaces one still running.
    /// </summary>
    public void WaitAndShowVideoAd(Action onAdReady)
    {
        adLoadingMask.Active = true;
        _adWait?.Stop();
        var generation = ++_adWaitGeneration;
        _adWait = Runtime.Routines.Start(WaitForVideoAd(onAdReady, generation), this);
    }

    protected override void OnRegistered()
    {
        BuildView();

        loadingNode.Active = false;
        adLoadingMask.Active = false;
        canvasGp = slider.Node.Parent!.GetComponent<CanvasGroup>()!;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(OnSliderValueChanged);
        rootNode.FindChild("NoteText")!.GetComponent<Label>()!.Text = "";
        canvasGp.Alpha = 0f;
    }

    /// <summary>The line under the bar: the boot step now running.</summary>
    public string StepText => rootNode.FindChild("NoteText")!.GetComponent<Label>()!.Text;

    /// <summary>Names the boot step now running under the bar.</summary>
    public void ShowStep(string step) => rootNode.FindChild("NoteText")!.GetComponent<Label>()!.Text = step ?? "";

    protected override void Update(GameTime time) => AnimateView(time.UnscaledDeltaTime);

    protected override void OnShutdown(ShutdownType type)
    {
        _adWait?.Stop();
        _adWait = null;
        Runtime.Tweens.Kill(_fadeKey);
        Runtime.Tweens.Kill(_barKey);
        Runtime.Tweens.Kill(_completeKey);
    }

    private void OnSliderValueChanged(float value)
    {
        progressText.Text = (value * 100f).ToString("N0", CultureInfo.InvariantCulture) + "%";
        if (value >= slider.MaxValue)
            Runtime.Tweens.DelayedCall(CompleteDelay, OnBarComplete).SetTarget(_completeKey);
    }

    private void OnBarComplete()
    {
        if (autoHideOnComplete) Hide();
        onProgressComplete?.Invoke();
    }

    private void Answer(Action? callback, int shown)
    {
        callback?.Invoke();
        // A callback that opened the box again with new content keeps it open.
        if (shown == _tipsGeneration) HideTips();
    }

    private static void SetButtonLabel(Button button, string? text)
    {
        var label = button.Node.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = text ?? "";
    }

    private IEnumerator WaitForVideoAd(Action onAdReady, int generation)
    {
        adLoadCd = 0f;
        while (true)
        {
            if (IsVideoReady())
            {
                onAdReady?.Invoke();
                break;
            }
            yield return new WaitForSeconds(AdPollSeconds);
            adLoadCd += AdPollSeconds;
            if (!(adLoadCd < maxAdCd))
            {
                GF.AD.ShowToast(AdLoadFailedText);
                break;
            }
        }
        // A wait started by the callback owns the mask now.
        if (generation == _adWaitGeneration) adLoadingMask.Active = false;
    }

    private bool IsVideoReady() => AdReadyOverride?.Invoke() ?? GF.AD.IsAdReady(ADType.Video);
}
