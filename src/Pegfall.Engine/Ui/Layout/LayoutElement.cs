using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui.Layout;

/// <summary>
/// Overrides the sizes a node offers its parent's layout group (−1 leaves a value to the node's other
/// elements, e.g. a label's text size). Switching the component off (<see cref="Component.Enabled"/>) drops every override.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    /// <summary>The parent's group leaves this node where it is.</summary>
    public bool IgnoreLayout { get; set; }

    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }
}
