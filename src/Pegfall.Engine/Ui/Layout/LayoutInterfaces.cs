namespace Pegfall.Engine.Ui.Layout;

/// <summary>
/// A component that tells layout groups how big its node wants to be. Negative values mean "no opinion".
/// Among a node's elements the highest <see cref="LayoutPriority"/> with an opinion wins (ties: the larger value).
/// </summary>
public interface ILayoutElement
{
    /// <summary>Called bottom-up before widths are set.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called bottom-up after widths are set and before heights are.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>A component that sets sizes and positions, top-down: its children's (groups) or its own node's.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own node's rectangle (anchors, fitters); it runs before the parent's group places the node.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>A node whose element says so is left out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
