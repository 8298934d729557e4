using System.Numerics;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Board;

/// <summary>
/// One balance text of the board. An amount that lands on it (a flying icon arriving, a won prize) counts the number
/// up to the new value and gives its pill a short scale punch; any other change, and every decrease, shows at once.
/// </summary>
public sealed class BalanceCounter
{
    public const float CountSeconds = 0.6f;
    public const float PunchSeconds = 0.35f;
    public static readonly Vector2 Punch = new(0.18f, 0.18f);

    private readonly Label _label;
    private readonly Func<double, string> _format;
    private double _shown;
    private double _target;
    private float _landingUntil = float.NegativeInfinity;
    private bool _counting;

    public BalanceCounter(Label label, Func<double, string> format)
    {
        _label = label ?? throw new ArgumentNullException(nameof(label));
        _format = format ?? throw new ArgumentNullException(nameof(format));
    }

    /// <summary>The value the text shows now (between the old and new ones while counting).</summary>
    public double Shown => _shown;

    /// <summary>The value it is counting to, or shows.</summary>
    public double Target => _target;

    public bool IsCounting => _counting && GF.Runtime.Tweens.IsTweening(TweenKey);

    private object TweenKey => this;

    /// <summary>An amount is about to land: a rise within <paramref name="seconds"/> of game time counts up.</summary>
    public void ExpectLanding(float seconds) =>
        _landingUntil = Math.Max(_landingUntil, (float)GF.Runtime.Time.Time + seconds);

    /// <summary>Shows <paramref name="value"/>: counting up to it when an amount was expected, else at once.</summary>
    public void Show(double value)
    {
        var landing = value > _target && GF.Runtime.Time.Time <= _landingUntil && _label.Node.ActiveInHierarchy;
        _target = value;
        if (!landing)
        {
            Set(value);
            return;
        }
        var from = _shown;
        var progress = 0f;
        GF.Runtime.Tweens.Kill(TweenKey);
        _counting = true;
        GF.Runtime.Tweens.To(() => progress, p =>
            {
                progress = p;
                SetText(from + (value - from) * p);
            }, 1f, CountSeconds)
            .SetEase(Ease.OutQuad)
            .SetTarget(TweenKey)
            .OnComplete(() => Set(value));
        PunchPill();
    }

    /// <summary>Shows the value at once, ending any count.</summary>
    public void Set(double value)
    {
        GF.Runtime.Tweens.Kill(TweenKey);
        _counting = false;
        _target = value;
        SetText(value);
    }

    private void SetText(double value)
    {
        _shown = value;
        _label.Text = _format(value);
    }

    private void PunchPill()
    {
        var pill = _label.Node.Parent ?? _label.Node;
        GF.Runtime.Tweens.Kill(pill);
        pill.LocalScale = Vector2.One;
        pill.DoPunchScale(Punch, PunchSeconds, 6, 0.5f).SetTarget(pill);
    }
}
