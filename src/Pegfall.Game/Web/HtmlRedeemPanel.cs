using System.Numerics;
using System.Text.RegularExpressions;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Web;

/// <summary>
/// The puzzle redeem form: the player's details (the first field is the e-mail address) and a redeem button that
/// checks them and shows the confirmation window for a moment. It sends and stores nothing.
/// </summary>
public sealed partial class HtmlRedeemPanel : UIFormBase
{
    public const string CloseTag = "CLOSE";
    public const string RedeemTag = "REDEEM";
    public const string RulesTag = "RULES";

    public const string EmptyFieldToast = "Please get enough puzzles First!";
    public const string NoTimesToast = "No remaining times!\n Play game and get more times!";

    /// <summary>Seconds from the press to the confirmation window, its growth, and how long it stays.</summary>
    public const float ConfirmDelay = 1f;
    public const float ConfirmGrowSeconds = 0.3f;
    public const float ConfirmStaySeconds = 1.5f;

    /// <summary>The input fields; element 0 is the e-mail address.</summary>
    internal InputField[] inputObjs = [];

    /// <summary>The confirmation window, hidden at scale zero.</summary>
    internal Node subWinObj = null!;

    // The loading view this form showed and has not hidden yet.
    private bool _loadingShown;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        subWinObj.LocalScale = Vector2.Zero;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // The confirmation's timers end with the form (the base kills them); the loading view must not outlive them.
        if (_loadingShown) GF.BuiltinView.HideLoading();
        _loadingShown = false;
        base.OnClose(isShutdown, userData);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        switch (bt_tag)
        {
            case CloseTag:
                GF.UI.HideUIForm(this);
                break;
            case RedeemTag:
                RedeemEvent();
                break;
            case RulesTag:
                ShowRulesPanel();
                break;
        }
    }

    public void RedeemEvent()
    {
        if (inputObjs.Length == 0 || inputObjs.Any(f => string.IsNullOrEmpty(f.Text)))
        {
            GF.AD.ShowToast(GF.Localization.GetLocalString(EmptyFieldToast));
            return;
        }
        if (!IsEmail(inputObjs[0].Text))
        {
            GF.AD.ShowToast(GF.Localization.GetLocalString(NoTimesToast));
            return;
        }
        var serial = SerialId;
        GF.BuiltinView.ShowLoading(false);
        _loadingShown = true;
        GF.Runtime.Tweens.DelayedCall(ConfirmDelay, () =>
        {
            subWinObj.DoScale(Vector2.One, ConfirmGrowSeconds)
                .SetEase(Ease.Linear)
                .SetTarget(serial)
                .OnComplete(() =>
                {
                    GF.BuiltinView.HideLoading();
                    _loadingShown = false;
                    GF.Runtime.Tweens.DelayedCall(ConfirmStaySeconds, () => subWinObj.LocalScale = Vector2.Zero).SetTarget(serial);
                });
        }).SetTarget(serial);
    }

    public void ShowRulesPanel() => HtmlRequest.ShowRulesPanel();

    /// <summary>True when <paramref name="source"/> is an e-mail address (upper case allowed).</summary>
    public static bool IsEmail(string? source)
    {
        if (string.IsNullOrEmpty(source)) return false;
        try
        {
            return EmailPattern().IsMatch(source);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    // Bounded, so a pathological input cannot stall the main thread.
    [GeneratedRegex(@"^\w+([-+.']\w+)*@\w+([-.]\w+)*\.\w+([-.]\w+)*$", RegexOptions.IgnoreCase, matchTimeoutMilliseconds: 200)]
    private static partial Regex EmailPattern();
}
