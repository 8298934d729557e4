using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Ads;

/// <summary>
/// The ad on screen: the advertiser's card over the whole window, "Sponsored", a countdown and a close control.
/// A rewarded video counts down its <see cref="Seconds"/> and then grants its reward; closing it before that asks
/// first and forfeits the reward. An interstitial offers its close control once its <see cref="Seconds"/> have passed.
/// A press on the card or its button is a click. Time moves only through <see cref="Tick"/>.
/// </summary>
public sealed partial class AdOverlay : Component
{
    public const string ConfirmText = "Close the video and lose the reward?";
    public const string RewardGrantedText = "Reward granted!";
    public const string WatchText = "Watch to the end to get your reward";

    private Action? _onClick;
    private Action? _onReward;
    private Action? _onClosed;

    public bool IsOpen { get; private set; }

    public AdInfo? Info { get; private set; }

    public AdCreative Creative { get; private set; } = AdCreatives.All[0];

    public AdFormat Format => Info?.Format ?? AdFormat.Interstitial;

    /// <summary>The rewarded countdown, or the interstitial's delay before it can be closed.</summary>
    public float Seconds { get; private set; }

    /// <summary>Seconds the ad has played (it stands still while the close question is asked).</summary>
    public float Elapsed { get; private set; }

    public bool RewardGranted { get; private set; }

    /// <summary>The "lose the reward?" question is on screen.</summary>
    public bool IsConfirming => confirmBox.Active;

    /// <summary>Whole seconds left on the countdown, as shown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(Math.Max(0f, Seconds - Elapsed) - 1e-4f);

    /// <summary>Whether the close control takes a press now.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Elapsed >= Seconds;

    /// <summary>Whether the ad plays without sound (the game's sound switch); the overlay's sound mark shows it.</summary>
    public bool Muted
    {
        get => mutedSlash.Active;
        set => mutedSlash.Active = value;
    }

    internal void Open(AdInfo info, AdCreative creative, float seconds, float startElapsed, Action? onClick, Action? onReward, Action? onClosed)
    {
        Info = info;
        Creative = creative;
        Seconds = seconds;
        Elapsed = 0f;
        RewardGranted = false;
        _onClick = onClick;
        _onReward = onReward;
        _onClosed = onClosed;
        _animTime = 0f;
        IsOpen = true;
        ApplyCreative();
        confirmBox.Active = false;
        Node.Active = true;
        Tick(Math.Max(0f, startElapsed));
    }

    /// <summary>Plays <paramref name="seconds"/> of the ad.</summary>
    public void Tick(float seconds)
    {
        if (!IsOpen) return;
        _animTime += seconds;
        if (!IsConfirming) Elapsed = Math.Min(Seconds, Elapsed + seconds);
        if (Format == AdFormat.Rewarded && !RewardGranted && Elapsed >= Seconds)
        {
            RewardGranted = true;
            _onReward?.Invoke();
        }
        Refresh();
    }

    /// <summary>The close control: closes, or asks first while a reward is still to come.</summary>
    public void PressClose()
    {
        if (!IsOpen || IsConfirming || !CanClose) return;
        if (Format == AdFormat.Rewarded && !RewardGranted)
        {
            confirmBox.Active = true;
            Refresh();
            return;
        }
        Close();
    }

    /// <summary>The back key: as the close control, and "resume" while the question is asked.</summary>
    public void BackKey()
    {
        if (IsConfirming) Resume();
        else PressClose();
    }

    /// <summary>Answers the question with "close": the video ends without its reward.</summary>
    public void ConfirmClose()
    {
        if (!IsOpen || !IsConfirming) return;
        confirmBox.Active = false;
        Close();
    }

    public void Resume()
    {
        if (!IsConfirming) return;
        confirmBox.Active = false;
        Refresh();
    }

    /// <summary>A press on the advertiser's card or its button.</summary>
    public void PressBody()
    {
        if (!IsOpen || IsConfirming) return;
        _ctaPulse = 1f;
        _onClick?.Invoke();
    }

    private void Close()
    {
        IsOpen = false;
        Node.Active = false;
        var closed = _onClosed;
        _onClick = _onReward = _onClosed = null;
        closed?.Invoke();
    }

    private void Refresh()
    {
        var rewarded = Format == AdFormat.Rewarded;
        var left = SecondsLeft;
        countdownText.Text = left.ToString(CultureInfo.InvariantCulture);
        countdown.Active = rewarded ? !RewardGranted : !CanClose;
        closeBt.Node.Active = CanClose;
        closeBt.Node.Alpha = rewarded && !RewardGranted ? 0.7f : 1f;
        rewardPill.Active = rewarded;
        rewardNote.Text = RewardGranted ? Localize(RewardGrantedText) : Localize(WatchText);
        rewardNote.Color = RewardGranted ? UiColor.Hex(0xFFE14D) : Color.White;
        rewardCheck.Active = rewarded && RewardGranted;
        progressFill.Size = progressFill.Size with { X = ProgressWidth * (Seconds <= 0 ? 1f : Math.Clamp(Elapsed / Seconds, 0f, 1f)) };
        progressFill.LocalPosition = progressFill.LocalPosition with { X = -ProgressWidth / 2 + progressFill.Size.X / 2 };
        _ctaPulse = Math.Max(0f, _ctaPulse - 0.08f);
        var breathe = 1f + 0.04f * MathF.Sin(_animTime * 5f) + 0.06f * _ctaPulse;
        ctaBt.Node.LocalScale = new System.Numerics.Vector2(breathe);
    }

    private static string Localize(string key) => GF.Localization?.GetLocalString(key) ?? key;
}
