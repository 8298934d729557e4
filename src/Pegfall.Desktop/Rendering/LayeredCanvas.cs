using System.Numerics;
using System.Runtime.InteropServices;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using IconKind = Pegfall.Engine.Ui.IconKind;
using IconPainter = Pegfall.Engine.Ui.IconPainter;

namespace Pegfall.Desktop.Rendering;

/// <summary>
/// The window's canvas: records the frame's calls node by node, then draws them with a painter (<see cref="RaylibCanvas"/>),
/// keeping runs of nodes that draw exactly as before in layers. Each node's calls are compared, byte for byte, with
/// its calls of the frame before; a run of consecutive nodes that have all stayed the same for a while is drawn once
/// into a layer and from then on shown as one quad, until one of its nodes draws differently, leaves or joins. Since
/// the layer is the same calls drawn in the same order, and "over" blending does not care how a run is grouped, a
/// layer shows exactly what drawing its calls would; nothing has to tell the canvas what changed.
/// </summary>
public sealed class LayeredCanvas : ICanvas, IDisposable
{
    /// <summary>Frames a node must draw the same after the frame that changed it before it may join a layer.</summary>
    public const int SettleFrames = 8;

    /// <summary>
    /// A node that changed twice within this many frames waits this long after its earlier change: a label that ticks
    /// every second stays drawn live instead of breaking its run and drawing two new layers each time.
    /// </summary>
    public const int CalmFrames = 180;

    /// <summary>Runs with fewer calls are drawn live: a layer costs a target and a switch of blending.</summary>
    public const int MinLayerCalls = 4;

    /// <summary>Layers a frame may show; further runs are drawn live.</summary>
    public const int MaxLayers = 12;

    private readonly ILayerPainter _painter;
    private readonly IFontMetrics _fonts;
    private readonly Dictionary<Node, History> _history = new(ReferenceEqualityComparer.Instance);
    private readonly List<CanvasLayer> _unused = new();
    private readonly List<Kept> _layers = new();
    private readonly List<Kept> _keptNow = new();
    private readonly List<PixelRect> _clipStack = new();
    private readonly List<Node> _runNodes = new();
    private FrameCalls _now = new();
    private FrameCalls _before = new();
    private PixelRect _clip;
    private Matrix3x2 _map;
    private Matrix3x2 _lastMap;
    private long _frame;
    private bool _recording;

    public IFontMetrics Fonts => _fonts;

    public LayeredCanvas(ILayerPainter painter, IFontMetrics fonts)
    {
        _painter = painter;
        _fonts = fonts;
    }

    /// <summary>When false every call is drawn live, as if no layer were kept (for comparing pictures).</summary>
    public bool KeepLayers { get; set; } = true;

    public DrawCounters Counters => _painter.Counters;

    public void BeginFrame(Letterbox box)
    {
        _painter.BeginFrame(box);
        _frame++;
        _map = box.WorldToPixel;
        (_now, _before) = (_before, _now);
        _now.Clear();
        _clipStack.Clear();
        _clip = _painter.Viewport;
        _recording = true;
    }

    /// <summary>Draws the recorded frame: kept layers where runs stayed the same, everything else call by call.</summary>
    public void EndFrame()
    {
        if (!_recording) return;
        _recording = false;
        // A new letterbox moves every pixel: nothing kept fits any more.
        if (_map != _lastMap)
        {
            DropLayers();
            _history.Clear();
            _lastMap = _map;
        }
        Counters.Calls = _now.CallCount;
        Compare();
        Draw();
        _painter.EndFrame();
        Sweep();
    }

    // ---- recording ----

    public void BeginNode(Node node)
    {
        if (!_recording) return;
        _now.BeginGroup(node);
    }

    public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f)
    {
        if (!_recording) { _painter.FillRect(world, rect, color, radius); return; }
        Add(new Call { Op = Op.FillRect, World = world, P = new Vector4(rect.X, rect.Y, rect.Width, rect.Height), Q = new Vector4(radius, 0, 0, 0), Color = color });
    }

    public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f)
    {
        if (!_recording) { _painter.FillGradient(world, rect, top, bottom, radius); return; }
        Add(new Call { Op = Op.FillGradient, World = world, P = new Vector4(rect.X, rect.Y, rect.Width, rect.Height), Q = new Vector4(radius, 0, 0, 0), Color = top, Color2 = bottom });
    }

    public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f)
    {
        if (!_recording) { _painter.StrokeRect(world, rect, color, thickness, radius); return; }
        Add(new Call { Op = Op.StrokeRect, World = world, P = new Vector4(rect.X, rect.Y, rect.Width, rect.Height), Q = new Vector4(radius, thickness, 0, 0), Color = color });
    }

    public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color)
    {
        if (!_recording) { _painter.FillEllipse(world, center, radii, color); return; }
        Add(new Call { Op = Op.FillEllipse, World = world, P = new Vector4(center, radii.X, radii.Y), Color = color });
    }

    public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f)
    {
        if (!_recording) { _painter.StrokeEllipse(world, center, radii, color, thickness, startDeg, endDeg); return; }
        Add(new Call { Op = Op.StrokeEllipse, World = world, P = new Vector4(center, radii.X, radii.Y), Q = new Vector4(thickness, startDeg, endDeg, 0), Color = color });
    }

    public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color)
    {
        if (!_recording) { _painter.FillPie(world, center, radius, startDeg, endDeg, color); return; }
        Add(new Call { Op = Op.FillPie, World = world, P = new Vector4(center, radius, radius), Q = new Vector4(startDeg, endDeg, 0, 0), Color = color });
    }

    public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color)
    {
        if (!_recording) { _painter.FillPolygon(world, points, color); return; }
        _now.AddPoints(points);
        Add(new Call { Op = Op.FillPolygon, World = world, N = points.Length, Color = color });
    }

    public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (!_recording) { _painter.DrawLine(world, a, b, thickness, color); return; }
        Add(new Call { Op = Op.Line, World = world, P = new Vector4(a, b.X, b.Y), Q = new Vector4(thickness, 0, 0, 0), Color = color });
    }

    public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false)
    {
        if (!_recording) { _painter.DrawText(world, text, topLeft, size, color, bold); return; }
        _now.AddText(text);
        Add(new Call { Op = Op.Text, World = world, P = new Vector4(topLeft, 0, 0), Q = new Vector4(size, 0, 0, 0), N = bold ? 1 : 0, Color = color });
    }

    public void PushClip(in Matrix3x2 world, RectF rect)
    {
        if (!_recording) { _painter.PushClip(world, rect); return; }
        _clipStack.Add(_clip);
        _clip = PixelRect.Covering(world * _map, rect.Min, rect.Max).Intersect(_clip);
    }

    public void PopClip()
    {
        if (!_recording) { _painter.PopClip(); return; }
        if (_clipStack.Count == 0) return;
        _clip = _clipStack[^1];
        _clipStack.RemoveAt(_clipStack.Count - 1);
    }

    public bool DrawCachedIcon(in Matrix3x2 world, IconKind kind, Vector2 center, float size, float alpha)
    {
        if (!_recording) return _painter.DrawCachedIcon(world, kind, center, size, alpha);
        // Whether the window would show it from a picture depends on the map alone, so the answer is known now.
        if (!_painter.KeepsIcon(world, size)) return false;
        Add(new Call { Op = Op.Icon, World = world, P = new Vector4(center, 0, 0), Q = new Vector4(size, alpha, 0, 0), N = (int)kind });
        return true;
    }

    public void DrawIcons(ReadOnlySpan<Matrix3x2> worlds, IconKind kind, Vector2 center, float size, float alpha)
    {
        if (!_recording) { _painter.DrawIcons(worlds, kind, center, size, alpha); return; }
        if (size <= 0 || alpha <= 0.001f) return;
        // Icons the window would not take from a picture are drawn from shapes where they stand in the order.
        var run = 0;
        for (var i = 0; i < worlds.Length; i++)
        {
            if (_painter.KeepsIcon(worlds[i], size)) continue;
            AddIcons(worlds[run..i], kind, center, size, alpha);
            IconPainter.DrawShapes(this, worlds[i], kind, center, size, alpha);
            run = i + 1;
        }
        AddIcons(worlds[run..], kind, center, size, alpha);
    }

    private void AddIcons(ReadOnlySpan<Matrix3x2> worlds, IconKind kind, Vector2 center, float size, float alpha)
    {
        if (worlds.IsEmpty) return;
        _now.AddWorlds(worlds);
        Add(new Call { Op = Op.Icons, World = Matrix3x2.Identity, P = new Vector4(center, 0, 0), Q = new Vector4(size, alpha, (float)kind, 0), N = worlds.Length });
    }

    private void Add(Call call)
    {
        call.Clip = _clip;
        _now.Add(call);
    }

    // ---- comparing ----

    /// <summary>Marks every node whose calls differ from its calls of the frame before.</summary>
    private void Compare()
    {
        var groups = _now.Groups;
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.Node is not { } node) continue;
            if (!_history.TryGetValue(node, out var h))
            {
                h = new History { LastChange = _frame, EarlierChange = long.MinValue / 2 };
                _history[node] = h;
            }
            // Not drawn last frame, or drawn twice in this one (which the renderer never does), counts as a change.
            else if (h.SeenFrame != _frame - 1 || !_now.SameCalls(group, _before, _before.Groups[h.Group]))
            {
                h.EarlierChange = h.LastChange;
                h.LastChange = _frame;
            }
            h.SeenFrame = _frame;
            h.Group = g;
        }
    }

    private bool IsSteady(in Group group) =>
        group.Node is { } node && _history.TryGetValue(node, out var h)
        && _frame - h.LastChange >= SettleFrames && _frame - h.EarlierChange >= CalmFrames;

    // ---- drawing ----

    private void Draw()
    {
        var groups = _now.Groups;
        _keptNow.Clear();
        var g = 0;
        while (g < groups.Count)
        {
            // A node that draws nothing has nothing to keep or to draw, and neither splits a run nor belongs to one.
            if (groups[g].Count == 0)
            {
                g++;
                continue;
            }
            if (!KeepLayers || !IsSteady(groups[g]))
            {
                DrawLive(groups[g]);
                g++;
                continue;
            }
            // The longest run of steady nodes from here that stays compact on screen.
            var start = g;
            var bounds = default(PixelRect);
            long area = 0;
            var calls = 0;
            while (g < groups.Count && (groups[g].Count == 0 || IsSteady(groups[g])))
            {
                if (groups[g].Count == 0)
                {
                    g++;
                    continue;
                }
                var b = Bounds(groups[g]);
                var union = bounds.Union(b);
                // Far-apart nodes would make a layer mostly empty, costing its whole area to show: start another one.
                if (calls > 0 && !b.IsEmpty && union.Area > 2 * (area + b.Area) + 4096) break;
                bounds = union;
                area += b.Area;
                calls += groups[g].Count;
                g++;
            }
            DrawRun(start, g, bounds, calls);
        }
        // Layers that were not shown this frame no longer match anything on screen.
        foreach (var kept in _layers)
            if (!_keptNow.Contains(kept)) _unused.Add(kept.Layer);
        _layers.Clear();
        _layers.AddRange(_keptNow);
    }

    private void DrawRun(int start, int end, PixelRect bounds, int calls)
    {
        var groups = _now.Groups;
        bounds = bounds.Intersect(_painter.Viewport);
        if (calls < MinLayerCalls || bounds.IsEmpty || _keptNow.Count >= MaxLayers)
        {
            for (var i = start; i < end; i++) DrawLive(groups[i]);
            return;
        }
        _runNodes.Clear();
        for (var i = start; i < end; i++)
            if (groups[i].Count > 0) _runNodes.Add(groups[i].Node!);
        var kept = Find(_runNodes, bounds);
        if (kept == null)
        {
            var layer = _painter.BeginLayer(bounds);
            for (var i = start; i < end; i++) Replay(groups[i]);
            _painter.EndLayer();
            Counters.LayersDrawn++;
            kept = new Kept(layer, _runNodes.ToArray(), _frame);
        }
        _keptNow.Add(kept);
        _painter.DrawLayer(kept.Layer);
    }

    /// <summary>A layer drawn from these very nodes, none of which has drawn differently since.</summary>
    private Kept? Find(List<Node> nodes, PixelRect bounds)
    {
        foreach (var kept in _layers)
        {
            if (kept.Layer.Bounds != bounds || kept.Nodes.Length != nodes.Count) continue;
            var same = true;
            for (var i = 0; i < nodes.Count && same; i++)
                same = ReferenceEquals(kept.Nodes[i], nodes[i]) && _history[nodes[i]].LastChange <= kept.Frame;
            if (same) return kept;
        }
        return null;
    }

    private void DrawLive(in Group group)
    {
        Counters.LiveCalls += group.Count;
        Replay(group);
    }

    /// <summary>Makes the group's recorded calls on the window's canvas.</summary>
    private void Replay(in Group group)
    {
        var calls = _now.CallsOf(group);
        var points = _now.PointsOf(group);
        var texts = _now.TextsOf(group);
        var worlds = _now.WorldsOf(group);
        int p = 0, t = 0, w = 0;
        foreach (ref readonly var c in calls)
        {
            _painter.SetClip(c.Clip);
            var rect = new RectF(c.P.X, c.P.Y, c.P.Z, c.P.W);
            var center = new Vector2(c.P.X, c.P.Y);
            switch (c.Op)
            {
                case Op.FillRect: _painter.FillRect(c.World, rect, c.Color, c.Q.X); break;
                case Op.FillGradient: _painter.FillGradient(c.World, rect, c.Color, c.Color2, c.Q.X); break;
                case Op.StrokeRect: _painter.StrokeRect(c.World, rect, c.Color, c.Q.Y, c.Q.X); break;
                case Op.FillEllipse: _painter.FillEllipse(c.World, center, new Vector2(c.P.Z, c.P.W), c.Color); break;
                case Op.StrokeEllipse: _painter.StrokeEllipse(c.World, center, new Vector2(c.P.Z, c.P.W), c.Color, c.Q.X, c.Q.Y, c.Q.Z); break;
                case Op.FillPie: _painter.FillPie(c.World, center, c.P.Z, c.Q.X, c.Q.Y, c.Color); break;
                case Op.FillPolygon:
                    _painter.FillPolygon(c.World, points.Slice(p, c.N), c.Color);
                    p += c.N;
                    break;
                case Op.Line: _painter.DrawLine(c.World, center, new Vector2(c.P.Z, c.P.W), c.Q.X, c.Color); break;
                case Op.Text: _painter.DrawText(c.World, texts[t++], center, c.Q.X, c.Color, c.N != 0); break;
                case Op.Icon:
                    // Only a full atlas can refuse it now; the icon is then drawn from shapes as the scene would have.
                    if (!_painter.DrawCachedIcon(c.World, (IconKind)c.N, center, c.Q.X, c.Q.Y))
                        IconPainter.DrawShapes(_painter, c.World, (IconKind)c.N, center, c.Q.X, c.Q.Y);
                    break;
                case Op.Icons:
                    _painter.DrawIcons(worlds.Slice(w, c.N), (IconKind)(int)c.Q.Z, center, c.Q.X, c.Q.Y);
                    w += c.N;
                    break;
            }
        }
    }

    /// <summary>The window pixels a group's calls may touch, generously, each within its clip.</summary>
    private PixelRect Bounds(in Group group)
    {
        var calls = _now.CallsOf(group);
        var points = _now.PointsOf(group);
        var texts = _now.TextsOf(group);
        var worlds = _now.WorldsOf(group);
        var all = default(PixelRect);
        int p = 0, t = 0, w = 0;
        foreach (ref readonly var c in calls)
        {
            var m = c.World * _map;
            Vector2 min, max;
            if (c.Op == Op.Icons)
            {
                var half = new Vector2(c.Q.X * 0.75f);
                min = new Vector2(c.P.X, c.P.Y) - half;
                max = new Vector2(c.P.X, c.P.Y) + half;
                foreach (ref readonly var world in worlds.Slice(w, c.N))
                    all = all.Union(PixelRect.Covering(world * _map, min, max, margin: 2f).Intersect(c.Clip));
                w += c.N;
                continue;
            }
            switch (c.Op)
            {
                case Op.FillRect or Op.FillGradient or Op.StrokeRect:
                    min = new Vector2(c.P.X, c.P.Y);
                    max = min + new Vector2(c.P.Z, c.P.W);
                    break;
                case Op.FillEllipse or Op.StrokeEllipse or Op.FillPie:
                    min = new Vector2(c.P.X - c.P.Z, c.P.Y - c.P.W);
                    max = new Vector2(c.P.X + c.P.Z, c.P.Y + c.P.W);
                    break;
                case Op.FillPolygon:
                    min = new Vector2(float.MaxValue);
                    max = new Vector2(float.MinValue);
                    foreach (var q in points.Slice(p, c.N))
                    {
                        min = Vector2.Min(min, q);
                        max = Vector2.Max(max, q);
                    }
                    p += c.N;
                    break;
                case Op.Line:
                {
                    var half = new Vector2(c.Q.X / 2f);
                    min = Vector2.Min(new Vector2(c.P.X, c.P.Y), new Vector2(c.P.Z, c.P.W)) - half;
                    max = Vector2.Max(new Vector2(c.P.X, c.P.Y), new Vector2(c.P.Z, c.P.W)) + half;
                    break;
                }
                case Op.Text:
                {
                    // Glyphs may reach past the measured box (italics, accents, padding): allow a quarter of the size.
                    var size = _fonts.Measure(texts[t++], c.Q.X, c.N != 0);
                    var slack = c.Q.X * 0.25f;
                    min = new Vector2(c.P.X - slack, c.P.Y - size.Y - slack);
                    max = new Vector2(c.P.X + size.X + slack, c.P.Y + slack);
                    break;
                }
                default:
                {
                    var half = new Vector2(c.Q.X * 0.75f);
                    min = new Vector2(c.P.X, c.P.Y) - half;
                    max = new Vector2(c.P.X, c.P.Y) + half;
                    break;
                }
            }
            // Edges are feathered over a pixel beyond the outline.
            all = all.Union(PixelRect.Covering(m, min, max, margin: 2f).Intersect(c.Clip));
        }
        return all;
    }

    /// <summary>Frees layers no longer shown, and forgets nodes not drawn for a while.</summary>
    private void Sweep()
    {
        foreach (var layer in _unused) _painter.FreeLayer(layer);
        _unused.Clear();
        if (_frame % 600 != 0) return;
        var stale = new List<Node>();
        foreach (var (node, h) in _history)
            if (_frame - h.SeenFrame > 600) stale.Add(node);
        foreach (var node in stale) _history.Remove(node);
    }

    private void DropLayers()
    {
        foreach (var kept in _layers) _unused.Add(kept.Layer);
        _layers.Clear();
    }

    public void Dispose()
    {
        DropLayers();
        foreach (var layer in _unused) _painter.FreeLayer(layer);
        _unused.Clear();
    }

    // ---- the recorded frame ----

    private sealed class History
    {
        public long LastChange;
        public long EarlierChange;
        public long SeenFrame = -1;
        public int Group;
    }

    private sealed record Kept(CanvasLayer Layer, Node[] Nodes, long Frame);

    internal enum Op
    {
        FillRect,
        FillGradient,
        StrokeRect,
        FillEllipse,
        StrokeEllipse,
        FillPie,
        FillPolygon,
        Line,
        Text,
        Icon,

        /// <summary>One icon under each of <see cref="Call.N"/> matrices kept beside the calls; its kind is in Q.Z.</summary>
        Icons,
    }

    /// <summary>
    /// One call as plain numbers (no references and no padding), so two frames' calls compare as bytes; a polygon's
    /// points and a text's string are kept beside the calls, in order.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    internal struct Call
    {
        public Op Op;
        public Matrix3x2 World;
        public Vector4 P;
        public Vector4 Q;
        public Color Color;
        public Color Color2;
        public int N;
        public PixelRect Clip;
    }

    /// <summary>One node's calls: where they lie in the frame's lists.</summary>
    internal readonly record struct Group(Node? Node, int Start, int Count, int PointStart, int PointCount, int TextStart, int TextCount, int WorldStart, int WorldCount);

    /// <summary>A frame's calls in order, grouped by node; calls made before any node form a group of their own.</summary>
    internal sealed class FrameCalls
    {
        private Call[] _calls = new Call[1024];
        private Vector2[] _points = new Vector2[1024];
        private Matrix3x2[] _worlds = new Matrix3x2[1024];
        private readonly List<string> _texts = new();
        private int _callCount;
        private int _pointCount;
        private int _worldCount;

        public List<Group> Groups { get; } = new();

        public int CallCount => _callCount;

        public void Clear()
        {
            _callCount = 0;
            _pointCount = 0;
            _worldCount = 0;
            _texts.Clear();
            Groups.Clear();
        }

        public void BeginGroup(Node? node) =>
            Groups.Add(new Group(node, _callCount, 0, _pointCount, 0, _texts.Count, 0, _worldCount, 0));

        public void Add(in Call call)
        {
            if (Groups.Count == 0) BeginGroup(null);
            if (_callCount == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
            _calls[_callCount++] = call;
            var g = Groups[^1];
            Groups[^1] = g with
            {
                Count = _callCount - g.Start,
                PointCount = _pointCount - g.PointStart,
                TextCount = _texts.Count - g.TextStart,
                WorldCount = _worldCount - g.WorldStart,
            };
        }

        /// <summary>Matrices of the icons about to be added (they belong to the next call).</summary>
        public void AddWorlds(ReadOnlySpan<Matrix3x2> worlds)
        {
            if (Groups.Count == 0) BeginGroup(null);
            while (_worldCount + worlds.Length > _worlds.Length) Array.Resize(ref _worlds, _worlds.Length * 2);
            worlds.CopyTo(_worlds.AsSpan(_worldCount));
            _worldCount += worlds.Length;
        }

        /// <summary>Points of the polygon about to be added (they belong to the next call).</summary>
        public void AddPoints(ReadOnlySpan<Vector2> points)
        {
            if (Groups.Count == 0) BeginGroup(null);
            while (_pointCount + points.Length > _points.Length) Array.Resize(ref _points, _points.Length * 2);
            points.CopyTo(_points.AsSpan(_pointCount));
            _pointCount += points.Length;
        }

        public void AddText(string text)
        {
            if (Groups.Count == 0) BeginGroup(null);
            _texts.Add(text);
        }

        public ReadOnlySpan<Call> CallsOf(in Group g) => _calls.AsSpan(g.Start, g.Count);

        public ReadOnlySpan<Vector2> PointsOf(in Group g) => _points.AsSpan(g.PointStart, g.PointCount);

        public ReadOnlySpan<Matrix3x2> WorldsOf(in Group g) => _worlds.AsSpan(g.WorldStart, g.WorldCount);

        public ReadOnlySpan<string> TextsOf(in Group g) => CollectionsMarshal.AsSpan(_texts).Slice(g.TextStart, g.TextCount);

        /// <summary>Whether group <paramref name="g"/> here makes exactly the calls <paramref name="other"/> made in <paramref name="o"/>.</summary>
        public bool SameCalls(in Group g, FrameCalls other, in Group o)
        {
            if (g.Count != o.Count || g.PointCount != o.PointCount || g.TextCount != o.TextCount || g.WorldCount != o.WorldCount) return false;
            if (!MemoryMarshal.AsBytes(CallsOf(g)).SequenceEqual(MemoryMarshal.AsBytes(other.CallsOf(o)))) return false;
            if (!MemoryMarshal.AsBytes(WorldsOf(g)).SequenceEqual(MemoryMarshal.AsBytes(other.WorldsOf(o)))) return false;
            if (!MemoryMarshal.AsBytes(PointsOf(g)).SequenceEqual(MemoryMarshal.AsBytes(other.PointsOf(o)))) return false;
            var a = TextsOf(g);
            var b = other.TextsOf(o);
            for (var i = 0; i < a.Length; i++)
                if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
            return true;
        }
    }
}
