using System.Globalization;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Board;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Shop;

/// <summary>Five stars and a rate button: rating at all stops the board's prompt; five stars open the store page.</summary>
public sealed class StarRatingDialog : UIFormBase
{
    public const string RateTag = "RATE";
    public const string CheckmarkName = "Checkmark";
    public const string TipFormat = "Enjoying {0}?\n<size=30>Tap a star to rate it.</size>";

    /// <summary>The stars in order; each has a child "Checkmark", the lit star.</summary>
    internal Button[] star_bts = Array.Empty<Button>();

    internal TextGraphic tipText = null!;

    internal int mStar;

    /// <summary>Stars chosen; the first <c>Star</c> stars are lit.</summary>
    public int Star
    {
        get => mStar;
        set
        {
            mStar = value;
            for (var i = 0; i < star_bts.Length; i++)
                if (star_bts[i].Node.FindChild(CheckmarkName) is { } mark) mark.Active = value >= i + 1;
        }
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        for (var i = 0; i < star_bts.Length; i++)
        {
            var stars = i + 1;
            star_bts[i].OnClick.RemoveAllListeners();
            star_bts[i].OnClick.AddListener(() => Star = stars);
        }
        tipText.Text = string.Format(CultureInfo.InvariantCulture, TipFormat, BuildSettings.Current.ProductName);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Star = 5;
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (bt_tag != RateTag) return;
        GF.Setting.SetBool(GameUIForm.RatedFiveKey, true);
        GF.Setting.Save();
        if (mStar > 4) GF.AD.OpenAppstore();
        OnClickClose();
    }
}
