using System.Globalization;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Engine.Tweening;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.RedPacket;

/// <summary>Once per red packet day: how much progress the login bonus gave. Closing it starts the panel's first-use guide.</summary>
public sealed class PacketLoginDialog : UIFormBase
{
    public const string NoThanksTag = "NoThanks";
    public const string ValueFormat = "get {0}% ofprogress achieved";
    public const float BarSeconds = 0.3f;
    public const int SortingOrder = 1000;

    internal TextGraphic value = null!;
    internal Image icon_MainProgress = null!;
    internal TextGraphic text_MainProgress = null!;
    internal bool isRuing;

    private readonly object _barId = new();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var main = RedPacketControl.Instance.MainProress;
        var tweens = GF.Runtime.Tweens;
        tweens.Kill(_barId);
        icon_MainProgress.FillAmount = 0f;
        tweens.To(() => icon_MainProgress.FillAmount, f => icon_MainProgress.FillAmount = f, main / 100f, BarSeconds).SetId(_barId);
        text_MainProgress.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", main);
        isRuing = false;
        // Above every panel and dialog it is opened over.
        Node.SortingOrder = SortingOrder;
        value.Text = string.Format(CultureInfo.InvariantCulture, GF.Localization.GetLocalString(ValueFormat), RedPacketControl.loginProress);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GF.Runtime.Tweens.Kill(_barId);
        base.OnClose(isShutdown, userData);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (bt_tag == NoThanksTag) NoThanksEvent();
    }

    /// <summary>The close button: the panel's guide starts (when it has not run before) and the dialog goes.</summary>
    public void NoThanksEvent()
    {
        if (isRuing) return;
        isRuing = true;
        isRuing = false;
        if (GF.UI.GetUIForm(GF.UI.GetUIFormAssetName(UIViews.RedPacketPanel))?.Logic is RedPacketPanel panel) panel.Guide.OnStart();
        GF.UI.CloseUIForm(UIForm);
    }
}
