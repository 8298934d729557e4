using Pegfall.Engine.Core;

namespace Pegfall.Framework.Entities;

/// <summary>The framework's record of a shown entity, on the root node of its instance.</summary>
public sealed class Entity : Component
{
    internal Entity() { }

    public int Id { get; internal set; }

    public string EntityAssetName { get; internal set; } = "";

    public EntityGroup EntityGroup { get; internal set; } = null!;

    public EntityLogic Logic { get; internal set; } = null!;

    /// <summary>The instance's root node.</summary>
    public Node Handle => Node;

    public override string ToString() => $"Entity {Id} ({EntityAssetName})";
}

/// <summary>
/// Base of an entity's behaviour. <see cref="OnInit"/> runs once per instance; a pooled instance shown again
/// keeps its logic object and only gets <see cref="OnShow"/> (with a new id).
/// </summary>
public abstract class EntityLogic : Component
{
    private bool _visible;

    public Entity Entity { get; internal set; } = null!;

    public int Id => Entity?.Id ?? 0;

    public string Name
    {
        get => Node.Name;
        set => Node.Name = value;
    }

    /// <summary>True from the show until the hide.</summary>
    public bool Available { get; internal set; }

    /// <summary>Whether the instance is drawn (its root node active) while available.</summary>
    public bool Visible
    {
        get => Available && _visible;
        set
        {
            _visible = value;
            if (Node != null) Node.Active = value;
            OnVisibilityChanged(value);
        }
    }

    /// <summary>The instance's root node.</summary>
    public Node CachedTransform => Node;

    internal void SetVisibleInternal(bool visible)
    {
        _visible = visible;
        Node.Active = visible;
    }

    protected virtual void OnVisibilityChanged(bool visible) { }

    protected internal virtual void OnInit(object? userData) { }

    /// <summary>Called when the instance goes back to the pool, after <see cref="OnHide"/>.</summary>
    protected internal virtual void OnRecycle() { }

    protected internal virtual void OnShow(object? userData) { }

    protected internal virtual void OnHide(bool isShutdown, object? userData) { }

    /// <summary>A child entity was attached under this one.</summary>
    protected internal virtual void OnAttached(EntityLogic childEntity, Node parentTransform, object? userData) { }

    /// <summary>A child entity was detached from this one.</summary>
    protected internal virtual void OnDetached(EntityLogic childEntity, object? userData) { }

    /// <summary>This entity was attached under <paramref name="parentEntity"/>.</summary>
    protected internal virtual void OnAttachTo(EntityLogic parentEntity, Node parentTransform, object? userData) { }

    /// <summary>This entity was detached from <paramref name="parentEntity"/>.</summary>
    protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object? userData) { }

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
}

/// <summary>A named group of entities, with its own node under the entity manager.</summary>
public sealed class EntityGroup
{
    private readonly EntityComponent _owner;

    internal EntityGroup(EntityComponent owner, string name, Node node)
    {
        _owner = owner;
        Name = name;
        Node = node;
    }

    public string Name { get; }

    public Node Node { get; }

    public int EntityCount => _owner.CountShownIn(this);

    public Entity[] GetAllEntities() => _owner.GetAllLoadedEntities().Where(e => e.EntityGroup == this).ToArray();

    public bool HasEntity(int entityId) => _owner.GetEntity(entityId)?.EntityGroup == this;

    public bool HasEntity(string entityAssetName) => GetAllEntities().Any(e => e.EntityAssetName == entityAssetName);

    public Entity? GetEntity(string entityAssetName) => GetAllEntities().FirstOrDefault(e => e.EntityAssetName == entityAssetName);

    public Entity[] GetEntities(string entityAssetName) => GetAllEntities().Where(e => e.EntityAssetName == entityAssetName).ToArray();
}
