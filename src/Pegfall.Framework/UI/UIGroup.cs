using Pegfall.Engine.Core;
using Pegfall.Framework.Core;

namespace Pegfall.Framework.UI;

/// <summary>
/// A named stack of UI forms, newest on top. A form opened with pause-covered pauses every form below it
/// in the group; every form below the top one is covered.
/// </summary>
public sealed class UIGroup
{
    private readonly UIComponent _owner;
    private readonly List<Slot> _slots = new();   // index 0 is the top form
    private int _depth;
    private bool _pause;

    internal UIGroup(UIComponent owner, string name, int depth, Node node, UIGroupHelperBase helper)
    {
        _owner = owner;
        Name = name;
        Node = node;
        Helper = helper;
        _depth = depth;
        helper.SetDepth(depth);
    }

    public string Name { get; }

    public Node Node { get; }

    public UIGroupHelperBase Helper { get; }

    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            Helper.SetDepth(value);
            Refresh();
        }
    }

    /// <summary>Pauses every form of the group (none is updated) until cleared.</summary>
    public bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            Refresh();
        }
    }

    public int UIFormCount => _slots.Count;

    /// <summary>The top form, or null.</summary>
    public UIForm? CurrentUIForm => _slots.Count > 0 ? _slots[0].Form : null;

    public bool HasUIForm(int serialId) => _slots.Exists(s => s.Form.SerialId == serialId);

    public bool HasUIForm(string uiFormAssetName) => _slots.Exists(s => s.Form.UIFormAssetName == uiFormAssetName);

    public UIForm? GetUIForm(int serialId) => _slots.Find(s => s.Form.SerialId == serialId)?.Form;

    public UIForm? GetUIForm(string uiFormAssetName) => _slots.Find(s => s.Form.UIFormAssetName == uiFormAssetName)?.Form;

    public UIForm[] GetUIForms(string uiFormAssetName) =>
        _slots.Where(s => s.Form.UIFormAssetName == uiFormAssetName).Select(s => s.Form).ToArray();

    /// <summary>The group's forms, top first.</summary>
    public UIForm[] GetAllUIForms() => _slots.Select(s => s.Form).ToArray();

    public bool IsPaused(UIForm form) => _slots.Find(s => s.Form == form)?.Paused ?? false;

    public bool IsCovered(UIForm form) => _slots.Find(s => s.Form == form)?.Covered ?? false;

    internal void Add(UIForm form) => _slots.Insert(0, new Slot(form));

    internal bool Remove(UIForm form)
    {
        var slot = _slots.Find(s => s.Form == form);
        if (slot == null) return false;
        // A form that leaves while covered or paused is told so, so its state is balanced for the next opening.
        if (slot.Covered) _owner.Call(form, l => l.OnReveal(), "OnReveal");
        if (slot.Paused) _owner.Call(form, l => l.OnResume(), "OnResume");
        _slots.Remove(slot);
        return true;
    }

    internal void BringToTop(UIForm form)
    {
        var slot = _slots.Find(s => s.Form == form);
        if (slot == null) return;
        _slots.Remove(slot);
        _slots.Insert(0, slot);
    }

    /// <summary>Re-applies pause, cover, depth and drawing order after the stack changed.</summary>
    internal void Refresh()
    {
        var pause = _pause;
        var cover = false;
        var depth = _slots.Count;
        foreach (var slot in _slots.ToArray())
        {
            if (!_slots.Contains(slot)) continue;
            var form = slot.Form;
            if (slot.ReportedDepth != depth || slot.ReportedGroupDepth != _depth)
            {
                form.DepthInUIGroup = depth;
                slot.ReportedDepth = depth;
                slot.ReportedGroupDepth = _depth;
                var d = depth;
                _owner.Call(form, l => l.OnDepthChanged(_depth, d), "OnDepthChanged");
            }
            depth--;
            if (pause)
            {
                if (!slot.Covered) { slot.Covered = true; _owner.Call(form, l => l.OnCover(), "OnCover"); }
                if (!slot.Paused) { slot.Paused = true; _owner.Call(form, l => l.OnPause(), "OnPause"); }
                continue;
            }
            if (slot.Paused) { slot.Paused = false; _owner.Call(form, l => l.OnResume(), "OnResume"); }
            if (form.PauseCoveredUIForm) pause = true;
            if (cover)
            {
                if (!slot.Covered) { slot.Covered = true; _owner.Call(form, l => l.OnCover(), "OnCover"); }
            }
            else
            {
                if (slot.Covered) { slot.Covered = false; _owner.Call(form, l => l.OnReveal(), "OnReveal"); }
                cover = true;
            }
        }
        // Bottom form first in the tree, so equal sort orders draw the newest on top.
        for (var i = _slots.Count - 1; i >= 0; i--)
        {
            var n = _slots[i].Form.Node;
            if (n.Parent == Node) n.SetAsLastSibling();
        }
    }

    /// <summary>Updates the forms top first; a paused form and everything below it wait.</summary>
    internal void Update(float elapsed, float realElapsed)
    {
        if (_pause) return;
        var slots = ListPool<Slot>.Copy(_slots);
        try
        {
            foreach (var slot in slots)
            {
                if (!_slots.Contains(slot)) continue;
                if (slot.Paused) break;
                _owner.Call(slot.Form, (elapsed, realElapsed), static (l, t) => l.OnUpdate(t.elapsed, t.realElapsed), "OnUpdate");
            }
        }
        finally
        {
            ListPool<Slot>.Return(slots);
        }
    }

    private sealed class Slot(UIForm form)
    {
        public UIForm Form { get; } = form;
        public bool Paused { get; set; }
        public bool Covered { get; set; }
        public int ReportedDepth { get; set; } = -1;
        public int ReportedGroupDepth { get; set; } = int.MinValue;
    }
}
