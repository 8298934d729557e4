using System.Globalization;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Shop;

/// <summary>The game's rules with the product name filled in, and the privacy policy and contact buttons.</summary>
public sealed class RulesDialog : UIFormBase
{
    public const string PolicyTag = "POLICY";
    public const string ContactTag = "CONTACT";

    /// <summary>The rules; its template text holds {0} for the product name.</summary>
    internal TextGraphic descText = null!;

    protected override void OnInit(object? userData)
    {
        // The base has already put the dictionary's text in place of the template's.
        base.OnInit(userData);
        try
        {
            descText.Text = string.Format(CultureInfo.InvariantCulture, descText.Text, BuildSettings.Current.ProductName);
        }
        catch (FormatException)
        {
            // A dictionary text with a broken placeholder is still shown.
        }
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        switch (bt_tag)
        {
            case PolicyTag:
                GF.AD.OpenPolicy();
                break;
            case ContactTag:
                GF.AD.Feedback();
                break;
        }
    }
}
