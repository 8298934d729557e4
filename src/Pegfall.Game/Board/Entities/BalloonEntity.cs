using System.Numerics;
using Pegfall.Engine.Physics;
using Pegfall.Engine.Tweening;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Entities;

/// <summary>
/// The key-gift balloon: shown above the top edge, it sinks to the bottom edge in 20 s and hides itself there.
/// A release of the pointer on it (not on a UI element in front of it) runs its click action and pops it.
/// </summary>
public class BalloonEntity : EffectEntity
{
    public const string OnClickKey = "on_click";
    public const float SinkSeconds = 20f;

    internal Action? onAdClose;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        onAdClose = GetParm(OnClickKey) as Action;
        if (HasParm(OnClickKey) && onAdClose == null)
            Log.Warning("Entity '{0}': \"on_click\" is not an action without arguments.", Name);
        var node = CachedTransform;
        // As a token does, a pooled balloon joins the open board's world.
        var world = GameSlot.Current.BoardWorld;
        if (node.GetComponentInChildren<PhysicsBody>(includeInactive: true) is { } body && world != null && !ReferenceEquals(body.World, world))
            body.World = world;
        var bottom = -GF.ScreenWorldSize.Y;
        GF.Runtime.Tweens.To(() => node.WorldPosition.Y, y => node.WorldPosition = new Vector2(node.WorldPosition.X, y), bottom, SinkSeconds)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(() => GF.Entity.HideEntitySafe(this));
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        var input = GF.Runtime.Input;
        if (!input.PointerReleased) return;
        var screen = input.PointerPosition;
        if (GF.IsPointerOverUIObject(screen)) return;
        var point = GameUIForm.ScreenToWorld(screen);
        var world = CachedTransform.GetComponentInChildren<PhysicsBody>(includeInactive: true)?.World;
        if (world?.OverlapPoint(point, BoardPhysics.BalloonLayer) == null) return;
        var click = onAdClose;
        GF.Entity.HideEntitySafe(this);
        click?.Invoke();
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        onAdClose = null;
        base.OnHide(isShutdown, userData);
    }
}
