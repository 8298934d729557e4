using System.Globalization;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shop;

/// <summary>Four board themes with their prices; choosing one only tells the player that more tokens are needed.</summary>
public sealed class ThemeUIForm : UIFormBase
{
    public const string NeedMoreTokens = "Oops...You need more tokens!";
    public const string PriceFormat = "<sprite=0>{0}";

    /// <summary>Theme prices in cents, by button.</summary>
    public static readonly int[] Prices = { 0, 10000, 12000, 16000 };

    /// <summary>One per theme, each with a rich-text label.</summary>
    internal Button[] bts = Array.Empty<Button>();

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        for (var i = 0; i < bts.Length; i++)
        {
            bts[i].OnClick.RemoveAllListeners();
            bts[i].OnClick.AddListener(() =>
            {
                GF.Sound.PlayEffect(ClickSound);
                GF.AD.ShowToast(GF.Localization.GetLocalString(NeedMoreTokens));
            });
            if (i < Prices.Length && Prices[i] > 0 && bts[i].Node.GetComponentInChildren<RichLabel>(includeInactive: true) is { } label)
                label.Text = PriceLabel(Prices[i]);
        }
    }

    public static string PriceLabel(int cents) =>
        string.Format(CultureInfo.InvariantCulture, PriceFormat, cents / 100.0);
}
