using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Board.Entities;

/// <summary>Turns its node endlessly clockwise: a full turn every <see cref="speed"/> seconds (0 means 1.5), linear.</summary>
public sealed class RotateAnimator : Component
{
    public const float DefaultSeconds = 1.5f;

    internal float speed;

    public float Speed => speed;

    /// <summary>When the template starts.</summary>
    public void Start()
    {
        if (speed == 0f) speed = DefaultSeconds;
        var tweens = GF.Runtime?.Tweens;
        if (tweens == null) return;
        tweens.Kill(this);
        var from = Node.LocalRotation;
        // From the current angle to a full turn below it, not the shortest way there.
        tweens.To(() => Node.LocalRotation, r => Node.LocalRotation = r, from - 360f, speed)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(this);
    }

    public void Stop() => GF.Runtime?.Tweens.Kill(this);
}
