namespace Pegfall.Engine.Tweening;

/// <summary>A key of an <see cref="AnimationCurve"/>: value at a time, with the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public enum CurveWrapMode
{
    /// <summary>Before the first key or after the last, the end value holds.</summary>
    Clamp,

    /// <summary>The curve repeats.</summary>
    Loop,

    /// <summary>The curve repeats, every other pass mirrored.</summary>
    PingPong,
}

/// <summary>
/// A keyed curve evaluated with cubic Hermite segments. Serves as a custom ease (time 0..1) and as a
/// motion curve (a platform swinging on a looping curve).
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.OrderBy(k => k.Time).ToArray();
        for (var i = 0; i < _keys.Length; i++)
        {
            if (!float.IsFinite(_keys[i].Time) || !float.IsFinite(_keys[i].Value))
                throw new ArgumentException("Curve keys need finite times and values.", nameof(keys));
            if (i > 0 && _keys[i].Time == _keys[i - 1].Time)
                throw new ArgumentException("Two curve keys share the time " + _keys[i].Time + ".", nameof(keys));
        }
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>Sets both wrap modes.</summary>
    public CurveWrapMode WrapMode
    {
        set { PreWrapMode = value; PostWrapMode = value; }
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A curve from (t0, v0) to (t1, v1) that starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>
    /// A smooth curve through the points (Catmull-Rom slopes). With <see cref="CurveWrapMode.Loop"/> the slopes
    /// at the ends match, so the first and last values should be equal for a seamless loop.
    /// </summary>
    public static AnimationCurve Smooth(CurveWrapMode wrap, params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 2) throw new ArgumentException("A curve needs at least two points.", nameof(points));
        var p = points.OrderBy(x => x.Time).ToArray();
        var keys = new Keyframe[p.Length];
        var span = p[^1].Time - p[0].Time;
        for (var i = 0; i < p.Length; i++)
        {
            float slope;
            if (i > 0 && i < p.Length - 1)
                slope = (p[i + 1].Value - p[i - 1].Value) / (p[i + 1].Time - p[i - 1].Time);
            else if (wrap == CurveWrapMode.Loop && p.Length > 2)
            {
                // The neighbours across the seam are the second and the second-to-last points.
                var prev = p[^2];
                var next = p[1];
                slope = (next.Value - prev.Value) / (next.Time - (prev.Time - span));
            }
            else
                slope = 0f;
            keys[i] = new Keyframe(p[i].Time, p[i].Value, slope, slope);
        }
        return new AnimationCurve(keys) { WrapMode = wrap };
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].Value;
        var first = keys[0].Time;
        var last = keys[^1].Time;
        var span = last - first;
        if (time < first) time = Wrap(time, first, span, PreWrapMode);
        else if (time > last) time = Wrap(time, first, span, PostWrapMode);
        if (time <= first) return keys[0].Value;
        if (time >= last) return keys[^1].Value;

        var lo = 0;
        var hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value
             + (s3 - 2f * s2 + s) * dt * a.OutTangent
             + (-2f * s3 + 3f * s2) * b.Value
             + (s3 - s2) * dt * b.InTangent;
    }

    private static float Wrap(float time, float first, float span, CurveWrapMode mode)
    {
        if (span <= 0f) return first;
        switch (mode)
        {
            case CurveWrapMode.Loop:
            {
                var x = (time - first) % span;
                if (x < 0) x += span;
                return first + x;
            }
            case CurveWrapMode.PingPong:
            {
                var x = (time - first) % (2f * span);
                if (x < 0) x += 2f * span;
                return first + (x <= span ? x : 2f * span - x);
            }
            default:
                return time;
        }
    }
}
