/*
 * Checks that one batch node draws the board's tokens for them, in order and at the right depth.
 * The test drops six tokens of two kinds, changes the alpha of two, and renders the scene once
 * into a canvas that records instead of painting. The renderer announces a node before its draw
 * calls, so the log can tell who drew what and in which order. The recorded batches are then
 * compared with the tokens' own matrices, icons and alphas.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Game.Board.Tokens;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Tests.Board;

/// <summary>The board's tokens are drawn by one batch under the token group, in the tokens' own order and layer.</summary>
public class TokenSpritesTests
{
    /// <summary>Notes which node each call belongs to, and every batch of icons as it was asked for.</summary>
    private sealed class BatchLog : ICanvas
    {
        /// <summary>
        /// The node announced last; the draw calls that follow are credited to it until the next
        /// one.
        /// </summary>
        private Node? _node;

        public List<Node> Order { get; } = new();
        public HashSet<Node> Drawing { get; } = new(ReferenceEqualityComparer.Instance);
        public List<(Node? Node, IconKind Kind, Matrix3x2[] Worlds, float Size, float Alpha)> Batches { get; } = new();

        /// <summary>
        /// Notes the node even if it draws nothing, so Order is the visiting order, while Drawing
        /// holds only nodes that made a draw call.
        /// </summary>
        public void BeginNode(Node node)
        {
            _node = node;
            Order.Add(node);
        }

        private void Drew()
        {
            if (_node != null) Drawing.Add(_node);
        }

        /// <summary>
        /// The matrices are copied because a span cannot be kept after the call. A centre other
        /// than zero fails at once, so a token's position has to come from its matrix alone.
        /// </summary>
        public void DrawIcons(ReadOnlySpan<Matrix3x2> worlds, IconKind kind, Vector2 center, float size, float alpha)
        {
            Drew();
            Assert.Equal(Vector2.Zero, center);
            Batches.Add((_node, kind, worlds.ToArray(), size, alpha));
        }

        public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f) => Drew();
        public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f) => Drew();
        public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f) => Drew();
        public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color) => Drew();
        public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f) => Drew();
        public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color) => Drew();
        public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) => Drew();
        public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color) => Drew();
        public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false) => Drew();
        /// <summary>
        /// Clipping puts nothing on the screen, so it does not mark the node as drawing.
        /// </summary>
        public void PushClip(in Matrix3x2 world, RectF rect) { }
        public void PopClip() { }
    }

    [Fact]
    public async Task Shown_tokens_are_drawn_in_their_order_one_call_for_each_run_of_one_icon_and_sit_over_the_pegs_under_the_top_band()
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        // Coins lie on both sides of the dollars, so grouping by icon over the whole list would
        // give two runs where drawing order needs three.
        int[] types = [PrizeData.TypeCoins, PrizeData.TypeCoins, PrizeData.TypeUsd, PrizeData.TypeUsd, PrizeData.TypeCoins, PrizeData.TypeCoins];
        for (var i = 0; i < types.Length; i++) b.DropOver(i, types[i]);
        b.Game.RunFrames(3);
        var group = GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Token))!.Node;
        // Takes children in group order and keeps only active tokens, which leaves out the batch
        // node and hidden entities.
        var tokens = group.Children.Where(c => c.Active && c.GetComponent<TokenEntity>() != null).ToArray();
        Assert.Equal([IconKind.Coin, IconKind.Coin, IconKind.Dollar, IconKind.Dollar, IconKind.Coin, IconKind.Coin],
            tokens.Select(t => t.GetComponent<TokenEntity>()!.Icon));
        // A token half faded is a run of its own; one fully faded is not drawn.
        tokens[4].Alpha = 0.5f;
        // Token 1 shares icon and alpha with token 0 before this, so fading it out leaves the
        // first run with a single matrix.
        tokens[1].Alpha = 0f;

        var log = new BatchLog();
        new SceneRenderer().Render(b.Game.Runtime.Root, log);

        var batch = Assert.Single(log.Order, n => n.GetComponent<TokenSprites>() != null);
        // Four runs are left of the six tokens: 0 alone, 2 with 3, then 4 and 5 apart, since they
        // share an icon but not an alpha.
        Assert.Equal(
        [
            (IconKind.Coin, new[] { tokens[0].WorldMatrix }, 1f),
            (IconKind.Dollar, new[] { tokens[2].WorldMatrix, tokens[3].WorldMatrix }, 1f),
            (IconKind.Coin, new[] { tokens[4].WorldMatrix }, 0.5f),
            (IconKind.Coin, new[] { tokens[5].WorldMatrix }, 1f),
        ], log.Batches.Select(x => (x.Kind, x.Worlds, x.Alpha)));
        Assert.All(log.Batches, x => Assert.Same(batch, x.Node));
        Assert.All(log.Batches, x => Assert.Equal(TokenTemplates.PictureSize, x.Size));
        // The tokens draw nothing of their own.
        Assert.DoesNotContain(log.Drawing, n => n.GetComponent<TokenEntity>() != null);
        // Over the pegs, under the top band, as a node each drew them.
        Assert.True(log.Order.FindIndex(n => n.Name == "Pegs" && IsUnder(n, b.Board.Node)) < log.Order.IndexOf(batch));
        // A later place in the visiting order means drawn on top, so the band has to come after
        // the batch.
        Assert.True(log.Order.FindIndex(n => n.Name == "TopBand" && IsUnder(n, b.Board.Node)) > log.Order.IndexOf(batch));
    }

    /// <summary>
    /// Walks up the parents and counts the root as under itself. It limits the search by name to
    /// this board, since other nodes may bear the same name.
    /// </summary>
    private static bool IsUnder(Node node, Node root)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, root)) return true;
        return false;
    }
}
