using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;

namespace Pegfall.Engine.Ui;

/// <summary>A drawn icon filling the largest square of its node's rectangle; <see cref="Graphic.Color"/>'s alpha fades it.</summary>
public sealed class IconImage : Graphic
{
    public IconImage()
    {
        RaycastTarget = false;
    }

    public IconImage(IconKind kind) : this()
    {
        Kind = kind;
    }

    public IconKind Kind { get; set; }

    protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
    {
        var size = Math.Min(rect.Width, rect.Height);
        IconPainter.Draw(canvas, state.World, Kind, rect.Center, size, Final(Color, state).A);
    }
}
