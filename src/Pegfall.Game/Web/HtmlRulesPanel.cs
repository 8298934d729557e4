using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Web;

/// <summary>The activity rules: a static page whose text is part of its template, above the other activity panels.</summary>
public sealed class HtmlRulesPanel : UIFormBase
{
    public const string CloseTag = "CLOSE";

    /// <summary>The form's sorting order while open, above the check-in, wheel and redeem panels.</summary>
    public const int SortingOrder = 200;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Node.SortingOrder = SortingOrder;
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (bt_tag == CloseTag) GF.UI.HideUIForm(this);
    }
}
