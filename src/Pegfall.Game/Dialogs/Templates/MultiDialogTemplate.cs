/*
 * Builds the multiplier dialog's node tree and the cells its strip is made of. Build stores the
 * nodes on the MultiDialog that FormRoot returns, along with one ready cell and the Cell method
 * itself, so that further cells can be made in the same look. Inside the strip's frame the order
 * of the children matters: well, clipped cells, edge shades, then the marker on top. The Draw
 * methods paint the last two from their rectangles, and Ccw puts the marker's arrows into the
 * winding the canvas needs.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Dialogs.Templates;

/// <summary>
/// The multiplier dialog: the prize amount, a window onto a strip of multiplier cells with a gold frame marking the
/// middle cell the roll stops on, the roll button and a way out.
/// </summary>
public static class MultiDialogTemplate
{
    public const string Name = "MultiDialog";
    public const string Title = "MULTIPLY";
    public const string Hint = "Tap FREE to roll a multiplier!";

    /// <summary>Width of the strip's window and of one cell: five cells show at a time.</summary>
    public const float StripWidth = 600f;
    /// <summary>
    /// Five cells of 120 fill the window of 600 exactly. With one cell centred under the marker,
    /// two whole cells fit on either side, the outer ones ending at the window's edges at -300 and
    /// 300; an even number of cells would lose that symmetry.
    /// </summary>
    public const float CellWidth = 120f;
    public const float CellHeight = 124f;

    private static readonly Color CellTop = UiColor.Hex(0x5B4BE0);
    private static readonly Color CellBottom = UiColor.Hex(0x34207F);

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<MultiDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(660, 800), new Vector2(0, 20));
        logic.rays = DialogArt.Sunburst(panel, new Vector2(0, 205), 330f);
        ShellStyle.TitleRibbon(panel, Title, 440f);

        logic.amountText = DialogArt.AmountText(panel, "Amount", new Vector2(560, 130), new Vector2(0, 205), 100f);
        UiLayout.AddChild(panel, "Hint", new Vector2(560, 50), new Vector2(0, 105)).AddComponent(new Label(Hint, 32f)
        {
            Color = ShellStyle.SoftText,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 22f,
            FontSizeMax = 32f,
        });

        // Each layer is a little smaller than the one behind it: the frame is 624 by 152 and the
        // well 608 by 136, which leaves a gold rim of 8 all round.
        var frame = UiLayout.AddChild(panel, "StripFrame", new Vector2(StripWidth + 24, CellHeight + 28), new Vector2(0, -20));
        frame.AddComponent(new Image(ShellStyle.GoldLight, 26f) { GradientBottom = ShellStyle.GoldDark, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -8), RaycastTarget = false });
        var well = UiLayout.AddChild(frame, "Well", new Vector2(StripWidth + 8, CellHeight + 12));
        well.AddComponent(new Image(UiColor.Hex(0x120A35), 20f) { RaycastTarget = false });

        var content = UiLayout.AddChild(frame, "Content", new Vector2(StripWidth, CellHeight));
        // The mask clips only what is under "Content". Shade and marker are its siblings for that
        // reason: the marker is 154 high and would be cut off by the window's 124.
        content.AddComponent(new RectMask());
        // Cell sets no position, so this first cell rests at the strip's centre, and so does each
        // further one made through buildCell until it is placed.
        logic.multi_item = Cell(content);
        logic.buildCell = Cell;

        // Drawn above the cells: edge shades so cells slide in and out of view, and the frame of the winning cell.
        var shade = UiLayout.AddChild(frame, "Shade", new Vector2(StripWidth, CellHeight));
        DialogArt.Painted(shade, DrawEdgeShade);
        var marker = UiLayout.AddChild(frame, "Marker", new Vector2(CellWidth + 10, CellHeight + 30));
        DialogArt.Painted(marker, DrawMarker);

        var free = ShellStyle.ChunkyButton(panel, MultiDialog.FreeTag, RewardDialog.FreeLabel, new Vector2(340, 112), new Vector2(0, -200), ShellStyle.ButtonKind.Gold);
        logic.adIcon = DialogArt.AdBadge(free);
        logic.BindButton(free, MultiDialog.FreeTag);

        logic.BindButton(DialogArt.TextButton(panel, RewardDialog.NoTag, DialogArt.NoThanks, new Vector2(0, -312)), RewardDialog.NoTag);

        // Closing declines the roll: the prize still goes to the board, at multiplier 1.
        logic.closeBt = ShellStyle.CloseButton(panel, new Vector2(302, 372));
        logic.BindButton(logic.closeBt, RewardDialog.NoTag);
        return root;
    }

    /// <summary>One multiplier cell: a rounded tile with its "X…" label.</summary>
    private static Node Cell(Node strip)
    {
        // The tile is smaller than its cell, 110 by 110 inside 120 by 124, so cells set edge to
        // edge still show a gap of 10 between their tiles.
        var cell = UiLayout.AddChild(strip, "MultiItem", new Vector2(CellWidth, CellHeight));
        var tile = UiLayout.AddChild(cell, "Tile", new Vector2(CellWidth - 10, CellHeight - 14));
        tile.AddComponent(new Image(CellTop, 18f)
        {
            GradientBottom = CellBottom,
            OutlineColor = new Color(1f, 1f, 1f, 0.28f),
            OutlineThickness = 3f,
            RaycastTarget = false,
        });
        UiLayout.AddChild(cell, "Label", new Vector2(CellWidth - 16, CellHeight - 30)).AddComponent(new Label("X1", 44f)
        {
            Bold = true,
            Color = ShellStyle.Text,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 24f,
            FontSizeMax = 44f,
        });
        return cell;
    }

    private static void DrawEdgeShade(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        const int bands = 8;
        // Eight bands of 13.5 cover 108 units at each end, so the shade stays within the outermost
        // cell. Alpha falls from 0.6 at the edge to 0.075 in the innermost band.
        var band = CellWidth * 0.9f / bands;
        for (var i = 0; i < bands; i++)
        {
            var a = 0.6f * (1f - i / (float)bands) * tint.A;
            var c = new Color(0.07f, 0.04f, 0.2f, a);
            canvas.FillRect(world, new RectF(rect.Left + i * band, rect.Bottom, band, rect.Height), c);
            // The right side mirrors the left: a rectangle starts at its left edge, hence i + 1,
            // which makes band 0 end exactly at rect.Right.
            canvas.FillRect(world, new RectF(rect.Right - (i + 1) * band, rect.Bottom, band, rect.Height), c);
        }
    }

    private static void DrawMarker(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var gold = ShellStyle.Gold.MultiplyAlpha(tint.A);
        // For a marker of 130 by 154 this outline is 126 by 128, slightly larger than the cell it
        // surrounds. The height left above and below holds the arrows.
        var inner = new RectF(rect.X + 2, rect.Y + 13, rect.Width - 4, rect.Height - 26);
        // The faint stroke is twice as wide as the gold one and goes first, so it shows on both
        // sides of it as a glow.
        canvas.StrokeRect(world, inner, new Color(1f, 0.9f, 0.5f, 0.35f * tint.A), 12f, 20f);
        canvas.StrokeRect(world, inner, gold, 6f, 20f);
        var c = rect.Center;
        Span<Vector2> down = [new(c.X - 16, rect.Top), new(c.X, rect.Top - 18), new(c.X + 16, rect.Top)];
        Span<Vector2> up = [new(c.X - 16, rect.Bottom), new(c.X + 16, rect.Bottom), new(c.X, rect.Bottom + 18)];
        canvas.FillPolygon(world, Ccw(down), gold);
        canvas.FillPolygon(world, Ccw(up), gold);
    }

    // The canvas fills convex polygons wound counter-clockwise (y up).
    private static ReadOnlySpan<Vector2> Ccw(Span<Vector2> triangle)
    {
        // The cross product is positive for a counter-clockwise triangle. For the upper arrow it
        // is 16 * 0 - (-18) * 32 = 576, so the points stay; a negative value swaps the last two in
        // the caller's span, which reverses the winding without changing the shape.
        var cross = (triangle[1].X - triangle[0].X) * (triangle[2].Y - triangle[0].Y) - (triangle[1].Y - triangle[0].Y) * (triangle[2].X - triangle[0].X);
        if (cross < 0) (triangle[1], triangle[2]) = (triangle[2], triangle[1]);
        return triangle;
    }
}
