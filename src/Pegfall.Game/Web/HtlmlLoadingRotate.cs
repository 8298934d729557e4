using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Web;

/// <summary>A loading icon: turns its node a full turn clockwise every 1.5 s, without end, from its start angle each time.</summary>
public sealed class HtlmlLoadingRotate : Component
{
    public const float TurnSeconds = 1.5f;

    private float _start;
    private bool _started;

    protected override void OnAttached() => Apply();

    protected override void OnEnabledChanged() => Apply();

    private void Apply()
    {
        var tweens = GF.Runtime?.Tweens;
        if (Node == null || tweens == null) return;
        tweens.Kill(this);
        if (!_started)
        {
            _start = Node.LocalRotation;
            _started = true;
        }
        Node.LocalRotation = _start;
        if (!Enabled) return;
        tweens.To(() => Node.LocalRotation, r => Node.LocalRotation = r, _start - 360f, TurnSeconds)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(this);
    }
}
