using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Routines;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Game.Shell.Forms;

/// <summary>
/// A short message that closes itself: "content" is shown for "duration" seconds (default 2), then the toast
/// fades out; a long message wraps at <see cref="maxWidth"/> design pixels.
/// </summary>
public sealed class ToastTips : UIFormBase
{
    public const string ContentKey = "content";
    public const string DurationKey = "duration";
    public const float DefaultDuration = 2f;
    public const float maxWidth = 500f;

    internal RichLabel toastText = null!;
    internal LayoutElement toastEle = null!;
    internal float duration;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        toastText = Node.GetComponentInChildren<RichLabel>(includeInactive: true)
            ?? throw new InvalidOperationException("The toast template has no rich text.");
        toastEle = toastText.Node.GetComponent<LayoutElement>() ?? toastText.Node.AddComponent(new LayoutElement());
        duration = DefaultDuration;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        toastEle.Enabled = false;
        if (!HasParm(ContentKey))
        {
            GF.UI.CloseUIForm(UIForm);
            return;
        }
        // A reused toast must not keep the previous message's duration.
        duration = DefaultDuration;
        if (HasParm(DurationKey))
        {
            duration = float.TryParse(AsText(GetParm(DurationKey)), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0f;
        }
        toastText.Text = AsText(GetParm(ContentKey));

        var serial = SerialId;
        GF.Runtime.Routines.Start(FitAtEndOfFrame(serial), this);
        GF.Runtime.Tweens.DelayedCall(duration, () =>
        {
            if (Available && SerialId == serial) GF.UI.HideUIForm(serial, anim: true);
        }).SetTarget(serial);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GF.Runtime.Routines.StopAll(this);
        base.OnClose(isShutdown, userData);
    }

    private System.Collections.IEnumerator FitAtEndOfFrame(int serial)
    {
        // The routines' turn comes after the forms' step and before drawing: the message never shows unwrapped.
        yield return WaitForEndOfFrame.Instance;
        if (!Available || SerialId != serial) yield break;
        toastEle.PreferredWidth = Math.Min(maxWidth, toastText.PreferredWidth);
        toastEle.Enabled = true;
        LayoutRebuilder.ForceRebuild(Node);
    }
}
