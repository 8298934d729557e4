using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Framework.Logging;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Board.Guides;

/// <summary>
/// The board's tutorial on first play: one step at a time (its child objects, in order), each lighting up the parts of
/// the board it speaks of over a dimmed board. A tap advances it, never faster than one step per
/// <see cref="touchInterval"/>. A player who does not see the red packet ends it at the first tap; for the others it
/// ends after the last step and opens the red packet panel. Its end clears the board and drops a free token.
/// </summary>
public sealed class GuidesBehavior : Component
{
    /// <summary>Lights up a step's parts of the board over the dim layer.</summary>
    internal GuideMaterial guideUiMat = new(0);

    /// <summary>For each step, the parts of the board it lights up.</summary>
    internal Node[][] guideElements = Array.Empty<Node[]>();

    internal int curStep;
    internal float touchInterval = 0.5f;
    internal bool touchable;
    internal int stepCount;

    /// <summary>The steps, in order (the component's child objects).</summary>
    internal List<Node> steps = new();

    /// <summary>Places a step's frames over the parts it lights up (set by the template).</summary>
    internal Action<Node, Node[]>? placeFrames;

    private readonly object _guardId = new();
    private bool _started;

    /// <summary>Whether the tutorial is showing now.</summary>
    public bool IsShowing => Node.Active;

    /// <summary>Index of the step shown, or −1 before the first.</summary>
    public int ShownStep => curStep - 1;

    private static bool IsOrganic => GF.AD == null || GF.AD.IsOrganic;

    /// <summary>Once, when the board first opens: shows the first step unless the tutorial has ended before.</summary>
    public void OnStart()
    {
        if (_started) return;
        _started = true;
        touchable = GF.Setting.GetBool(Const.UserData.GUIDE_ON, true);
        Node.Active = touchable;
        stepCount = steps.Count;
        if (touchable) Log.Info("Board tutorial: {0} steps", stepCount);
        TakeStep();
    }

    /// <summary>Once a frame with the board: a released pointer takes a step.</summary>
    internal void Tick(bool boardOnTop)
    {
        // A tap on a screen over the board is that screen's, not the tutorial's.
        if (Node.Active && boardOnTop && GF.Runtime.Input.PointerReleased) TakeStep();
    }

    internal void TakeStep()
    {
        if (!touchable) return;
        if ((IsOrganic || !RedPacketControl.IsShowRedPacket) && curStep > 0)
        {
            EndGuide();
            return;
        }
        if (curStep >= stepCount)
        {
            EndGuide();
            if (!IsOrganic && !GF.UI.HasUIForm(UIViews.RedPacketPanel) && !GF.UI.IsLoadingUIForm(UIViews.RedPacketPanel))
                GF.UI.ShowUIForm(UIViews.RedPacketPanel);
            return;
        }
        touchable = false;
        GF.Runtime.Tweens.Kill(_guardId);
        GF.Runtime.Tweens.DelayedCall(touchInterval, () => touchable = true).SetId(_guardId);
        for (var i = 0; i < steps.Count; i++) steps[i].Active = i == curStep;
        for (var i = 0; i < guideElements.Length; i++)
        {
            if (i == curStep) continue;
            foreach (var element in guideElements[i]) guideUiMat.Restore(element);
        }
        if (curStep < guideElements.Length)
        {
            foreach (var element in guideElements[curStep]) guideUiMat.Apply(element);
            placeFrames?.Invoke(steps[curStep], guideElements[curStep]);
        }
        curStep++;
        if (IsOrganic && (curStep == stepCount - 2 || curStep == stepCount - 4)) curStep++;
    }

    private void EndGuide()
    {
        touchable = false;
        GF.Runtime.Tweens.Kill(_guardId);
        GF.Setting.SetBool(Const.UserData.GUIDE_ON, false);
        GF.Setting.Save();
        foreach (var elements in guideElements)
            foreach (var element in elements) guideUiMat.Restore(element);
        Node.Active = false;
        Log.Info("Board tutorial over");
        Node.GetComponentInParent<GameUIForm>()?.OnGuideOver();
    }
}

/// <summary>
/// The tutorial's highlight: a part of the board drawn at <see cref="SortingOrder"/>, above the dim layer, and put
/// back as it was afterwards.
/// </summary>
internal sealed class GuideMaterial(int sortingOrder)
{
    private readonly Dictionary<Node, (bool Override, int Order)> _defaults = new();

    public int SortingOrder { get; } = sortingOrder;

    public void Apply(Node node)
    {
        _defaults.TryAdd(node, (node.OverrideSorting, node.SortingOrder));
        node.OverrideSorting = true;
        node.SortingOrder = SortingOrder;
    }

    public void Restore(Node node)
    {
        if (!_defaults.Remove(node, out var d)) return;
        node.OverrideSorting = d.Override;
        node.SortingOrder = d.Order;
    }

    /// <summary>Whether <paramref name="node"/> is lit up now.</summary>
    public bool IsApplied(Node node) => _defaults.ContainsKey(node);
}
