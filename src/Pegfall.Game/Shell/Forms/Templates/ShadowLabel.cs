using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Game.Shell.Forms.Templates;

/// <summary>
/// A plain label with a soft dark drop shadow (or a dark rim all round), so white or gold text stays
/// readable over bright fills and dark ones alike.
/// </summary>
public class ShadowLabel : Label
{
    public ShadowLabel() { }

    public ShadowLabel(string text, float fontSize) : base(text, fontSize) { }

    /// <summary>Dark letters on a light face need none.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>A dark rim all round instead of a drop shadow: readable over both a light and a dark fill.</summary>
    public bool Outline { get; init; }

    protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
    {
        if (!Shadow)
        {
            base.OnDraw(canvas, state, rect);
            return;
        }
        var own = Color;
        var size = RenderedFontSize;
        try
        {
            if (Outline)
            {
                Color = new Color(0.16f, 0.06f, 0.02f, 0.85f * own.A);
                var d = size * 0.06f;
                for (var k = 0; k < 8; k++)
                {
                    var angle = k * MathF.PI / 4;
                    var shift = Matrix3x2.CreateTranslation(MathF.Cos(angle) * d, MathF.Sin(angle) * d);
                    base.OnDraw(canvas, new DrawState(shift * state.World, state.Alpha), rect);
                }
            }
            else
            {
                Color = new Color(0.06f, 0.02f, 0.14f, 0.6f * own.A);
                base.OnDraw(canvas, new DrawState(Matrix3x2.CreateTranslation(size * 0.05f, -size * 0.07f) * state.World, state.Alpha), rect);
            }
        }
        finally
        {
            Color = own;
        }
        base.OnDraw(canvas, state, rect);
    }
}
