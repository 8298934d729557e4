using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui;

/// <summary>
/// Fades and gates a subtree. <see cref="Alpha"/> is the node's own alpha (it multiplies down the tree);
/// <see cref="Interactable"/> false makes every selectable below ignore input; <see cref="BlocksRaycasts"/>
/// false lets hit tests pass through the whole subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float? _pendingAlpha;

    public float Alpha
    {
        get => Node?.Alpha ?? _pendingAlpha ?? 1f;
        set
        {
            var a = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            // Set in an initializer the node is not there yet; it takes the value when attached.
            if (Node != null) Node.Alpha = a;
            else _pendingAlpha = a;
        }
    }

    protected internal override void OnAttached()
    {
        if (_pendingAlpha is { } a) Node.Alpha = a;
        _pendingAlpha = null;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true, groups further up do not gate this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>False when an enabled group on the node or above it switches input off.</summary>
    public static bool AllowsInteraction(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var stop = false;
            foreach (var c in n.Components)
            {
                if (c is not CanvasGroup g || !g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) return true;
        }
        return true;
    }
}
