using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Dialogs.Templates;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Dialogs;

/// <summary>
/// Offers one board skill, CLEAR ("type" 1) or LIGHT (any other type), for a free use or a rewarded video, and
/// runs the skill's effect ("Callback") once it is paid for.
/// </summary>
public sealed class SkillDialog : UIFormBase
{
    public const string TypeKey = "type";
    public const string CallbackKey = "Callback";
    public const string FreeBtTag = "FREE_BT";
    public const int TypeClear = 1;
    public const int TypeLight = 2;

    public const string ClearContent = "Clear all obstacles for {0}s";
    public const string LightContent = "Light all 9 bulbs to activate slots machine.\nCD:{0}s";
    public const string ClearTitle = "CLEAR";
    public const string LightTitle = "LIGHT";

    internal Label titleText = null!;
    internal Label contentText = null!;
    internal Button freeBt = null!;

    /// <summary>The turning rays of the template, if it has them.</summary>
    internal Node? rays;
    internal int skillType;
    internal bool isFree;

    /// <summary>The template's pictures of the two skills; the one of the offered skill shows.</summary>
    internal Node? clearArt;
    internal Node? lightArt;

    private bool _paid;

    /// <summary>The advertisement mark: the first image among the button's children.</summary>
    internal Node? AdMark => freeBt.Node.Children.FirstOrDefault(c => c.GetComponent<Image>() != null);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        DialogArt.TurnRays(rays, SerialId);
        _paid = false;
        skillType = GetParm(TypeKey) is int type ? type : 0;
        var init = GF.UserData.Config?.initInfo;
        if (skillType == TypeClear)
        {
            contentText.Text = Format(ClearContent, init?.blockBTCdTime ?? 0);
            isFree = GF.UserData.FREE_CLEAR > 0;
            titleText.Text = GF.Localization.GetLocalString(ClearTitle);
        }
        else
        {
            contentText.Text = Format(LightContent, init?.lightenBTCdTime ?? 0);
            isFree = GF.UserData.FREE_LIGHT > 0;
            titleText.Text = GF.Localization.GetLocalString(LightTitle);
        }
        if (AdMark is { } mark) mark.Active = !isFree;
        if (clearArt != null) clearArt.Active = skillType == TypeClear;
        if (lightArt != null) lightArt.Active = skillType != TypeClear;
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (bt_tag != FreeBtTag || _paid) return;
        var effect = GetParm(CallbackKey) as Action;
        if (isFree)
        {
            if (skillType == TypeClear) GF.UserData.FREE_CLEAR -= 1;
            else GF.UserData.FREE_LIGHT -= 1;
            Pay(effect);
            return;
        }
        var serial = SerialId;
        GF.AD.ShowVideoAd(skillType == TypeClear ? LogEventName.AD_CLEAR : LogEventName.AD_LIGHT, () =>
        {
            // A reward that arrives after this opening ended pays nothing twice.
            if (_paid || !Available || UIForm == null || SerialId != serial || !GF.UI.IsValidUIForm(UIForm)) return;
            Pay(effect);
        });
    }

    private void Pay(Action? effect)
    {
        _paid = true;
        effect?.Invoke();
        GF.UI.HideUIForm(this, AnimStyle != 0);
    }

    private static string Format(string key, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, GF.Localization.GetLocalString(key), seconds);
}
