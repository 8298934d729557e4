using Pegfall.Engine.Ui;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Web;

/// <summary>A small dialog whose one button sends the prizes-guide record and closes once the server has it.</summary>
public sealed class WebPrizesDialog : UIFormBase
{
    public const string TemplateName = "WebPrizesDialog";

    internal Button ClickBtn = null!;

    private bool _sending;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _sending = false;
        ClickBtn.OnClick.RemoveAllListeners();
        ClickBtn.OnClick.AddListener(ShowWeb);
    }

    public void ShowWeb()
    {
        // One record per press of the dialog; a second press while it is on its way sends no second one.
        if (_sending) return;
        _sending = true;
        var serial = SerialId;
        HtmlRequest.Instance.ShowPrizesGuide(() =>
        {
            if (Available && SerialId == serial) OnClickClose();
        });
    }
}
