using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Tweening;

/// <summary>
/// Shakes or punches a node's local position or scale around the value it had when the shake started, and
/// always returns it there: at the end, and when killed early. A new shake of the same node and property takes
/// over the base value of the one still running, so quick repeats never make the node drift.
/// </summary>
internal sealed class ShakeTween : Tween
{
    internal enum Channel
    {
        LocalPosition,
        Scale,
    }

    private Node _node = null!;
    private Channel _channel;
    private bool _punch;
    private bool _uniform;
    private Vector2 _strength;
    private int _points;
    private float _randomness;
    private bool _fadeOut;
    private float _elasticity;
    private uint _seed;
    private Vector2 _base;

    private ShakeTween(TweenManager manager) : base(manager, Ease.Linear)
    {
    }

    private ShakeTween Init(Node node, Channel channel, float duration, bool punch, bool uniform,
        Vector2 strength, int vibrato, float randomness, bool fadeOut, float elasticity)
    {
        _node = node;
        _channel = channel;
        _punch = punch;
        _uniform = uniform;
        _strength = strength;
        Duration = Sanitize(duration);
        _points = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * Duration));
        _randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 0f, 0f, 180f);
        _fadeOut = fadeOut;
        _elasticity = Math.Clamp(float.IsFinite(elasticity) ? elasticity : 1f, 0f, 1f);
        _seed = Manager.NextSeed();
        _base = Vector2.Zero;
        Target = node;
        Bound = node;
        return this;
    }

    internal static ShakeTween Shake(TweenManager m, Node node, Channel channel, float duration, Vector2 strength, bool uniform,
        int vibrato, float randomness, bool fadeOut) =>
        m.Add((m.Take<ShakeTween>() ?? new ShakeTween(m)).Init(node, channel, duration, false, uniform, strength, vibrato, randomness, fadeOut, 1f));

    internal static ShakeTween Punch(TweenManager m, Node node, Channel channel, Vector2 punch, float duration, int vibrato, float elasticity) =>
        m.Add((m.Take<ShakeTween>() ?? new ShakeTween(m)).Init(node, channel, duration, true, false, punch, vibrato, 0f, true, elasticity));

    // The node goes: a free shake must not keep it alive.
    private protected override void ResetOwn() => _node = null!;

    internal Vector2 Base => _base;

    internal bool Matches(Node node, Channel channel) => ReferenceEquals(_node, node) && _channel == channel;

    private Vector2 Get() => _channel == Channel.Scale ? _node.LocalScale : _node.LocalPosition;

    private void Set(Vector2 v)
    {
        if (_channel == Channel.Scale) _node.LocalScale = v;
        else _node.LocalPosition = v;
    }

    private protected override void Startup()
    {
        var running = Manager.FindShake(_node, _channel, this);
        if (running != null)
        {
            _base = running.Base;
            running.Kill();
        }
        else
            _base = Get();
    }

    private protected override void Render(int cycle, float fromN, float toN, RenderMode mode)
    {
        var u = EasedAt(cycle, toN);
        Set(u >= 1f || u <= 0f ? _base : _base + (_punch ? PunchOffset(u) : ShakeOffset(u)));
    }

    private protected override void Killed()
    {
        if (HasStarted && !IsComplete && !_node.IsDestroyed) Set(_base);
    }

    // Piecewise-linear path through shake points between rest at both ends.
    private Vector2 ShakeOffset(float u)
    {
        var segments = _points + 1;
        var x = u * segments;
        var k = Math.Min((int)x, segments - 1);
        var f = x - k;
        return Vector2.Lerp(PointAt(k, segments), PointAt(k + 1, segments), f);
    }

    private Vector2 PointAt(int k, int segments)
    {
        if (k <= 0 || k >= segments) return Vector2.Zero;
        var amp = _fadeOut ? 1f - (float)k / segments : 1f;
        var r = Hash01(_seed, k);
        if (_uniform)
        {
            var sign = (k & 1) == 1 ? 1f : -1f;
            var s = _strength.X * amp * sign * (1f - r * _randomness / 180f);
            return new Vector2(s, s);
        }
        var angle = Hash01(_seed, 0) * 2f * MathF.PI + k * MathF.PI + (r * 2f - 1f) * _randomness * (MathF.PI / 180f);
        return new Vector2(_strength.X * MathF.Cos(angle), _strength.Y * MathF.Sin(angle)) * amp;
    }

    // Out to the punch and back, swinging past the rest value by the elasticity, dying out by the end.
    private Vector2 PunchOffset(float u)
    {
        var wave = MathF.Sin(MathF.PI * _points * u);
        if (wave < 0f) wave *= _elasticity;
        return _strength * (wave * (1f - u));
    }

    private static float Hash01(uint seed, int k)
    {
        var h = seed ^ ((uint)k * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
