using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;

namespace Pegfall.Engine.Ui;

/// <summary>Clips the node's descendants to its rectangle (reels, strips, viewports).</summary>
public sealed class RectMask : Component, IClipper
{
    public bool ClipsChildren => true;

    public RectF ClipRect => Node.LocalRect;
}
