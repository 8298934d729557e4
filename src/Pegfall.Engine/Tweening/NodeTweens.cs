using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Tweening;

/// <summary>
/// Tweens of nodes and coloured components, created in the tween manager of the runtime the node belongs to. Each has the node (or
/// component) as its target, so <c>runtime.Tweens.Kill(node)</c> stops it, and it stops quietly once the node is destroyed.
/// Moves and rotations without "Local" work in world space; rotations are in degrees and take the long way when asked
/// (0 → −360 is one full turn).
/// </summary>
public static class NodeTweenExtensions
{
    public static Tweener<Vector2> DoMove(this Node node, Vector2 endValue, float duration) =>
        Manager(node).NodeVector(node, NodeProperty.WorldPosition, endValue, duration);

    public static Tweener<float> DoMoveX(this Node node, float endValue, float duration) =>
        Manager(node).NodeFloat(node, NodeProperty.WorldX, endValue, duration);

    public static Tweener<float> DoMoveY(this Node node, float endValue, float duration) =>
        Manager(node).NodeFloat(node, NodeProperty.WorldY, endValue, duration);

    public static Tweener<Vector2> DoLocalMove(this Node node, Vector2 endValue, float duration) =>
        Manager(node).NodeVector(node, NodeProperty.LocalPosition, endValue, duration);

    public static Tweener<float> DoLocalMoveX(this Node node, float endValue, float duration) =>
        Manager(node).NodeFloat(node, NodeProperty.LocalX, endValue, duration);

    public static Tweener<float> DoLocalMoveY(this Node node, float endValue, float duration) =>
        Manager(node).NodeFloat(node, NodeProperty.LocalY, endValue, duration);

    public static Tweener<Vector2> DoScale(this Node node, float endValue, float duration) =>
        node.DoScale(new Vector2(endValue, endValue), duration);

    public static Tweener<Vector2> DoScale(this Node node, Vector2 endValue, float duration) =>
        Manager(node).NodeVector(node, NodeProperty.LocalScale, endValue, duration);

    /// <summary>World rotation in degrees.</summary>
    public static Tweener<float> DoRotate(this Node node, float endDegrees, float duration) =>
        Manager(node).NodeFloat(node, NodeProperty.WorldRotation, endDegrees, duration);

    public static Tweener<float> DoLocalRotate(this Node node, float endDegrees, float duration) =>
        Manager(node).NodeFloat(node, NodeProperty.LocalRotation, endDegrees, duration);

    /// <summary>The node's own alpha, which multiplies down its subtree.</summary>
    public static Tweener<float> DoFade(this Node node, float endAlpha, float duration) =>
        Manager(node).NodeFloat(node, NodeProperty.Alpha, endAlpha, duration);

    /// <summary>The alpha of a tinted component's colour.</summary>
    public static Tweener<float> DoFade(this IColored colored, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(colored);
        return Bind(colored, TweenManager.Of((colored as Component)?.Node).To(() => colored.Color.A, a => colored.Color = colored.Color.WithAlpha(a), endAlpha, duration));
    }

    public static Tweener<Color> DoColor(this IColored colored, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(colored);
        return Bind(colored, TweenManager.Of((colored as Component)?.Node).To(() => colored.Color, c => colored.Color = c, endValue, duration));
    }

    /// <summary>Shakes the local position in random directions, <paramref name="vibrato"/> shakes a second.</summary>
    public static Tween DoShakePosition(this Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        node.DoShakePosition(duration, new Vector2(strength, strength), vibrato, randomness, fadeOut);

    public static Tween DoShakePosition(this Node node, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeTween.Shake(Manager(node), node, ShakeTween.Channel.LocalPosition, duration, strength, false, vibrato, randomness, fadeOut);

    /// <summary>Pulses the scale evenly on both axes; <paramref name="randomness"/> (0..180) varies the size of each pulse.</summary>
    public static Tween DoShakeScale(this Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeTween.Shake(Manager(node), node, ShakeTween.Channel.Scale, duration, new Vector2(strength, strength), true, vibrato, randomness, fadeOut);

    /// <summary>Shakes the scale with separate strengths per axis, in random directions.</summary>
    public static Tween DoShakeScale(this Node node, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeTween.Shake(Manager(node), node, ShakeTween.Channel.Scale, duration, strength, false, vibrato, randomness, fadeOut);

    /// <summary>Punches the scale by <paramref name="punch"/> and springs back; <paramref name="elasticity"/> (0..1) is how far it swings past.</summary>
    public static Tween DoPunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        ShakeTween.Punch(Manager(node), node, ShakeTween.Channel.Scale, punch, duration, vibrato, elasticity);

    public static Tween DoPunchPosition(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        ShakeTween.Punch(Manager(node), node, ShakeTween.Channel.LocalPosition, punch, duration, vibrato, elasticity);

    /// <summary>Kills the tweens that target this node; returns how many.</summary>
    public static int DoKill(this Node node, bool complete = false) => Manager(node).Kill(node, complete);

    private static TweenManager Manager(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return TweenManager.Of(node);
    }

    private static T Bind<T>(object target, T tween) where T : Tween
    {
        tween.Target = target;
        tween.Bound = target;
        return tween;
    }
}
