/*
 * Restarts a tween that swings the node's scale between 1 and Scale whenever the component is
 * attached or switched on or off; a new Scale or Seconds value applies from the next restart.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Board.Templates;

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
        // Removes the running pulse, found by its target, so that restarts never stack two tweens.
        tweens.Kill(this);
        Node.LocalScale = Vector2.One;
        if (!Enabled) return;
        tweens.To(() => Node.LocalScale, s => Node.LocalScale = s, new Vector2(Scale), Seconds)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(this);
    }
}
