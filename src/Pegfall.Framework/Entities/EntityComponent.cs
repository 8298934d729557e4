/*
 * Moves entity instances between three states: loading, shown and pooled. ShowEntity only checks
 * its arguments and queues a Request; FrameUpdate later hands due requests to Load, which reuses
 * or builds an Instance and enters it in _shown and _showOrder, then updates the shown logics.
 * Hide undoes this: it hides the children, cuts the tie to the parent, runs the callbacks and puts
 * the instance in _pool. Entity logic is called in the middle of these steps and may show or hide
 * entities itself, so loops that call it work on copies and check again before each item.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;

namespace Pegfall.Framework.Entities;

/// <summary>
/// The entity manager. <see cref="ShowEntity(int, Type, string, string, object?)"/> takes the caller's id at
/// once; the instance appears at the entity step of the next frame, built from its template or taken from
/// the pool of hidden instances of that asset and logic type. Hidden instances go back to that pool.
/// <para>
/// User data that is an <see cref="IReference"/> belongs to its showing: once the showing is over (hidden, cancelled
/// while loading, or failed) the manager releases it to the <see cref="ReferencePool"/>, at the entity step of a later
/// frame, when the events that carried it have been delivered. Its caller keeps no reference to it.
/// </para>
/// </summary>
public sealed class EntityComponent : FrameworkComponent
{
    private readonly Dictionary<string, EntityGroup> _groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same instances as _showOrder, here keyed by id and there in the order shown. Load
    /// adds to both and Hide removes from both; change them together.
    /// </summary>
    private readonly Dictionary<int, Instance> _shown = new();
    private readonly List<Instance> _showOrder = new();
    /// <summary>
    /// Requests in the order they were made. ShowEntity refuses an id found here or in _shown, so
    /// an id names one entity at a time.
    /// </summary>
    private readonly List<Request> _loading = new();
    /// <summary>
    /// Cleared requests kept for the next ShowEntity, which saves an allocation per show.
    /// </summary>
    private readonly Stack<Request> _freeRequests = new();
    /// <summary>
    /// Each entry carries the frame in which its showing ended; it is released only in a later
    /// frame.
    /// </summary>
    private readonly List<(IReference Data, long Frame)> _endedUserData = new();
    /// <summary>
    /// Keyed by asset name and logic type together, because a pooled instance keeps its logic
    /// object and cannot serve another type.
    /// </summary>
    private readonly Dictionary<(string, Type), Stack<Instance>> _pool = new();
    private Node _instances = null!;
    private Node _poolNode = null!;
    private bool _isShutdown;

    public int EntityCount => _shown.Count;

    public int EntityGroupCount => _groups.Count;

    /// <summary>Hidden instances waiting for reuse.</summary>
    public int PooledCount => _pool.Values.Sum(s => s.Count);

    /// <summary>The node that holds the entity group nodes.</summary>
    public Node InstancesRoot => _instances;

    /// <summary>
    /// Groups hang their nodes under _instances, so this must have run before AddEntityGroup is
    /// called.
    /// </summary>
    protected internal override void OnRegistered()
    {
        _instances = Node.AddChild(new Node("Entity Instances"));
        _poolNode = Node.AddChild(new Node("Entity Pool"));
        _poolNode.Active = false;
    }

    public bool AddEntityGroup(string entityGroupName)
    {
        // An empty or already used name is refused with false, not with an exception.
        if (string.IsNullOrEmpty(entityGroupName) || _groups.ContainsKey(entityGroupName)) return false;
        var node = _instances.AddChild(new Node("Entity Group - " + entityGroupName));
        _groups.Add(entityGroupName, new EntityGroup(this, entityGroupName, node));
        return true;
    }

    public bool HasEntityGroup(string entityGroupName) => entityGroupName != null && _groups.ContainsKey(entityGroupName);

    public EntityGroup? GetEntityGroup(string entityGroupName) =>
        entityGroupName != null && _groups.TryGetValue(entityGroupName, out var g) ? g : null;

    public EntityGroup[] GetAllEntityGroups() => _groups.Values.ToArray();

    public bool HasEntity(int entityId) => _shown.ContainsKey(entityId);

    public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) != null;

    public Entity? GetEntity(int entityId) => _shown.TryGetValue(entityId, out var i) ? i.Entity : null;

    public Entity? GetEntity(string entityAssetName)
    {
        // The scan follows show order, so with several entities of one asset the one shown
        // earliest is returned.
        foreach (var i in _showOrder)
            if (i.Entity.EntityAssetName == entityAssetName) return i.Entity;
        return null;
    }

    public Entity[] GetEntities(string entityAssetName) =>
        _showOrder.Where(i => i.Entity.EntityAssetName == entityAssetName).Select(i => i.Entity).ToArray();

    public Entity[] GetAllLoadedEntities() => _showOrder.Select(i => i.Entity).ToArray();

    internal int CountShownIn(EntityGroup group)
    {
        var n = 0;
        foreach (var info in _showOrder)
            if (ReferenceEquals(info.Entity.EntityGroup, group)) n++;
        return n;
    }

    public int[] GetAllLoadingEntityIds() => _loading.Select(r => r.Id).ToArray();

    /// <summary>How many entities are loading, without building their id list.</summary>
    public int LoadingEntityCount => _loading.Count;

    public bool IsLoadingEntity(int entityId) => LoadingIndex(entityId) >= 0;

    private int LoadingIndex(int entityId)
    {
        for (var i = 0; i < _loading.Count; i++)
            if (_loading[i].Id == entityId) return i;
        return -1;
    }

    /// <summary>
    /// The id alone is not enough: a hidden Entity keeps its old Id until its next show, and by
    /// then another instance may be shown under that id. Comparing the object tells the two apart.
    /// An Entity reused from the pool counts as valid again, under its new id.
    /// </summary>
    public bool IsValidEntity(Entity? entity) => entity != null && _shown.TryGetValue(entity.Id, out var i) && i.Entity == entity;

    public void ShowEntity<T>(int entityId, string entityAssetName, string entityGroupName, object? userData = null) where T : EntityLogic =>
        ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, userData);

    /// <summary>
    /// Shows an entity of logic type <paramref name="entityLogicType"/> from a template; fires
    /// <see cref="ShowEntitySuccessEventArgs"/> or <see cref="ShowEntityFailureEventArgs"/> with the user data.
    /// </summary>
    public void ShowEntity(int entityId, Type entityLogicType, string entityAssetName, string entityGroupName, object? userData = null)
    {
        // The checks run in order and the first one that fails gives the message. A refused show
        // is reported by event and its user data is given up, just as for a failure in Load.
        string? error = null;
        if (entityLogicType == null || !typeof(EntityLogic).IsAssignableFrom(entityLogicType) || entityLogicType.IsAbstract)
            error = Log.Format("Entity logic type '{0}' is invalid.", entityLogicType?.FullName);
        else if (string.IsNullOrEmpty(entityAssetName))
            error = "Entity asset name is invalid.";
        else if (!_groups.ContainsKey(entityGroupName ?? ""))
            error = Log.Format("Entity group '{0}' is not exist.", entityGroupName);
        else if (HasEntity(entityId) || IsLoadingEntity(entityId))
            error = Log.Format("Entity id '{0}' is already exist.", entityId);
        // A correct request made during or after shutdown also fails, but without a warning in the
        // log.
        if (error != null || _isShutdown)
        {
            if (error != null) Log.Warning(error);
            FireEvent(ShowEntityFailureEventArgs.Create(entityId, entityLogicType, entityAssetName ?? "", entityGroupName ?? "", error ?? "Shutting down.", userData));
            EndUserData(userData);
            return;
        }
        var r = _freeRequests.Count > 0 ? _freeRequests.Pop() : new Request();
        // The frame number holds the request back until a later frame, and the start time gives
        // the duration reported in the success event.
        r.Set(entityId, entityLogicType!, entityAssetName, entityGroupName!, userData, Runtime.Time.FrameCount, Runtime.Time.RealtimeSinceStartup);
        _loading.Add(r);
    }

    public void HideEntity(int entityId, object? userData = null)
    {
        // An entity still loading is only cancelled: no instance exists yet, so no logic callback
        // runs and no hide event fires.
        var loading = LoadingIndex(entityId);
        if (loading >= 0)
        {
            var r = _loading[loading];
            _loading.RemoveAt(loading);
            // The user data must be read before FreeRequest, which clears the request.
            EndUserData(r.UserData);
            FreeRequest(r);
            return;
        }
        if (!_shown.TryGetValue(entityId, out var info))
        {
            Log.Warning("Can not find entity '{0}'.", entityId);
            return;
        }
        Hide(info, userData);
    }

    public void HideEntity(Entity entity, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        HideEntity(entity.Id, userData);
    }

    public void HideEntity(EntityLogic logic, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(logic);
        // A logic object that was never shown has no Entity yet; the call then does nothing.
        if (logic.Entity != null) HideEntity(logic.Entity.Id, userData);
    }

    public void HideAllLoadedEntities(object? userData = null)
    {
        // Hide changes _showOrder, hence the copy. It also hides children: if 2 is attached to 1,
        // hiding 1 takes 2 along, and the check skips 2 when its turn comes.
        foreach (var info in _showOrder.ToArray())
            if (_shown.ContainsKey(info.Entity.Id)) Hide(info, userData);
    }

    public void HideAllLoadingEntities()
    {
        // The live list can be walked here because neither call in the loop touches _loading; it
        // is emptied once at the end.
        foreach (var r in _loading)
        {
            EndUserData(r.UserData);
            FreeRequest(r);
        }
        _loading.Clear();
    }

    /// <summary>
    /// Gives null both for an entity that is not shown and for one without a parent.
    /// </summary>
    public Entity? GetParentEntity(int childEntityId) =>
        _shown.TryGetValue(childEntityId, out var i) ? i.Parent?.Entity : null;

    public Entity[] GetChildEntities(int parentEntityId) =>
        _shown.TryGetValue(parentEntityId, out var i) ? i.Children.Select(c => c.Entity).ToArray() : Array.Empty<Entity>();

    /// <summary>
    /// Puts a child entity under a parent entity's node (or the node at <paramref name="parentTransformPath"/>
    /// below it), keeping its world position.
    /// </summary>
    public void AttachEntity(int childEntityId, int parentEntityId, string? parentTransformPath = null, object? userData = null)
    {
        if (!_shown.TryGetValue(childEntityId, out var child) || !_shown.TryGetValue(parentEntityId, out var parent))
        {
            Log.Warning("Can not attach entity '{0}' to '{1}': both must be shown.", childEntityId, parentEntityId);
            return;
        }
        var target = parent.Entity.Node;
        // FindChild is tried first, then FindDescendant. If neither finds a node, the child goes
        // under the parent's root node and the attach still takes place.
        if (!string.IsNullOrEmpty(parentTransformPath))
            target = target.FindChild(parentTransformPath) ?? target.FindDescendant(parentTransformPath) ?? target;
        Attach(child, parent, target, userData);
    }

    public void AttachEntity(Entity child, Entity parent, string? parentTransformPath = null, object? userData = null) =>
        AttachEntity(child.Id, parent.Id, parentTransformPath, userData);

    public void AttachEntity(int childEntityId, int parentEntityId, Node parentTransform, object? userData = null)
    {
        if (!_shown.TryGetValue(childEntityId, out var child) || !_shown.TryGetValue(parentEntityId, out var parent))
        {
            Log.Warning("Can not attach entity '{0}' to '{1}': both must be shown.", childEntityId, parentEntityId);
            return;
        }
        // A null node stands for the parent entity's root node.
        Attach(child, parent, parentTransform ?? parent.Entity.Node, userData);
    }

    public void DetachEntity(int childEntityId, object? userData = null)
    {
        if (_shown.TryGetValue(childEntityId, out var child)) Detach(child, userData);
    }

    public void DetachChildEntities(int parentEntityId, object? userData = null)
    {
        if (!_shown.TryGetValue(parentEntityId, out var parent)) return;
        // Detach removes the child from this same list, so the loop needs a copy.
        foreach (var c in parent.Children.ToArray()) Detach(c, userData);
    }

    /// <summary>Destroys the hidden instances kept for reuse.</summary>
    public void ReleaseAllUnusedInstances()
    {
        foreach (var stack in _pool.Values)
            while (stack.Count > 0) stack.Pop().Node.Destroy();
        _pool.Clear();
    }

    /// <summary>
    /// The order matters: user data from earlier frames is released, then due requests are loaded,
    /// then logics are updated. The update list is copied after loading, so an entity shown in this
    /// step gets its first OnUpdate in the same step.
    /// </summary>
    internal void FrameUpdate(GameTime time)
    {
        var now = Runtime.Time.FrameCount;
        if (_endedUserData.Count > 0) ReleaseEndedUserData(now);
        if (_loading.Count > 0)
        {
            var due = ListPool<Request>.Rent();
            try
            {
                // Requests made in this frame wait: one made in frame 10 has Frame 10 and is
                // loaded at the step of frame 11. The due ones are collected first because Load
                // runs entity logic, which may add to or remove from _loading.
                foreach (var r in _loading)
                    if (r.Frame < now) due.Add(r);
                foreach (var r in due)
                {
                    // An earlier show of this step may have hidden (cancelled) it, and a show since may have taken the
                    // freed request for this frame: both wait.
                    if (r.Frame >= now || !_loading.Remove(r)) continue;
                    try
                    {
                        Load(r);
                    }
                    finally
                    {
                        // Load reads the request to its end, so it is freed only now, even after
                        // an exception. It has already left _loading, so a HideEntity call from
                        // OnShow cannot free it a second time.
                        FreeRequest(r);
                    }
                }
            }
            finally
            {
                ListPool<Request>.Return(due);
            }
        }
        // OnUpdate may hide entities, which changes _showOrder, so the loop runs over a copy.
        var order = ListPool<Instance>.Copy(_showOrder);
        try
        {
            foreach (var info in order)
            {
                // Skips an instance that an earlier OnUpdate has hidden; the reference check makes
                // sure the id still belongs to this very instance.
                if (!_shown.TryGetValue(info.Entity.Id, out var shown) || !ReferenceEquals(shown, info)) continue;
                var logic = info.Entity.Logic;
                // The state travels in a tuple to a static lambda, which avoids a closure per
                // entity and frame.
                Root.Invoke((logic, time.DeltaTime, time.UnscaledDeltaTime), static s => s.logic.OnUpdate(s.DeltaTime, s.UnscaledDeltaTime), logic, "OnUpdate");
            }
        }
        finally
        {
            ListPool<Instance>.Return(order);
        }
    }

    protected internal override void OnShutdown(ShutdownType type)
    {
        // Set first, because it makes ShowEntity refuse requests coming from the hide callbacks
        // and makes Hide destroy instances where it would otherwise pool them.
        _isShutdown = true;
        HideAllLoadingEntities();
        foreach (var info in _showOrder.ToArray())
            if (_shown.ContainsKey(info.Entity.Id)) Hide(info, null);
        ReleaseAllUnusedInstances();
        // No event is delivered after a shutdown: the user data of every showing goes back now.
        ReleaseEndedUserData(long.MaxValue);
    }

    /// <summary>A showing is over: its pooled user data goes back once the events that carry it have been delivered.</summary>
    private void EndUserData(object? userData)
    {
        // Other user data is left to its caller and the garbage collector.
        if (userData is IReference reference) _endedUserData.Add((reference, Runtime.Time.FrameCount));
    }

    // Events fired in a frame are delivered at the start of the next, before its entity step.
    private void ReleaseEndedUserData(long now)
    {
        // Compacts the list in place, with w as the next slot to keep. With frames 4, 5, 4 and now
        // 5, the first and third are released, the second moves to slot 0, and the last two slots
        // are cut off.
        var w = 0;
        for (var i = 0; i < _endedUserData.Count; i++)
        {
            var e = _endedUserData[i];
            if (e.Frame < now) ReferencePool.Release(e.Data);
            else _endedUserData[w++] = e;
        }
        _endedUserData.RemoveRange(w, _endedUserData.Count - w);
    }

    private void FreeRequest(Request r)
    {
        // Clearing drops the references to the user data and the type, so a request waiting for
        // reuse keeps neither alive.
        r.Clear();
        _freeRequests.Push(r);
    }

    // A loop, not a lambda: a lambda over the request would cost Load a closure on every show, pooled or not.
    private static EntityLogic? LogicOf(Node node, Type logicType)
    {
        // The first component of the type or of a type derived from it wins. On null, Load creates
        // the logic and adds it to the node.
        foreach (var c in node.Components)
            if (logicType.IsInstanceOfType(c)) return (EntityLogic)c;
        return null;
    }

    private void Load(Request r)
    {
        if (!_groups.TryGetValue(r.Group, out var group))
        {
            Fail(r, Log.Format("Entity group '{0}' is not exist.", r.Group));
            return;
        }
        var isNew = false;
        Instance? info = null;
        // The instance hidden last is reused first. It skips the template, the recording of its
        // placement and OnInit.
        if (_pool.TryGetValue((r.AssetName, r.LogicType), out var stack) && stack.Count > 0) info = stack.Pop();
        Node node;
        EntityLogic logic;
        Entity entity;
        if (info != null)
        {
            node = info.Node;
            logic = info.Logic;
            entity = info.Entity;
        }
        else
        {
            var template = Root.GetComponent<ResourceComponent>()!.GetTemplate(r.AssetName);
            if (template == null)
            {
                Fail(r, Log.Format("Can not load entity asset '{0}': the template does not exist.", r.AssetName));
                return;
            }
            // An exception here becomes a failure event, so the other due requests still load. A
            // logic type without a public parameterless constructor ends up here too, if the
            // template brings no such component.
            try
            {
                node = template.Instantiate();
                logic = LogicOf(node, r.LogicType) ?? node.AddComponent((EntityLogic)Activator.CreateInstance(r.LogicType)!);
            }
            catch (Exception e)
            {
                Fail(r, Log.Format("Can not create entity '{0}' from '{1}': {2}", r.Id, r.AssetName, e.Message));
                return;
            }
            entity = node.GetComponent<Entity>() ?? node.AddComponent(new Entity());
            entity.Logic = logic;
            logic.Entity = entity;
            isNew = true;
            // The placement is read before the node moves to its group, so it is the template's
            // own; Hide restores it later.
            info = new Instance(node, logic, entity, node.LocalPosition, node.LocalRotation, node.LocalScale);
        }
        // These are set before any callback, so OnInit and OnShow see the new id, asset and group
        // and not those of the last showing.
        entity.Id = r.Id;
        entity.EntityAssetName = r.AssetName;
        entity.EntityGroup = group;
        node.SetParent(group.Node);
        info.UserData = r.UserData;
        // Registered before the callbacks, so that OnShow can already find this entity by id, or
        // hide it.
        _shown.Add(r.Id, info);
        _showOrder.Add(info);
        // Runs for new instances only, and before Available becomes true.
        if (isNew) Root.Invoke((logic, r.UserData), static s => s.logic.OnInit(s.UserData), logic, "OnInit");
        logic.Available = true;
        logic.SetVisibleInternal(true);
        Root.Invoke((logic, r.UserData), static s => s.logic.OnShow(s.UserData), logic, "OnShow");
        // OnShow may have hidden it again; then the success event would name a hidden entity.
        if (_shown.TryGetValue(r.Id, out var still) && ReferenceEquals(still, info))
            FireEvent(ShowEntitySuccessEventArgs.Create(r.LogicType, entity, (float)(Runtime.Time.RealtimeSinceStartup - r.Started), r.UserData));
    }

    /// <summary>
    /// Reports a failed load. The request is not freed here, since FrameUpdate does that after Load
    /// returns.
    /// </summary>
    private void Fail(Request r, string error)
    {
        Log.Warning(error);
        FireEvent(ShowEntityFailureEventArgs.Create(r.Id, r.LogicType, r.AssetName, r.Group, error, r.UserData));
        EndUserData(r.UserData);
    }

    /// <summary>
    /// Ends a showing; the instance must be in _shown. Children are hidden with the same user data,
    /// and each step below relies on the ones before it.
    /// </summary>
    private void Hide(Instance info, object? userData)
    {
        var entity = info.Entity;
        // Children go first, then the tie to the parent, so no hidden entity is left under a shown one or the reverse.
        if (info.Children.Count > 0)
        {
            // Hiding a child removes it from this list, hence the copy; the check skips a sibling
            // that a callback has hidden meanwhile.
            foreach (var c in info.Children.ToArray())
                if (_shown.ContainsKey(c.Entity.Id)) Hide(c, userData);
        }
        if (info.Parent != null) Detach(info, userData);
        // Removed before OnHide runs, so a HideEntity call for the same id from that callback
        // finds nothing and does not start a second hide.
        _shown.Remove(entity.Id);
        _showOrder.Remove(info);
        var logic = entity.Logic;
        Root.Invoke((logic, _isShutdown, userData), static s => s.logic.OnHide(s._isShutdown, s.userData), logic, "OnHide");
        logic.Available = false;
        if (!entity.Node.IsDestroyed) logic.SetVisibleInternal(false);
        // Id, name and group are passed now, because the next show of a pooled instance overwrites
        // them in its Entity.
        FireEvent(HideEntityCompleteEventArgs.Create(entity.Id, entity.EntityAssetName, entity.EntityGroup, userData));
        EndUserData(info.UserData);
        info.UserData = null;
        // A node already destroyed elsewhere cannot be reused, and at shutdown nothing is kept.
        // Neither case gets OnRecycle.
        if (entity.Node.IsDestroyed || _isShutdown)
        {
            entity.Node.Destroy();
            return;
        }
        Root.Invoke(logic, static l => l.OnRecycle(), logic, "OnRecycle");
        info.Node.SetParent(_poolNode);
        // A reused instance starts from its template's placement, not from where its last show left it.
        info.Node.LocalPosition = info.Position;
        info.Node.LocalRotation = info.Rotation;
        info.Node.LocalScale = info.Scale;
        var key = (entity.EntityAssetName, logic.GetType());
        if (!_pool.TryGetValue(key, out var stack)) _pool[key] = stack = new Stack<Instance>();
        // Pushed last, so the pool holds only instances that are hidden, moved and reset.
        stack.Push(info);
    }

    private void Attach(Instance child, Instance parent, Node target, object? userData)
    {
        if (ReferenceEquals(child, parent))
        {
            Log.Warning("Can not attach entity '{0}' to itself.", child.Entity.Id);
            return;
        }
        // Walks up from the new parent to refuse a cycle. With 3 under 2 and 2 under 1, attaching
        // 1 to 3 visits 3, 2, 1 and stops there. This check keeps the parent chain finite, which
        // the loop itself depends on.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, child))
            {
                Log.Warning("Can not attach entity '{0}' under its own child '{1}'.", child.Entity.Id, parent.Entity.Id);
                return;
            }
        }
        // An entity has at most one parent, so the old one is left first, with its own detach
        // callbacks.
        if (child.Parent != null) Detach(child, userData);
        // Position and rotation in the world are saved before the move and set again after it;
        // scale is not.
        var world = child.Entity.Node.WorldPosition;
        var rotation = child.Entity.Node.WorldRotation;
        child.Entity.Node.SetParent(target);
        child.Entity.Node.WorldPosition = world;
        child.Entity.Node.WorldRotation = rotation;
        // Both sides of the link are set before the callbacks, so these already see the new
        // relation. The parent's logic is told first, then the child's.
        child.Parent = parent;
        parent.Children.Add(child);
        var cl = child.Entity.Logic;
        var pl = parent.Entity.Logic;
        Root.Invoke(() => pl.OnAttached(cl, target, userData), pl.GetType().Name + ".OnAttached");
        Root.Invoke(() => cl.OnAttachTo(pl, target, userData), cl.GetType().Name + ".OnAttachTo");
    }

    private void Detach(Instance child, object? userData)
    {
        var parent = child.Parent;
        // An entity without a parent is left as it is, which lets DetachEntity call this
        // unchecked.
        if (parent == null) return;
        child.Parent = null;
        parent.Children.Remove(child);
        var node = child.Entity.Node;
        // With the node already destroyed only the move is skipped; the link is still cut and both
        // logics are told.
        if (!node.IsDestroyed)
        {
            var world = node.WorldPosition;
            var rotation = node.WorldRotation;
            // A detached entity returns to its own group's node.
            node.SetParent(child.Entity.EntityGroup.Node);
            node.WorldPosition = world;
            node.WorldRotation = rotation;
        }
        var cl = child.Entity.Logic;
        var pl = parent.Entity.Logic;
        Root.Invoke(() => pl.OnDetached(cl, userData), pl.GetType().Name + ".OnDetached");
        Root.Invoke(() => cl.OnDetachFrom(pl, userData), cl.GetType().Name + ".OnDetachFrom");
    }

    /// <summary>A show waiting for its frame; reused once loaded or cancelled.</summary>
    private sealed class Request
    {
        public int Id { get; private set; }
        public Type LogicType { get; private set; } = null!;
        public string AssetName { get; private set; } = "";
        public string Group { get; private set; } = "";
        public object? UserData { get; private set; }
        /// <summary>
        /// The frame in which ShowEntity was called; the request is loaded in a later one.
        /// </summary>
        public long Frame { get; private set; }
        public double Started { get; private set; }

        public void Set(int id, Type logicType, string assetName, string group, object? userData, long frame, double started)
        {
            Id = id;
            LogicType = logicType;
            AssetName = assetName;
            Group = group;
            UserData = userData;
            Frame = frame;
            Started = started;
        }

        /// <summary>
        /// The highest possible frame is never below the current one, so FrameUpdate skips a freed
        /// request that is still in its list of due ones.
        /// </summary>
        public void Clear() => Set(0, null!, "", "", null, long.MaxValue, 0d);
    }

    /// <summary>One instance of a template, kept with it from its first show through every reuse from the pool.</summary>
    private sealed class Instance(Node node, EntityLogic logic, Entity entity, Vector2 position, float rotation, Vector2 scale)
    {
        public Node Node { get; } = node;
        public EntityLogic Logic { get; } = logic;
        public Entity Entity { get; } = entity;

        // The template's placement, given back at every hide.
        public Vector2 Position { get; } = position;
        public float Rotation { get; } = rotation;
        public Vector2 Scale { get; } = scale;

        /// <summary>The user data of the current showing.</summary>
        public object? UserData { get; set; }

        /// <summary>
        /// Parent and Children are two sides of one link; Attach and Detach change them together.
        /// </summary>
        public Instance? Parent { get; set; }
        public List<Instance> Children { get; } = new();
    }
}
