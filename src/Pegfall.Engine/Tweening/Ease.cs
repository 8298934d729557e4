namespace Pegfall.Engine.Tweening;

/// <summary>Easing curves. <see cref="OutQuad"/> is the default of every tween but sequences (linear).</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    InElastic,
    OutElastic,
    InOutElastic,

    /// <summary>Blinks on its way from 0 to 1; the amplitude parameter is the number of flashes (default 2).</summary>
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,
}

/// <summary>How a tween repeats its cycles.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Odd cycles play backwards.</summary>
    Yoyo,

    /// <summary>Each cycle continues from where the previous one ended (value tweens only; sequences restart).</summary>
    Incremental,
}

/// <summary>The easing functions, usable outside tweens too.</summary>
public static class EaseFunctions
{
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultElasticPeriod = 0.3f;
    public const float DefaultFlashes = 2f;

    /// <summary>
    /// Eased progress for <paramref name="t"/> in 0..1. Every curve gives exactly 0 at 0 and 1 at 1.
    /// <paramref name="amplitude"/> is the overshoot of the back curves, the amplitude of the elastic curves and
    /// the number of flashes of the flash curves; <paramref name="period"/> is the period of the elastic curves.
    /// NaN takes the default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float amplitude = float.NaN, float period = float.NaN)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InBack: { var s = Or(amplitude, DefaultOvershoot); return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { var s = Or(amplitude, DefaultOvershoot); var u = t - 1f; return 1f + u * u * ((s + 1f) * u + s); }
            case Ease.InOutBack:
            {
                var s = Or(amplitude, DefaultOvershoot) * 1.525f;
                return t < 0.5f
                    ? (2f * t) * (2f * t) * ((s + 1f) * 2f * t - s) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.InElastic: return 1f - OutElastic(1f - t, amplitude, period);
            case Ease.OutElastic: return OutElastic(t, amplitude, period);
            case Ease.InOutElastic:
                return t < 0.5f ? (1f - OutElastic(1f - 2f * t, amplitude, period)) / 2f : (1f + OutElastic(2f * t - 1f, amplitude, period)) / 2f;
            case Ease.Flash: return FlashOf(t, t, amplitude);
            case Ease.InFlash: return FlashOf(t * t, t, amplitude);
            case Ease.OutFlash: return FlashOf(t * (2f - t), t, amplitude);
            case Ease.InOutFlash: return FlashOf(t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f, t, amplitude);
            default: return t;
        }
    }

    private static float Or(float value, float fallback) => float.IsNaN(value) ? fallback : value;

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var p = Or(period, DefaultElasticPeriod);
        if (p <= 0f) p = DefaultElasticPeriod;
        var a = Or(amplitude, 1f);
        float s;
        if (a < 1f) { a = 1f; s = p / 4f; }
        else s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
    }

    // A base curve with a flicker whose depth never leaves 0..1, so alpha fades blink without overshooting.
    private static float FlashOf(float b, float t, float flashes)
    {
        var n = Or(flashes, DefaultFlashes);
        if (n <= 0f) return b;
        return b + MathF.Min(b, 1f - b) * MathF.Sin(2f * MathF.PI * n * t);
    }
}
