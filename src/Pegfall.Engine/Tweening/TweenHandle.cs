namespace Pegfall.Engine.Tweening;

/// <summary>
/// One use of a tween, safe to keep after the tween ends: once it has ended every member reports an ended tween and
/// every control does nothing, even when the object has been recycled into a later tween.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween, int version)
    {
        _tween = tween;
        _version = version;
    }

    /// <summary>The tween of this use while it has not been recycled, else null.</summary>
    public Tween? Tween => _tween != null && _tween.Version == _version ? _tween : null;

    /// <summary>True until this use completes or is killed.</summary>
    public bool IsActive => Tween is { IsActive: true };

    /// <inheritdoc cref="Engine.Tween.Kill"/>
    public void Kill(bool complete = false) => Tween?.Kill(complete);

    /// <inheritdoc cref="Engine.Tween.Complete"/>
    public void Complete() => Tween?.Complete();

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _version == other._version;

    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_tween, _version);

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
