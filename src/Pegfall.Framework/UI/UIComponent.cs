/*
 * Opens, closes and reuses UI forms. A request waits in _loading, an open form belongs to a
 * UIGroup, and a closed one waits in _pool. OpenUIForm only queues; FrameUpdate passes requests
 * from earlier frames to Load, which takes or builds an instance, adds it to its group and runs
 * its callbacks, and then updates the groups. Closing an open form ends in Close, which pools it
 * or, at shutdown, destroys it. Callbacks can open and close forms themselves, so membership is
 * checked again around them. OnRegistered must run before groups are added.
 */
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;

namespace Pegfall.Framework.UI;

/// <summary>
/// The UI form manager. <see cref="OpenUIForm(string, string, bool, object?)"/> answers a serial id at once
/// (1, 2, 3, …) and the form opens at the UI step of the next frame: a closed instance of that asset is
/// reused, otherwise the asset's template is built and its logic initialised once. Forms sit under their
/// group's node, newest on top. The scene graph: UIComponent → "UICanvasRoot" (canvas with the UI camera)
/// → "UI Form Instances" → one node per group.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    public const string CanvasRootName = "UICanvasRoot";
    public const string InstancesName = "UI Form Instances";

    private readonly Dictionary<string, UIGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<Request> _loading = new();
    /// <summary>
    /// Closed forms by asset name, each list used as a stack. A list may be empty, so finding the
    /// key does not mean an instance is available.
    /// </summary>
    private readonly Dictionary<string, List<UIForm>> _pool = new(StringComparer.Ordinal);
    private Node _poolNode = null!;
    /// <summary>
    /// The last id given out. It is raised before use, so the first is 1, and refused requests use
    /// up a number too.
    /// </summary>
    private int _serial;
    /// <summary>
    /// Set at the start of OnShutdown; from then on OpenUIForm refuses requests and Close destroys
    /// forms instead of pooling them.
    /// </summary>
    private bool _isShutdown;
    /// <summary>
    /// The frame in which the back key was last consumed; -1 means not yet.
    /// </summary>
    private long _backKeyFrame = -1;

    public Node CanvasRoot { get; private set; } = null!;

    public UICamera UICamera { get; private set; } = null!;

    public Node InstancesRoot { get; private set; } = null!;

    /// <summary>Creates the helper of each new group; defaults to the framework option, then to <see cref="DefaultUIGroupHelper"/>.</summary>
    public Func<UIGroupHelperBase>? UIGroupHelperFactory { get; set; }

    public int UIGroupCount => _groups.Count;

    /// <summary>Closed instances kept for reuse.</summary>
    public int PooledCount => _pool.Values.Sum(l => l.Count);

    protected internal override void OnRegistered()
    {
        CanvasRoot = Node.AddChild(new Node(CanvasRootName));
        var cameraNode = Node.AddChild(new Node("UICamera"));
        UICamera = cameraNode.AddComponent(new UICamera(Runtime));
        CanvasRoot.AddComponent(new UICanvas { WorldCamera = UICamera });
        InstancesRoot = CanvasRoot.AddChild(new Node(InstancesName));
        _poolNode = Node.AddChild(new Node("UI Form Pool"));
        // Pooled forms hang under this inactive node until Load moves them back to a group.
        _poolNode.Active = false;
        // Replaces whatever was assigned before registration. A later assignment affects only
        // groups added after it.
        UIGroupHelperFactory = Root.Options.UIGroupHelperFactory;
    }

    public bool AddUIGroup(string uiGroupName, int uiGroupDepth = 0)
    {
        // An existing group is left as it is, including its depth; the new depth is ignored.
        if (string.IsNullOrEmpty(uiGroupName) || _groups.ContainsKey(uiGroupName)) return false;
        var node = InstancesRoot.AddChild(new Node("UI Group - " + uiGroupName));
        // A factory that returns null also ends up with the default helper.
        var helper = UIGroupHelperFactory?.Invoke() ?? new DefaultUIGroupHelper();
        node.AddComponent(helper);
        _groups.Add(uiGroupName, new UIGroup(this, uiGroupName, uiGroupDepth, node, helper));
        return true;
    }

    public bool HasUIGroup(string uiGroupName) => uiGroupName != null && _groups.ContainsKey(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) => uiGroupName != null && _groups.TryGetValue(uiGroupName, out var g) ? g : null;

    public UIGroup[] GetAllUIGroups() => _groups.Values.ToArray();

    public bool HasUIForm(int serialId) => GetUIForm(serialId) != null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) != null;

    /// <summary>
    /// Finds open forms only; one still loading or already pooled gives null.
    /// </summary>
    public UIForm? GetUIForm(int serialId)
    {
        foreach (var g in _groups.Values)
        {
            var f = g.GetUIForm(serialId);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Several forms of one asset can be open at once; this returns a match from the first group
    /// that has one. Use GetUIForms for all of them.
    /// </summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        if (string.IsNullOrEmpty(uiFormAssetName)) return null;
        foreach (var g in _groups.Values)
        {
            var f = g.GetUIForm(uiFormAssetName);
            if (f != null) return f;
        }
        return null;
    }

    public UIForm[] GetUIForms(string uiFormAssetName) =>
        string.IsNullOrEmpty(uiFormAssetName) ? Array.Empty<UIForm>() : _groups.Values.SelectMany(g => g.GetUIForms(uiFormAssetName)).ToArray();

    /// <summary>
    /// The array is a copy, so a caller can close forms while walking it.
    /// </summary>
    public UIForm[] GetAllLoadedUIForms() => _groups.Values.SelectMany(g => g.GetAllUIForms()).ToArray();

    public int[] GetAllLoadingUIFormSerialIds() => _loading.Select(r => r.SerialId).ToArray();

    public bool IsLoadingUIForm(int serialId) => _loading.Exists(r => r.SerialId == serialId);

    public bool IsLoadingUIForm(string uiFormAssetName) => _loading.Exists(r => r.AssetName == uiFormAssetName);

    /// <summary>
    /// Instances are reused, so a form opened as 5 and closed may come back as 9, and a kept
    /// reference is then valid again. Keep the serial id to follow one particular opening.
    /// </summary>
    public bool IsValidUIForm(UIForm? uiForm) => uiForm != null && uiForm.Logic.Available && GetUIForm(uiForm.SerialId) == uiForm;

    public int OpenUIForm(string uiFormAssetName, string uiGroupName) => OpenUIForm(uiFormAssetName, uiGroupName, false, null);

    /// <summary>
    /// A bool passed as the third argument binds to the overload with pauseCoveredUIForm, not to
    /// this one as user data.
    /// </summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData) => OpenUIForm(uiFormAssetName, uiGroupName, false, userData);

    /// <summary>
    /// Opens a form of the asset in the group; a later frame fires <see cref="OpenUIFormSuccessEventArgs"/> or
    /// <see cref="OpenUIFormFailureEventArgs"/> with <paramref name="userData"/>.
    /// </summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, object? userData = null)
    {
        // Taken before the checks, so a refused request still has an id that matches its failure
        // event. The returned id therefore does not prove that the request was accepted.
        var serial = ++_serial;
        string? error = null;
        if (string.IsNullOrEmpty(uiFormAssetName)) error = "UI form asset name is invalid.";
        else if (!_groups.ContainsKey(uiGroupName ?? "")) error = Log.Format("UI group '{0}' is not exist.", uiGroupName);
        if (error != null || _isShutdown)
        {
            if (error != null) Log.Warning(error);
            FireEvent(OpenUIFormFailureEventArgs.Create(serial, uiFormAssetName ?? "", uiGroupName ?? "", pauseCoveredUIForm, error ?? "Shutting down.", userData));
            return serial;
        }
        // The frame number keeps the request waiting until a later frame, and the time gives the
        // duration reported on success.
        _loading.Add(new Request(serial, uiFormAssetName, uiGroupName!, pauseCoveredUIForm, userData, Runtime.Time.FrameCount, Runtime.Time.RealtimeSinceStartup));
        return serial;
    }

    /// <summary>Closes an open form, or cancels one still loading.</summary>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        var loading = _loading.FindIndex(r => r.SerialId == serialId);
        if (loading >= 0)
        {
            // Cancelling is silent: no event is fired, no callback runs and userData is not used.
            _loading.RemoveAt(loading);
            return;
        }
        var form = GetUIForm(serialId);
        if (form == null)
        {
            Log.Warning("Can not find UI form '{0}'.", serialId);
            return;
        }
        Close(form, userData);
    }

    public void CloseUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        // Compares references, so a form that has been closed is turned away even though it still
        // carries its old serial id.
        if (GetUIForm(uiForm.SerialId) != uiForm)
        {
            Log.Warning("UI form '{0}' is not open.", uiForm.SerialId);
            return;
        }
        Close(uiForm, userData);
    }

    public void CloseUIForm(UIFormLogic logic, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(logic);
        // The link is set when Load first builds the form; a logic without one is ignored.
        if (logic.UIForm != null) CloseUIForm(logic.UIForm, userData);
    }

    public void CloseAllLoadedUIForms(object? userData = null)
    {
        // Walks a copy, because OnClose of one form may close another; the check skips those
        // already gone. Requests still loading are not touched.
        foreach (var f in GetAllLoadedUIForms())
            if (GetUIForm(f.SerialId) == f) Close(f, userData);
    }

    /// <summary>
    /// Drops the waiting requests without firing events for them.
    /// </summary>
    public void CloseAllLoadingUIForms() => _loading.Clear();

    /// <summary>Brings an open form to the top of its group.</summary>
    public void RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (GetUIForm(uiForm.SerialId) != uiForm)
        {
            Log.Warning("UI form '{0}' is not open.", uiForm.SerialId);
            return;
        }
        // The order is changed and refreshed first, so OnRefocus runs with the form already on
        // top.
        uiForm.UIGroup.BringToTop(uiForm);
        uiForm.UIGroup.Refresh();
        Call(uiForm, l => l.OnRefocus(userData), "OnRefocus");
    }

    /// <summary>
    /// True for the first caller in a frame in which the back key (Escape) went down, so the top-most form
    /// (updated first) handles it and the forms below it do not.
    /// </summary>
    public bool ConsumeBackKey()
    {
        if (!Runtime.Input.IsKeyPressed(Key.Escape)) return false;
        // With Escape pressed in frame 120, the first call stores 120 and returns true; a second
        // call in that frame finds 120 and returns false.
        if (_backKeyFrame == Runtime.Time.FrameCount) return false;
        _backKeyFrame = Runtime.Time.FrameCount;
        return true;
    }

    /// <summary>Destroys the closed instances kept for reuse.</summary>
    public void ReleaseAllUnusedInstances()
    {
        // Only pooled instances are destroyed; open forms are held by their groups and stay.
        foreach (var list in _pool.Values)
            foreach (var f in list) f.Node.Destroy();
        _pool.Clear();
    }

    internal void FrameUpdate(GameTime time)
    {
        var now = Runtime.Time.FrameCount;
        if (_loading.Count > 0)
        {
            // The due requests are copied first, because callbacks run by Load can add to or
            // remove from _loading during the walk.
            var due = ListPool<Request>.Rent();
            try
            {
                // A request made in frame 10 is due from frame 11. One made by OnOpen in frame 11
                // is not due until 12, so forms that open each other cannot loop within one frame.
                foreach (var r in _loading)
                    if (r.Frame < now) due.Add(r);
                foreach (var r in due)
                {
                    // A false result means that a callback of an earlier request has cancelled
                    // this one. Removing it before Load also means it is tried only once.
                    if (!_loading.Remove(r)) continue;
                    Load(r);
                }
            }
            finally
            {
                ListPool<Request>.Return(due);
            }
        }
        // Top-most group first, as the back key wants; equal depths keep the order they were added in.
        var groups = ListPool<UIGroup>.Rent();
        try
        {
            foreach (var g in _groups.Values)
            {
                // Insertion by falling depth: groups added with depths 0, 5, 5, 2 end up as 5, 5,
                // 2, 0. The strict comparison stops at an equal depth, which keeps the two fives
                // in order.
                var at = groups.Count;
                while (at > 0 && groups[at - 1].Depth < g.Depth) at--;
                groups.Insert(at, g);
            }
            // Walks the sorted copy, so a callback that adds a group does not disturb the loop;
            // the new group gets its first update next frame.
            foreach (var g in groups)
                g.Update(time.DeltaTime, time.UnscaledDeltaTime);
        }
        finally
        {
            ListPool<UIGroup>.Return(groups);
        }
    }

    internal void Call(UIForm form, Action<UIFormLogic> action, string what)
    {
        var logic = form.Logic;
        // The logic and the action travel as a tuple, so the inner lambda can be static and
        // captures nothing.
        Root.Invoke((logic, action), static s => s.action(s.logic), logic, what);
    }

    /// <summary>As <see cref="Call(UIForm, Action{UIFormLogic}, string)"/>, for every-frame calls: no closure, no name unless it throws.</summary>
    internal void Call<TState>(UIForm form, TState state, Action<UIFormLogic, TState> action, string what)
    {
        var logic = form.Logic;
        Root.Invoke((logic, state, action), static s => s.action(s.logic, s.state), logic, what);
    }

    protected internal override void OnShutdown(ShutdownType type)
    {
        // Must come first: forms closed below are then destroyed, and an OnClose that tries to
        // open another form is refused.
        _isShutdown = true;
        _loading.Clear();
        foreach (var f in GetAllLoadedUIForms())
            if (GetUIForm(f.SerialId) == f) Close(f, null);
        // Comes last and clears the instances that were pooled before shutdown began.
        ReleaseAllUnusedInstances();
    }

    private void Load(Request r)
    {
        if (!_groups.TryGetValue(r.Group, out var group))
        {
            Fail(r, Log.Format("UI group '{0}' is not exist.", r.Group));
            return;
        }
        UIForm? form = null;
        var isNew = false;
        if (_pool.TryGetValue(r.AssetName, out var pooled) && pooled.Count > 0)
        {
            // Takes the instance closed most recently, from the end of the list, so nothing has to
            // shift.
            form = pooled[^1];
            pooled.RemoveAt(pooled.Count - 1);
        }
        if (form == null)
        {
            var template = Root.GetComponent<ResourceComponent>()!.GetTemplate(r.AssetName);
            if (template == null)
            {
                Fail(r, Log.Format("Can not load UI form '{0}': the template does not exist.", r.AssetName));
                return;
            }
            Node node;
            try
            {
                node = template.Instantiate();
            }
            catch (Exception e)
            {
                // A factory that throws becomes a failure event, so the other due requests still
                // load.
                Fail(r, Log.Format("Can not create UI form '{0}': {1}", r.AssetName, e.Message));
                return;
            }
            var logic = node.GetComponent<UIFormLogic>();
            if (logic == null)
            {
                // The tree has not been attached to a group or the pool, so it has to be destroyed
                // here.
                node.Destroy();
                Fail(r, Log.Format("UI form template '{0}' has no UI form logic on its root.", r.AssetName));
                return;
            }
            // A template may already carry a UIForm on its root; it is used instead of adding a
            // second one.
            form = node.GetComponent<UIForm>() ?? node.AddComponent(new UIForm());
            form.Logic = logic;
            form.Manager = this;
            logic.UIForm = form;
            isNew = true;
        }
        // A pooled form still holds the values of its last opening, so these are set for new and
        // reused instances alike.
        form.SerialId = r.SerialId;
        form.UIFormAssetName = r.AssetName;
        form.UIGroup = group;
        form.PauseCoveredUIForm = r.PauseCovered;
        form.DepthInUIGroup = 0;
        form.Node.SetParent(group.Node);
        // Runs once per instance, with the user data of its first opening. The form is not in the
        // group yet, so GetUIForm cannot find it and a close request from OnInit only logs a
        // warning.
        if (isNew) Call(form, l => l.OnInit(r.UserData), "OnInit");
        group.Add(form);
        // Set before OnOpen, so the callback already sees the form as available and IsValidUIForm
        // can hold.
        form.Logic.Available = true;
        form.Logic.SetVisibleInternal(true);
        Call(form, l => l.OnOpen(r.UserData), "OnOpen");
        // OnOpen may close the form again (a toast without content does).
        if (GetUIForm(r.SerialId) != form) return;
        group.Refresh();
        // The duration counts from the OpenUIForm call, so it includes the wait for a later frame.
        FireEvent(OpenUIFormSuccessEventArgs.Create(form, (float)(Runtime.Time.RealtimeSinceStartup - r.Started), r.UserData));
    }

    private void Fail(Request r, string error)
    {
        Log.Warning(error);
        FireEvent(OpenUIFormFailureEventArgs.Create(r.SerialId, r.AssetName, r.Group, r.PauseCovered, error, r.UserData));
    }

    private void Close(UIForm form, object? userData)
    {
        var group = form.UIGroup;
        // Leaving the group comes first and acts as the guard: if OnClose closes the same form
        // again, it is no longer found and nothing runs twice.
        if (!group.Remove(form)) return;
        Call(form, l => l.OnClose(_isShutdown, userData), "OnClose");
        form.Logic.Available = false;
        // OnClose may have destroyed the node, so it is checked here and again before pooling.
        if (!form.Node.IsDestroyed) form.Logic.SetVisibleInternal(false);
        group.Refresh();
        FireEvent(CloseUIFormCompleteEventArgs.Create(form.SerialId, form.UIFormAssetName, group, userData));
        if (_isShutdown || form.Node.IsDestroyed)
        {
            form.Node.Destroy();
            return;
        }
        // Runs only for instances that will be kept; a form destroyed at shutdown gets OnClose
        // alone.
        Call(form, l => l.OnRecycle(), "OnRecycle");
        form.Node.SetParent(_poolNode);
        if (!_pool.TryGetValue(form.UIFormAssetName, out var list)) _pool[form.UIFormAssetName] = list = new List<UIForm>();
        // Added last, so the form cannot be handed out again while its closing callbacks are still
        // running.
        list.Add(form);
    }

    /// <summary>
    /// One waiting open request. Records compare by value, and the unique SerialId makes
    /// _loading.Remove take out exactly this one, even when the same asset was requested twice.
    /// </summary>
    private sealed record Request(int SerialId, string AssetName, string Group, bool PauseCovered, object? UserData, long Frame, double Started);
}
