using System.Numerics;
using Pegfall.Engine;
using Pegfall.Engine.Ui;

namespace Pegfall.Game;

/// <summary>A plain label with a dark drop shadow, readable on a bright lamp and on a dark one alike.</summary>
public sealed class ShadowLabel : Label
{
    public ShadowLabel() { }

    public ShadowLabel(string text, float fontSize) : base(text, fontSize) { }

    protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
    {
        var own = Color;
        var drop = RenderedFontSize * 0.08f;
        Color = new Color(0.1f, 0.02f, 0.2f, 0.75f * own.A);
        try
        {
            base.OnDraw(canvas, new DrawState(Matrix3x2.CreateTranslation(drop, -drop) * state.World, state.Alpha), rect);
        }
        finally
        {
            Color = own;
        }
        base.OnDraw(canvas, state, rect);
    }
}

/// <summary>A gentle endless pulse of the node's scale while enabled: the reminder on an activity button.</summary>
public sealed class PulseAnimator : Component
{
    public float Scale { get; set; } = 1.08f;

    public float Seconds { get; set; } = 0.45f;

    protected override void OnEnabledChanged() => Apply();

    protected override void OnAttached() => Apply();

    private void Apply()
    {
        var tweens = GF.Runtime?.Tweens;
        if (Node == null || tweens == null) return;
        tweens.Kill(this);
        Node.LocalScale = Vector2.One;
        if (!Enabled) return;
        tweens.To(() => Node.LocalScale, s => Node.LocalScale = s, new Vector2(Scale), Seconds)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(this);
    }
}
