using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;

namespace Pegfall.Engine.Ui;

/// <summary>
/// Base of everything the UI draws in its node's rectangle. Graphics are the UI's raycast targets:
/// a hit on an enabled graphic with <see cref="RaycastTarget"/> on counts as "pointer over UI".
/// </summary>
public abstract class Graphic : Component, IDrawable, IRaycastTarget, IColored
{
    private Selectable? _tintSource;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether hit tests stop at this graphic (a transparent full-screen image still blocks).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>The tint of the selectable that drives this graphic (pressed, disabled), white otherwise.</summary>
    public Color Tint
    {
        get
        {
            var source = _tintSource;
            if (source == null || source.Node == null)
            {
                source = Node?.GetComponent<Selectable>();
                if (source != null && source.TargetGraphic != this) source = null;
            }
            return source?.CurrentTint ?? Color.White;
        }
    }

    internal void SetTintSource(Selectable? source) => _tintSource = source;

    public void Draw(ICanvas canvas, in DrawState state)
    {
        if (Node == null) return;
        OnDraw(canvas, state, Node.LocalRect);
    }

    /// <summary>Draws in local space; <paramref name="rect"/> is the node's rectangle.</summary>
    protected abstract void OnDraw(ICanvas canvas, in DrawState state, RectF rect);

    /// <summary>The colour to draw <paramref name="c"/> with: tinted and faded by the tree's alpha.</summary>
    protected Color Final(Color c, in DrawState state)
    {
        var t = Tint;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * state.Alpha);
    }

    /// <summary>Whether a point of the node's local space lies on this graphic.</summary>
    public virtual bool HitTest(Vector2 local)
    {
        var size = Node.Size;
        return size.X > 0 && size.Y > 0 && Node.LocalRect.Contains(local);
    }
}
