using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui.Events;
using Pegfall.Engine.Ui.Layout;

namespace Pegfall.Engine.Ui;

public enum ScrollMovement
{
    /// <summary>Content may go past its edges and springs back.</summary>
    Elastic,

    /// <summary>Content never leaves the viewport's edges.</summary>
    Clamped,

    Unrestricted,
}

/// <summary>
/// Scrolls <see cref="Content"/> inside this node's rectangle (the viewport), which it clips. Dragging moves
/// the content; after release it coasts (<see cref="Inertia"/>) and is held inside its edges per
/// <see cref="MovementType"/>; the mouse wheel scrolls by <see cref="ScrollSensitivity"/> per notch. A press that does
/// not move past the drag threshold still clicks the button under it. Positions follow the usual convention:
/// vertical 1 is the top, 0 the bottom; horizontal 0 is the left.
/// </summary>
public class ScrollView : Component, IClipper, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiTickable
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public Node? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;

    /// <summary>Spring time of the elastic mode, seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Local units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public bool ClipContent { get; set; } = true;

    /// <summary>Raised whenever the content moved, with <see cref="NormalizedPosition"/>.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Coasting speed in viewport units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    bool IClipper.ClipsChildren => ClipContent;

    RectF IClipper.ClipRect => Node.LocalRect;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    private bool CanScroll => Content != null && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Node);

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!CanScroll) return;
        _dragging = true;
        // From the press point, so the content stays under the finger across the drag threshold.
        _pointerStart = Node.WorldToLocal(e.PressPosition);
        _contentStart = ContentPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !CanScroll) return;
        var delta = Node.WorldToLocal(e.Position) - _pointerStart;
        var target = _contentStart + delta;
        var offset = CalculateOffset(target - ContentPosition);
        target += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Past the edge the content follows the pointer less and less.
            var view = Node.LocalRect;
            if (offset.X != 0) target.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(target);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!CanScroll) return;
        var delta = new Vector2(0, -e.ScrollDelta * ScrollSensitivity);
        if (Horizontal && !Vertical) delta = new Vector2(delta.Y, 0);
        if (!Vertical) delta.Y = 0;
        if (!Horizontal) delta.X = 0;
        var target = ContentPosition + delta;
        if (MovementType == ScrollMovement.Clamped) target += CalculateOffset(target - ContentPosition);
        SetContentPosition(target);
    }

    public void Tick(float dt)
    {
        if (Content == null || dt <= 0) return;
        var pos = ContentPosition;
        var offset = CalculateOffset(Vector2.Zero);
        var view = Node.LocalRect;
        var stopSpeed = Math.Max(view.Width, view.Height) * 0.0015f;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                if (!AxisEnabled(axis)) { SetAxis(ref _velocity, axis, 0); continue; }
                var o = Axis(offset, axis);
                var v = Axis(_velocity, axis);
                var p = Axis(pos, axis);
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < stopSpeed) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < stopSpeed) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                SetAxis(ref pos, axis, p);
                SetAxis(ref _velocity, axis, v);
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                var clamp = CalculateOffset(pos - ContentPosition);
                pos += clamp;
                if (clamp.X != 0) _velocity.X = 0;
                if (clamp.Y != 0) _velocity.Y = 0;
            }
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && _hasPrev)
        {
            var fresh = (ContentPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, Math.Min(1f, dt * 10));
        }
        _prevPosition = ContentPosition;
        _hasPrev = true;
    }

    /// <summary>The content's origin in viewport space.</summary>
    private Vector2 ContentPosition => Content == null ? Vector2.Zero : Node.WorldToLocal(Content.WorldPosition);

    private void SetContentPosition(Vector2 viewportPos)
    {
        if (Content == null) return;
        var now = ContentPosition;
        if (!Horizontal) viewportPos.X = now.X;
        if (!Vertical) viewportPos.Y = now.Y;
        if (Vector2.DistanceSquared(now, viewportPos) < 1e-12f) return;
        MoveContentTo(viewportPos);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Moves the content's origin to a viewport point. Anchored content has its offsets moved with it,
    /// so the next layout pass keeps the scroll position instead of snapping back.
    /// </summary>
    private void MoveContentTo(Vector2 viewportPos)
    {
        var content = Content!;
        var before = content.LocalPosition;
        content.WorldPosition = Node.LocalToWorld(viewportPos);
        var delta = content.LocalPosition - before;
        if (content.GetComponent<RectAnchors>() is { Enabled: true } anchors)
        {
            anchors.OffsetMin += delta;
            anchors.OffsetMax += delta;
        }
    }

    /// <summary>The content's rectangle in viewport space, grown to the viewport where it is smaller (about its pivot).</summary>
    private RectF ContentBounds()
    {
        if (Content == null) return default;
        var r = Content.LocalRect;
        var m = Content.WorldMatrix;
        Matrix3x2.Invert(Node.WorldMatrix, out var inv);
        var toView = m * inv;
        var a = Vector2.Transform(new Vector2(r.Left, r.Bottom), toView);
        var b = Vector2.Transform(new Vector2(r.Right, r.Top), toView);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var view = Node.LocalRect;
        var size = max - min;
        var pivot = Content.Pivot;
        if (size.X < view.Width)
        {
            var excess = view.Width - size.X;
            min.X -= excess * pivot.X;
            max.X += excess * (1 - pivot.X);
        }
        if (size.Y < view.Height)
        {
            var excess = view.Height - size.Y;
            min.Y -= excess * pivot.Y;
            max.Y += excess * (1 - pivot.Y);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted || Content == null) return offset;
        var c = ContentBounds();
        var view = Node.LocalRect;
        var min = c.Min + delta;
        var max = c.Max + delta;
        if (Horizontal)
        {
            if (min.X > view.Left) offset.X = view.Left - min.X;
            else if (max.X < view.Right) offset.X = view.Right - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.Top) offset.Y = view.Top - max.Y;
            else if (min.Y > view.Bottom) offset.Y = view.Bottom - min.Y;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var c = ContentBounds();
        var view = Node.LocalRect;
        var cMin = axis == 0 ? c.Left : c.Bottom;
        var cSize = axis == 0 ? c.Width : c.Height;
        var vMin = axis == 0 ? view.Left : view.Bottom;
        var vSize = axis == 0 ? view.Width : view.Height;
        if (cSize <= vSize + 1e-4f) return vMin > cMin + 1e-4f ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null || float.IsNaN(value)) return;
        var c = ContentBounds();
        var view = Node.LocalRect;
        var cMin = axis == 0 ? c.Left : c.Bottom;
        var cSize = axis == 0 ? c.Width : c.Height;
        var vMin = axis == 0 ? view.Left : view.Bottom;
        var vSize = axis == 0 ? view.Width : view.Height;
        var hidden = cSize - vSize;
        var wantedMin = vMin - Math.Clamp(value, 0f, 1f) * hidden;
        var move = wantedMin - cMin;
        if (MathF.Abs(move) < 1e-5f) return;
        var pos = ContentPosition;
        SetAxis(ref pos, axis, Axis(pos, axis) + move);
        // Set on an axis that is not scrollable still moves it: templates set the start position.
        MoveContentTo(pos);
        _velocity = Vector2.Zero;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private bool AxisEnabled(int axis) => axis == 0 ? Horizontal : Vertical;

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
