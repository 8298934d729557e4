using System.Globalization;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.RedPacket;

/// <summary>
/// The balloon's key gift: one key, or two with a video (free the very first time). Every choice leads on to the
/// red packet panel; the first one taken is the only one.
/// </summary>
public sealed class KeyGiftDialog : UIFormBase
{
    public const string GuideKey = "IsKeyGiftDialogGuide";
    public const string FreeTag = "Free";
    public const string VideoTag = "WatchVideo";
    public const string NoThanksTag = "NoThanks";
    public const string CountFormat = "+{0}";
    public const float CountPulse = 1.3f;

    internal bool isRuing;
    internal TextGraphic text_Count = null!;
    internal Button freeBtn = null!;
    internal PacketAward? packetAward;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        isRuing = false;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        SetCount(1);
        var first = GF.Setting.GetBool(GuideKey, true);
        freeBtn.Node.Active = first;
        if (first)
        {
            GF.Setting.SetBool(GuideKey, false);
            GF.Setting.Save();
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        isRuing = false;
        base.OnClose(isShutdown, userData);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        switch (bt_tag)
        {
            case FreeTag:
                FreeEvent();
                break;
            case VideoTag:
                WatchVideoEvent();
                break;
            case NoThanksTag:
                NoThanksEvent();
                break;
        }
    }

    /// <summary>The free button: two keys.</summary>
    public void FreeEvent()
    {
        if (isRuing) return;
        isRuing = true;
        var control = RedPacketControl.Instance;
        control.KeyCount += 2;
        SetCount(2);
        freeBtn.Node.Active = false;
        RedPacketControl.DoScale(text_Count.Node, CountPulse, CloseDialog);
    }

    /// <summary>The video button: two keys once the video has been watched; an unfinished one leaves the choices open.</summary>
    public void WatchVideoEvent()
    {
        if (isRuing) return;
        var serial = SerialId;
        GF.AD.ShowVideoAd(LogEventName.NoRecord, () =>
        {
            if (!Available || SerialId != serial || isRuing) return;
            var control = RedPacketControl.Instance;
            isRuing = true;
            control.LogEvent(LogEventName_Vemm.Amount_KeysDoubleTask, "");
            control.KeyCount += 2;
            SetCount(2);
            RedPacketControl.DoScale(text_Count.Node, CountPulse, CloseDialog);
        });
    }

    /// <summary>The close button: one key.</summary>
    public void NoThanksEvent()
    {
        if (isRuing) return;
        isRuing = true;
        RedPacketControl.Instance.KeyCount += 1;
        CloseDialog();
    }

    private void SetCount(int keys) => text_Count.Text = string.Format(CultureInfo.InvariantCulture, CountFormat, keys);

    private void CloseDialog()
    {
        if (!Available) return;
        // One panel: a second one would take over the controller's displays from the first.
        if (!GF.UI.HasUIForm(UIViews.RedPacketPanel) && !GF.UI.IsLoadingUIForm(UIViews.RedPacketPanel)) GF.UI.ShowUIForm(UIViews.RedPacketPanel);
        GF.UI.CloseUIForm(UIForm);
    }
}
