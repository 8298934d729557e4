using Pegfall.Engine.Core;

namespace Pegfall.Engine.Rendering;

/// <summary>
/// A component that restricts its node's descendants to a rectangle of its node's local space, both
/// when drawn (the renderer pushes a clip) and when hit-tested (points outside miss them).
/// </summary>
public interface IClipper
{
    /// <summary>False switches clipping off without removing the component.</summary>
    bool ClipsChildren { get; }

    /// <summary>The clip rectangle in the node's local space.</summary>
    RectF ClipRect { get; }
}
