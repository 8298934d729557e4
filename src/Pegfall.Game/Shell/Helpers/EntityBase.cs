using System.Numerics;
using Pegfall.Framework.Entities;
using Pegfall.Framework.Logging;

namespace Pegfall.Game.Shell.Helpers;

/// <summary>
/// Base of the game's entities: keeps the dictionary the entity was shown with and applies the common keys
/// ("position", "rotation", "localScale", "layer", "attach_to"). Kinds read their own keys after this show step.
/// </summary>
public abstract class EntityBase : EntityLogic
{
    public const string PositionKey = "position";
    public const string RotationKey = "rotation";
    public const string LocalScaleKey = "localScale";
    public const string LayerKey = "layer";
    public const string AttachToKey = "attach_to";

    /// <summary>The dictionary of the current showing, or null when it was shown without one.</summary>
    public Dictionary<string, object?>? EntityParms { get; private set; }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (userData == null) return;
        if (userData is not Dictionary<string, object?> parms)
        {
            Log.Warning("Entity '{0}' was shown with user data that is not a parameter dictionary.", Name);
            return;
        }
        EntityParms = parms;
        var node = CachedTransform;
        if (TryGetVector(PositionKey, out var position)) node.WorldPosition = new Vector2(position.X, position.Y);
        // Euler angles: only the turn about z exists in the plane.
        if (TryGetVector(RotationKey, out var rotation)) node.WorldRotation = rotation.Z;
        if (TryGetVector(LocalScaleKey, out var scale)) node.LocalScale = new Vector2(scale.X, scale.Y);
        if (parms.TryGetValue(LayerKey, out var layer) && layer != null) node.Layer = layer.ToString() ?? node.Layer;
        if (parms.TryGetValue(AttachToKey, out var attach) && attach != null) AttachChild(attach);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        // A pooled instance must not carry this showing's parameters into its next one.
        EntityParms?.Clear();
        EntityParms = null;
    }

    /// <summary>True when the showing's dictionary holds <paramref name="key"/>.</summary>
    public bool HasParm(string key) => EntityParms != null && EntityParms.ContainsKey(key);

    /// <summary>The value of <paramref name="key"/> in the showing's dictionary, or null.</summary>
    public object? GetParm(string key) => EntityParms != null && EntityParms.TryGetValue(key, out var v) ? v : null;

    private bool TryGetVector(string key, out Vector3 value)
    {
        switch (GetParm(key))
        {
            case Vector3 v3:
                value = v3;
                return true;
            case Vector2 v2:
                value = new Vector3(v2, 0f);
                return true;
            default:
                value = default;
                return false;
        }
    }

    private void AttachChild(object attach)
    {
        var child = attach switch
        {
            Entity e => e,
            EntityLogic l => l.Entity,
            _ => null,
        };
        if (child == null)
        {
            Log.Warning("Entity '{0}': \"attach_to\" is not an entity.", Name);
            return;
        }
        GF.Entity.AttachEntity(child.Id, Id, CachedTransform);
    }
}
