/*
 * Each opener hands the UI manager a fresh parameter set from Parms and returns the manager's int
 * result. Callers chain forms through onHide instead of waiting on that result.
 */
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Web;

/// <summary>Opens the web forms; the check-in page, the prize page and the prize guide have no form id and open by template.</summary>
public static class WebForms
{
    private static Dictionary<string, object?> Parms(Action? onHide)
    {
        var parms = new Dictionary<string, object?> { [Const.UIParmKeys.EscapeClose] = true };
        // The key is left out when there is no callback, so a form never finds OnHide present with
        // a null value.
        if (onHide != null) parms[Const.UIParmKeys.OnHide] = onHide;
        return parms;
    }

    public static int ShowActivity(Action? onHide = null) => GF.UI.ShowUIForm(UIViews.WebViewActivity, Parms(onHide));

    public static int ShowGiftShop(Action? onHide = null) => GF.UI.ShowUIForm(UIViews.GiftShopUIForm, Parms(onHide));

    /// <summary>
    /// WebFormTemplates builds the form under this same TemplateName constant, so path and template
    /// change together.
    /// </summary>
    public static int ShowSign(Action? onHide = null) =>
        GF.UI.OpenUIForm(UtilityExt.Path.GetUIFormPath(WebViewSign.TemplateName), nameof(Const.UIGroup.UIForm), false, Parms(onHide));

    public static int ShowPrizes(Action? onHide = null) =>
        GF.UI.OpenUIForm(UtilityExt.Path.GetUIFormPath(WebViewPrizes.TemplateName), nameof(Const.UIGroup.UIForm), false, Parms(onHide));

    /// <summary>
    /// WebEventsDialog passes ShowActivity as onHide, so the puzzle page opens from the guide's
    /// hide callback.
    /// </summary>
    public static int ShowPrizesDialog(Action? onHide = null) =>
        GF.UI.OpenUIForm(UtilityExt.Path.GetUIFormPath(WebPrizesDialog.TemplateName), nameof(Const.UIGroup.Dialog), true, Parms(onHide));

    public static int ShowEvents(Action? onHide = null) =>
        GF.UI.OpenUIForm(UtilityExt.Path.GetUIFormPath(WebEventsDialog.TemplateName), nameof(Const.UIGroup.Dialog), true, Parms(onHide));
}
