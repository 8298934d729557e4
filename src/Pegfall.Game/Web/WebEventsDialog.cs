using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Web;

/// <summary>
/// The board's door to the web pages: the puzzle event, the daily bonus page, the prize draw and the web gift shop.
/// A choice closes the dialog and opens its page; the puzzle's first opening shows the big-prize guide before it.
/// </summary>
public sealed class WebEventsDialog : UIFormBase
{
    public const string TemplateName = "WebEventsDialog";

    public const string PuzzleTag = "Puzzle";
    public const string DailyTag = "Daily";
    public const string PrizesTag = "Prizes";
    public const string GiftShopTag = "GiftShop";

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        Action? open = bt_tag switch
        {
            PuzzleTag => OpenPuzzle,
            DailyTag => () => WebForms.ShowSign(),
            PrizesTag => () => WebForms.ShowPrizes(),
            GiftShopTag => () => WebForms.ShowGiftShop(),
            _ => null,
        };
        if (open == null || !Available) return;
        OnClickClose();
        open();
    }

    /// <summary>The puzzle page; until the guide has been shown, the guide first, and the page once it closes.</summary>
    private static void OpenPuzzle()
    {
        if (HtmlRequest.Instance.IsShowPrizesGuide()) WebForms.ShowPrizesDialog(() => WebForms.ShowActivity());
        else WebForms.ShowActivity();
    }
}
