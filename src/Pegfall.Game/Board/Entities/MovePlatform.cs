using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Engine.Tweening;

namespace Pegfall.Game.Board.Entities;

/// <summary>
/// Swings the board's platform left and right on a looping curve: x = curve(moveSpeed × timer) × moveRange, its
/// y kept. The board ticks it before each physics step; the move is kinematic, so it pushes the tokens in its way.
/// While the board's physics is paused the timer stands still, and the platform resumes from the same point.
/// </summary>
public sealed class MovePlatform : Component
{
    internal GameUIForm? gameUi;

    /// <summary>A curve looping between −1 and 1 fits the default range and speed.</summary>
    internal AnimationCurve animCurve = DefaultCurve();

    internal float moveRange = 1.8f;
    internal float moveSpeed = 0.5f;
    internal float timer;
    internal PhysicsBody? rBody;

    public float Timer => timer;

    /// <summary>A smooth swing: centre, right, centre, left, centre, over four units of curve time.</summary>
    public static AnimationCurve DefaultCurve() =>
        AnimationCurve.Smooth(CurveWrapMode.Loop, (0f, 0f), (1f, 1f), (2f, 0f), (3f, -1f), (4f, 0f));

    /// <summary>When the template starts.</summary>
    public void Start()
    {
        timer = 0f;
        rBody = Node.GetComponent<PhysicsBody>();
    }

    /// <summary>One tick of <paramref name="deltaTime"/> seconds; applied by the board's next physics step.</summary>
    public void FixedTick(float deltaTime)
    {
        if (gameUi is { IsPausePhysics: true }) return;
        timer += deltaTime;
        var x = animCurve.Evaluate(moveSpeed * timer) * moveRange;
        var p = Node.WorldPosition;
        if (rBody != null) rBody.MovePosition(new System.Numerics.Vector2(x, p.Y));
        else Node.WorldPosition = new System.Numerics.Vector2(x, p.Y);
    }
}
