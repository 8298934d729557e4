using System.Numerics;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Board;

/// <summary>
/// One balance text of the board. An amount that lands on it (a flying icon arriving, a won prize) counts the number
/// up to the new value and gives its pill a short scale punch; any other change, and every decrease, shows at once.
/// A rain lands several amounts a frame, so the count reuses one set of callbacks and pooled tweens, and the text is
/// formatted again only when the shown value moves by a <c>step</c>.
/// </summary>
public sealed class BalanceCounter
{
    public const float CountSeconds = 0.6f;
    public const float PunchSeconds = 0.35f;
    public static readonly Vector2 Punch = new(0.18f, 0.18f);

    private readonly Label _label;
    private readonly Func<double, string> _format;
    private readonly double _step;
    private readonly Func<float> _getProgress;
    private readonly Action<float> _setProgress;
    private readonly Action _completed;
    private double _shown;
    private double _target;
    private float _landingUntil = float.NegativeInfinity;
    private bool _counting;
    private double _from;
    private float _progress;
    // The steps the text was last formatted for, and that text: a value in the same step keeps it.
    private double _textSteps = double.NaN;
    private string? _text;

    /// <param name="step">The smallest change the text shows (1 for whole numbers, 0.01 for cents).</param>
    public BalanceCounter(Label label, Func<double, string> format, double step)
    {
        _label = label ?? throw new ArgumentNullException(nameof(label));
        _format = format ?? throw new ArgumentNullException(nameof(format));
        if (!(step > 0) || !double.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step));
        _step = step;
        _getProgress = () => _progress;
        _setProgress = p =>
        {
            _progress = p;
            SetText(_from + (_target - _from) * p);
        };
        _completed = () => Set(_target);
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
        GF.Runtime.Tweens.Kill(TweenKey);
        _from = _shown;
        _progress = 0f;
        _counting = true;
        GF.Runtime.Tweens.To(_getProgress, _setProgress, 1f, CountSeconds)
            .SetEase(Ease.OutQuad)
            .SetTarget(TweenKey)
            .OnComplete(_completed)
            .SetRecyclable();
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
        var steps = Math.Round(value / _step);
        if (steps == _textSteps && ReferenceEquals(_label.Text, _text)) return;
        _textSteps = steps;
        _text = _format(value);
        _label.Text = _text;
    }

    private void PunchPill()
    {
        var pill = _label.Node.Parent ?? _label.Node;
        GF.Runtime.Tweens.Kill(pill);
        pill.LocalScale = Vector2.One;
        pill.DoPunchScale(Punch, PunchSeconds, 6, 0.5f).SetTarget(pill).SetRecyclable();
    }
}
