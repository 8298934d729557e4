using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Tokens;

/// <summary>
/// Draws every shown token in one pass: a rain holds hundreds, and drawing each from a node of its own cost the scene
/// walk and the window's canvas far more than the pictures themselves. It sits first under the token group, at the
/// tokens' drawing order, and draws them in the group's order, one canvas call per run of tokens that show the same
/// icon, so they stack and sit among the other layers exactly as one node each would.
/// </summary>
public sealed class TokenSprites : Component, IDrawable
{
    public const string NodeName = "Token Sprites";

    private Matrix3x2[] _worlds = new Matrix3x2[256];

    /// <summary>The token group's node gets its batch, once; a board opened again finds it there.</summary>
    public static void EnsureUnder(Node group)
    {
        if (group.Children.Count > 0 && group.Children[0].GetComponent<TokenSprites>() != null) return;
        var node = new Node(NodeName)
        {
            Layer = "UI",
            OverrideSorting = true,
            SortingOrder = EntityExtension.TokenSortOrder,
        };
        node.AddComponent(new TokenSprites());
        group.AddChild(node);
        node.SetSiblingIndex(0);
    }

    public void Draw(ICanvas canvas, in DrawState state)
    {
        var group = Node.Parent;
        if (group == null) return;
        var count = 0;
        var kind = default(IconKind);
        var alpha = 0f;
        foreach (var child in group.Children)
        {
            if (!child.Active || child.GetComponent<TokenEntity>() is not { } token) continue;
            // The batch's alpha is the group's; each token's own comes on top, as a child's would.
            var a = state.Alpha * child.Alpha;
            if (a <= 0.001f) continue;
            if (count > 0 && (token.Icon != kind || a != alpha))
            {
                Flush(canvas, count, kind, alpha);
                count = 0;
            }
            kind = token.Icon;
            alpha = a;
            if (count == _worlds.Length) Array.Resize(ref _worlds, count * 2);
            _worlds[count++] = child.WorldMatrix;
        }
        if (count > 0) Flush(canvas, count, kind, alpha);
    }

    private void Flush(ICanvas canvas, int count, IconKind kind, float alpha) =>
        canvas.DrawIcons(_worlds.AsSpan(0, count), kind, Vector2.Zero, TokenTemplates.PictureSize, alpha);
}
