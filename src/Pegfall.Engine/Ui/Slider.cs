using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui.Events;
using Pegfall.Engine.Ui.Layout;

namespace Pegfall.Engine.Ui;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar with a value between <see cref="MinValue"/> and <see cref="MaxValue"/> (a progress bar when not
/// interactable). It draws itself (background, fill, optional handle) in its rectangle; alternatively
/// <see cref="FillNode"/> is sized over its parent's rectangle and <see cref="HandleNode"/> moved along it.
/// Values are clamped (NaN reads as the minimum) and <see cref="OnValueChanged"/> is raised only on a real change.
/// </summary>
public class Slider : Selectable, IDrawable, ILayoutController, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;

    public Slider()
    {
        Transition = SelectableTransition.None;
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    /// <summary>Values snap to whole numbers (halves away from zero).</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0…1 of the range (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get
        {
            var lo = Math.Min(_min, _max);
            var hi = Math.Max(_min, _max);
            return hi - lo <= 0 ? 0f : (_value - lo) / (hi - lo);
        }
        set
        {
            var lo = Math.Min(_min, _max);
            var hi = Math.Max(_min, _max);
            Value = lo + (hi - lo) * Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Draw the bar from the colours below; off when the template draws it with child nodes.</summary>
    public bool DrawBuiltIn { get; set; } = true;

    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.35f);
    public Color FillColor { get; set; } = UiColor.Hex(0xFFC83A);

    /// <summary>When set, the fill is a vertical gradient from <see cref="FillColor"/> down to this.</summary>
    public Color? FillColorBottom { get; set; }

    /// <summary>Corner radius; negative rounds the ends fully.</summary>
    public float CornerRadius { get; set; } = -1;

    /// <summary>Handle disc colour; fully clear draws no handle.</summary>
    public Color HandleColor { get; set; } = Color.Clear;

    /// <summary>Handle diameter; 0 is 1.4 × the bar's thickness.</summary>
    public float HandleSize { get; set; }

    public Node? FillNode { get; set; }

    public Node? HandleNode { get; set; }

    private bool IsHorizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (_whole) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (_whole && v > hi) v = MathF.Floor(hi);
        if (_whole && v < lo) v = MathF.Ceiling(lo);
        if (v == _value) return;
        _value = v;
        PlaceNodes();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void SetLayoutHorizontal() => PlaceNodes();

    public void SetLayoutVertical() => PlaceNodes();

    /// <summary>Sizes the fill node and moves the handle node to the value.</summary>
    private void PlaceNodes()
    {
        var t = NormalizedValue;
        if (FillNode is { Parent: { } fillArea } fill)
        {
            var area = fillArea.LocalRect;
            var part = Portion(area, t);
            fill.Size = new Vector2(part.Width, part.Height);
            fill.LocalPosition = new Vector2(part.Left + fill.Pivot.X * part.Width, part.Bottom + fill.Pivot.Y * part.Height);
        }
        if (HandleNode is { Parent: { } handleArea } handle)
        {
            var area = handleArea.LocalRect;
            var along = IsReversed ? 1 - t : t;
            var p = handle.LocalPosition;
            handle.LocalPosition = IsHorizontal
                ? p with { X = area.Left + along * area.Width }
                : p with { Y = area.Bottom + along * area.Height };
        }
    }

    private RectF Portion(RectF r, float t) => Direction switch
    {
        SliderDirection.LeftToRight => new RectF(r.Left, r.Bottom, r.Width * t, r.Height),
        SliderDirection.RightToLeft => new RectF(r.Right - r.Width * t, r.Bottom, r.Width * t, r.Height),
        SliderDirection.BottomToTop => new RectF(r.Left, r.Bottom, r.Width, r.Height * t),
        _ => new RectF(r.Left, r.Top - r.Height * t, r.Width, r.Height * t),
    };

    public void Draw(ICanvas canvas, in DrawState state)
    {
        if (!DrawBuiltIn || Node == null) return;
        var rect = Node.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var thickness = IsHorizontal ? rect.Height : rect.Width;
        var radius = CornerRadius < 0 ? thickness / 2 : CornerRadius;
        if (BackgroundColor.A > 0)
            canvas.FillRect(state.World, rect, BackgroundColor.MultiplyAlpha(state.Alpha), radius);
        var t = NormalizedValue;
        if (t > 0 && FillColor.A > 0)
        {
            // The full bar is clipped to the filled part so the rounded ends keep their shape.
            canvas.PushClip(state.World, Portion(rect, t));
            if (FillColorBottom is { } bottom)
                canvas.FillGradient(state.World, rect, FillColor.MultiplyAlpha(state.Alpha), bottom.MultiplyAlpha(state.Alpha), radius);
            else
                canvas.FillRect(state.World, rect, FillColor.MultiplyAlpha(state.Alpha), radius);
            canvas.PopClip();
        }
        if (HandleColor.A > 0)
        {
            var along = IsReversed ? 1 - t : t;
            var c = IsHorizontal
                ? new Vector2(rect.Left + along * rect.Width, rect.Center.Y)
                : new Vector2(rect.Center.X, rect.Bottom + along * rect.Height);
            var d = HandleSize > 0 ? HandleSize : thickness * 1.4f;
            canvas.FillEllipse(state.World, c, new Vector2(d / 2), HandleColor.MultiplyAlpha(state.Alpha));
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        UpdateFromPointer(e);
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        UpdateFromPointer(e);
    }

    private void UpdateFromPointer(PointerEventData e)
    {
        var areaNode = FillNode?.Parent ?? HandleNode?.Parent ?? Node;
        var area = areaNode.LocalRect;
        var local = areaNode.WorldToLocal(e.Position);
        var extent = IsHorizontal ? area.Width : area.Height;
        if (extent <= 0) return;
        var t = IsHorizontal ? (local.X - area.Left) / extent : (local.Y - area.Bottom) / extent;
        if (float.IsNaN(t)) return;
        NormalizedValue = IsReversed ? 1 - t : t;
    }
}
