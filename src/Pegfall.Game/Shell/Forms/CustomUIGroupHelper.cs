using Pegfall.Engine.Core;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Framework.UI;

namespace Pegfall.Game.Shell.Forms;

/// <summary>
/// The game's UI group helper: the group's node is a canvas sorted at depth × 100 and stretched over the UI
/// root. Forms override sorting themselves ("sort_order"), so their values decide how forms stack on screen.
/// </summary>
public sealed class CustomUIGroupHelper : UIGroupHelperBase
{
    public const int DepthFactor = 100;

    internal int m_Depth;

    /// <summary>The group's canvas: its own node, which overrides sorting.</summary>
    internal Node? m_CachedCanvas;

    public int Depth => m_Depth;

    public override void SetDepth(int depth)
    {
        m_Depth = depth;
        ApplyDepth();
    }

    protected override void OnAttached()
    {
        base.OnAttached();
        m_CachedCanvas = Node;
        Node.Layer = "UI";
        ApplyDepth();
        UiLayout.Stretch(Node);
    }

    private void ApplyDepth()
    {
        if (m_CachedCanvas == null) return;
        m_CachedCanvas.OverrideSorting = true;
        m_CachedCanvas.SortingOrder = m_Depth * DepthFactor;
    }
}
