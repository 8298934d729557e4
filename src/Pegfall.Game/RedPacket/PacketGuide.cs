using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Engine.Tweening;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.RedPacket;

/// <summary>
/// The red packet panel's first-use guide: overlay steps (its child objects, in order) in which the player spends the
/// first key. It runs to its end once per device. The action button advances it and spends the key; after that any
/// tap advances it, never faster than one step per <see cref="touchInterval"/>.
/// </summary>
public sealed class PacketGuide : MonoSingleton<PacketGuide>
{
    public const string GuideKey = "IsOpenPacketsGuide";

    internal Image icon_MainProgress = null!;
    internal TextGraphic text_MainProgress = null!;
    internal int curStep;
    internal float touchInterval = 0.5f;
    internal bool touchable;
    internal bool isShowNext;

    /// <summary>The steps, in order (the guide's child objects).</summary>
    internal List<Node> steps = new();

    private readonly object _guardId = new();

    /// <summary>Whether the guide is showing now.</summary>
    public bool IsShowing => Node.Active;

    /// <summary>Index of the step shown, or −1.</summary>
    public int ShownStep => curStep - 1;

    /// <summary>Starts the guide, unless it has run to its end before.</summary>
    public void OnStart()
    {
        if (!GF.Setting.GetBool(GuideKey, true)) return;
        curStep = 0;
        isShowNext = false;
        touchable = true;
        Node.Active = true;
        TakeStep();
        ShowProgress(RedPacketControl.Instance.MainProress);
    }

    /// <summary>The action button: next step, and the first key spent; from then on any tap advances.</summary>
    public void ClickNextSetp()
    {
        if (!touchable) return;
        TakeStep();
        RedPacketControl.Instance.AddProress("1", (_, main) => ShowProgress(main), false);
        isShowNext = true;
    }

    /// <summary>Once a frame while the panel is open.</summary>
    internal void Tick()
    {
        if (isShowNext && Node.Active && GF.Runtime.Input.PointerReleased) TakeStep();
    }

    /// <summary>The panel closed under the guide: it stops where it is and starts again on the next login bonus.</summary>
    internal void Stop()
    {
        GF.Runtime.Tweens.Kill(_guardId);
        isShowNext = false;
        Node.Active = false;
    }

    internal void TakeStep()
    {
        if (!touchable) return;
        if (curStep >= steps.Count)
        {
            Node.Active = false;
            isShowNext = false;
            GF.Setting.SetBool(GuideKey, false);
            GF.Setting.Save();
            return;
        }
        touchable = false;
        GF.Runtime.Tweens.Kill(_guardId);
        GF.Runtime.Tweens.DelayedCall(touchInterval, () => touchable = true).SetId(_guardId);
        for (var i = 0; i < steps.Count; i++) steps[i].Active = i == curStep;
        curStep++;
    }

    private void ShowProgress(float main)
    {
        icon_MainProgress.FillAmount = main / 100f;
        text_MainProgress.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", main);
    }
}
