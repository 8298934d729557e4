using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Game.Shell.Forms.Templates;

/// <summary>
/// A label with a dark outline, and optionally an opaque underlay under its own colour, so a number stays readable
/// on a dark or busy backing even when its colour is faint (the board's half-transparent energy count).
/// </summary>
public sealed class OutlinedLabel : Label
{
    private static readonly Vector2[] Ring =
    {
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f),
    };

    public OutlinedLabel(string text, float fontSize) : base(text, fontSize) { }

    public Color OutlineColor { get; set; } = new(0.06f, 0.02f, 0.14f, 1f);

    /// <summary>Outline width as a fraction of the font size.</summary>
    public float OutlineWidth { get; set; } = 0.08f;

    /// <summary>Drawn at full opacity under the label's own colour; null draws the colour straight on the outline.</summary>
    public Color? Underlay { get; set; }

    protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
    {
        var own = Color;
        var width = FontSize * OutlineWidth;
        try
        {
            Color = OutlineColor;
            foreach (var d in Ring)
                base.OnDraw(canvas, new DrawState(Matrix3x2.CreateTranslation(d * width) * state.World, state.Alpha), rect);
            if (Underlay is { } under)
            {
                Color = under;
                base.OnDraw(canvas, state, rect);
            }
        }
        finally
        {
            Color = own;
        }
        base.OnDraw(canvas, state, rect);
    }
}
