/*
 * Gathers the bursts below its transform once at init, then restarts them on each show with that
 * show's parameters. Every update advances the active bursts and, while autoHide is set, runs the
 * countdown whose end asks the entity system to hide this entity.
 */
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Entities;

/// <summary>
/// An entity of particle effects that hides itself "ShowTime" seconds (default 2) after its show, unless
/// "AutoHide" is false; "SortLayer" sorts every particle system in it, inactive ones included.
/// </summary>
public class ParticleEntity : EntityBase
{
    public const string ShowTimeKey = "ShowTime";
    public const string SortLayerKey = "SortLayer";
    public const string AutoHideKey = "AutoHide";
    public const string OnShowKey = "OnShow";
    public const float DefaultShowTime = 2f;

    internal bool autoHide;
    /// <summary>
    /// Seconds left rather than the configured duration: OnUpdate counts it down, and ShowTime
    /// returns the remainder.
    /// </summary>
    internal float showTime;
    private List<ParticleBurst> _bursts = new();

    public bool AutoHide => autoHide;

    public float ShowTime => showTime;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _bursts = CachedTransform.GetComponentsInChildren<ParticleBurst>(includeInactive: true);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // Set again on each show, so an earlier show's "AutoHide" does not carry over.
        autoHide = true;
        // A missing key or any other type, such as a long or a string, gives the default.
        showTime = GetParm(ShowTimeKey) switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            _ => DefaultShowTime,
        };
        if (GetParm(SortLayerKey) is int layer) SetParticlesSortLayer(layer);
        if (GetParm(AutoHideKey) is bool hide) autoHide = hide;
        foreach (var p in _bursts) p.Restart();
        // Comes last, so the callback sees the parameters applied and the bursts restarted, and
        // what it changes stands.
        switch (GetParm(OnShowKey))
        {
            case Action<ParticleEntity> onShow:
                onShow(this);
                break;
            case null:
                break;
            default:
                Log.Warning("Entity '{0}': \"OnShow\" is not an action taking the entity.", Name);
                break;
        }
    }

    /// <summary>Sets the sorting order of every particle system of the entity.</summary>
    public void SetParticlesSortLayer(int layer)
    {
        foreach (var p in _bursts)
        {
            p.Node.OverrideSorting = true;
            p.Node.SortingOrder = layer;
        }
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // An inactive burst is not advanced, so its age stands still until it is active again.
        for (var i = 0; i < _bursts.Count; i++)
            if (_bursts[i].IsActiveAndEnabled) _bursts[i].Advance(elapseSeconds);
        // With autoHide off the bursts still advance, but showTime stands still.
        if (!autoHide) return;
        showTime -= elapseSeconds;
        // A "ShowTime" of 0 or less therefore hides the entity on its first update.
        if (showTime <= 0f) GF.Entity.HideEntitySafe(this);
    }
}
