using Pegfall.Framework.Logging;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shell.Helpers;

/// <summary>
/// An entity that carries a flying text or icon. Its motion comes from the caller's "on_show", called with
/// the entity once it is shown; "layer_order" sets the sorting order of its sprite when it has one.
/// </summary>
public class EffectEntity : EntityBase
{
    public const string LayerOrderKey = "layer_order";
    public const string OnShowKey = "on_show";

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (GetParm(LayerOrderKey) is int order && CachedTransform.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } sprite)
        {
            sprite.Node.OverrideSorting = true;
            sprite.Node.SortingOrder = order;
        }
        switch (GetParm(OnShowKey))
        {
            case Action<EffectEntity> onShow:
                onShow(this);
                break;
            case null:
                break;
            default:
                Log.Warning("Entity '{0}': \"on_show\" is not an action taking the entity.", Name);
                break;
        }
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        // The show's motion belongs to this showing; a pooled instance must not be moved or hidden by it later.
        GF.Runtime?.Tweens.Kill(this);
        GF.Runtime?.Tweens.Kill(CachedTransform);
        base.OnHide(isShutdown, userData);
    }
}
