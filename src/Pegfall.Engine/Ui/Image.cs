using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;

namespace Pegfall.Engine.Ui;

public enum ImageShape
{
    Rectangle,
    Ellipse,

    /// <summary>Drawn by <see cref="Image.Drawer"/>.</summary>
    Custom,
}

public enum FillMethod
{
    /// <summary>The whole shape is drawn.</summary>
    None,
    Horizontal,
    Vertical,

    /// <summary>A pie sweep, for cooldown dials.</summary>
    Radial360,
}

public enum FillOrigin
{
    /// <summary>Horizontal fills grow from the left, vertical from the bottom, radial from the top.</summary>
    Start,

    /// <summary>Horizontal fills grow from the right, vertical from the top, radial from the bottom.</summary>
    End,
}

/// <summary>
/// Draws custom art in an image's rectangle. <paramref name="tint"/> is the image's colour with alpha, tint and
/// the tree's fade applied; scale every colour's alpha by <paramref name="tint"/>.A at least.
/// </summary>
public delegate void ImageDrawer(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint);

/// <summary>
/// A filled shape in its node's rectangle: colour or vertical gradient, rounded corners, outline, a drop
/// shadow, and a partial fill for bars and dials. Hit tests follow the shape (an ellipse is hit inside the ellipse).
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Image() { }

    public Image(Color color, float cornerRadius = 0f)
    {
        Color = color;
        CornerRadius = cornerRadius;
    }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>The bottom colour of a vertical gradient whose top is <see cref="Graphic.Color"/>; null for a flat fill.</summary>
    public Color? GradientBottom { get; set; }

    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;

    public float OutlineThickness { get; set; }

    /// <summary>A copy of the shape drawn underneath, offset by <see cref="ShadowOffset"/>; clear for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    public Vector2 ShadowOffset { get; set; } = new(0, -6);

    public ImageDrawer? Drawer { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>Radial fills sweep clockwise (as a clock hand) when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of the shape shows under a fill method, 0…1 (NaN shows nothing).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public override bool HitTest(Vector2 local)
    {
        if (!base.HitTest(local)) return false;
        if (Shape != ImageShape.Ellipse) return true;
        var r = Node.LocalRect;
        var d = (local - r.Center) / (new Vector2(r.Width, r.Height) / 2);
        return d.LengthSquared() <= 1f;
    }

    protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var world = state.World;
        if (ShadowColor.A > 0)
        {
            var sc = Final(ShadowColor, state);
            if (sc.A > 0.001f)
                DrawShape(canvas, world, new RectF(rect.X + ShadowOffset.X, rect.Y + ShadowOffset.Y, rect.Width, rect.Height), sc, null);
        }

        var fill = Final(Color, state);
        Color? bottom = GradientBottom is { } g ? Final(g, state) : null;
        if (fill.A > 0.001f || (bottom?.A ?? 0) > 0.001f || Shape == ImageShape.Custom)
        {
            if (FillMethod == FillMethod.None || _fillAmount >= 1f)
                DrawShape(canvas, world, rect, fill, bottom);
            else if (_fillAmount > 0f)
                DrawFilled(canvas, world, rect, fill, bottom);
        }

        if (OutlineThickness > 0 && OutlineColor.A > 0)
        {
            var oc = Final(OutlineColor, state);
            if (Shape == ImageShape.Ellipse)
                canvas.StrokeEllipse(world, rect.Center, new Vector2(rect.Width, rect.Height) / 2, oc, OutlineThickness);
            else if (Shape == ImageShape.Rectangle)
                canvas.StrokeRect(world, rect, oc, OutlineThickness, Radius(rect));
        }
    }

    private float Radius(RectF rect) => Math.Clamp(CornerRadius, 0, Math.Min(rect.Width, rect.Height) / 2);

    private void DrawShape(ICanvas canvas, in Matrix3x2 world, RectF rect, Color color, Color? bottom)
    {
        switch (Shape)
        {
            case ImageShape.Ellipse:
                canvas.FillEllipse(world, rect.Center, new Vector2(rect.Width, rect.Height) / 2, color);
                break;
            case ImageShape.Custom:
                Drawer?.Invoke(canvas, world, rect, color);
                break;
            default:
                if (bottom is { } b)
                    canvas.FillGradient(world, rect, color, b, Radius(rect));
                else
                    canvas.FillRect(world, rect, color, Radius(rect));
                break;
        }
    }

    private void DrawFilled(ICanvas canvas, in Matrix3x2 world, RectF rect, Color color, Color? bottom)
    {
        var t = _fillAmount;
        var fromEnd = FillOrigin == FillOrigin.End;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                var part = FillMethod == FillMethod.Horizontal
                    ? new RectF(fromEnd ? rect.Right - rect.Width * t : rect.Left, rect.Bottom, rect.Width * t, rect.Height)
                    : new RectF(rect.Left, fromEnd ? rect.Top - rect.Height * t : rect.Bottom, rect.Width, rect.Height * t);
                if (Shape == ImageShape.Rectangle && CornerRadius <= 0 && bottom == null)
                {
                    canvas.FillRect(world, part, color);
                    return;
                }
                // Clipping the whole shape keeps rounded ends, ellipses and gradients true to the full bar.
                canvas.PushClip(world, part);
                DrawShape(canvas, world, rect, color, bottom);
                canvas.PopClip();
                return;
            }
            case FillMethod.Radial360:
            {
                var start = fromEnd ? 270f : 90f;
                var sweep = 360f * t;
                var (a, b) = FillClockwise ? (start - sweep, start) : (start, start + sweep);
                if (Shape == ImageShape.Ellipse)
                {
                    canvas.FillPie(world, rect.Center, Math.Min(rect.Width, rect.Height) / 2, a, b, color);
                    return;
                }
                var reach = new Vector2(rect.Width, rect.Height).Length() / 2;
                canvas.PushClip(world, rect);
                canvas.FillPie(world, rect.Center, reach, a, b, color);
                canvas.PopClip();
                return;
            }
        }
    }
}
