/*
 * Builds the lucky card dialog's node tree and supplies the pictures its cards can show. Build
 * lays out the panel, the shelf with its slots and the card grid, then stores the containers and
 * the list of drawers on the LuckyCardDialog that FormRoot returns. AddCard makes one card with
 * its back showing, and the Draw methods and the drawers returned by Face paint into whatever
 * rectangle they are given. Apart from the close button, no button is bound to a tag here.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Dialogs.Templates;

/// <summary>The lucky cards: six cards in two rows, four small slots for the won ones, and a close button.</summary>
public static class LuckyCardDialogTemplate
{
    public const string Name = "LuckyCardDialog";
    public const string Title = "LUCKY CARDS";
    public const string Hint = "Watch the cards, then pick one!";

    public static readonly Vector2 CardSize = new(170, 236);
    public static readonly Vector2 SlotSize = new(100, 139);

    /// <summary>
    /// Centres of the cards relative to the "Cards" node, row by row from the left: index 0 is top
    /// left and 5 is bottom right. The array's length sets how many cards are built, and the index
    /// ends up in the node's name.
    /// </summary>
    private static readonly Vector2[] CardPlaces =
    [
        new(-160, 195), new(0, 195), new(160, 195),
        new(-160, -5), new(0, -5), new(160, -5),
    ];

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<LuckyCardDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(640, 900), new Vector2(0, 0));
        ShellStyle.TitleRibbon(panel, Title, 440f);

        var hint = UiLayout.AddChild(panel, "Jackpot", new Vector2(560, 44), new Vector2(0, 358));
        logic.jackpotText = hint.AddComponent(new Label(Hint, 30f) { Color = ShellStyle.SoftText, WordWrap = false, AutoSize = true, FontSizeMin = 20f, FontSizeMax = 30f });

        // The won cards' shelf: four outlined places, filled in the order the cards are won.
        var shelf = UiLayout.AddChild(panel, "Shelf", new Vector2(560, 190), new Vector2(0, -300));
        shelf.AddComponent(new Image(new Color(0f, 0f, 0f, 0.25f), 24f) { RaycastTarget = false });
        var shelfLabel = UiLayout.AddChild(shelf, "Label", new Vector2(520, 30), new Vector2(0, 78));
        shelfLabel.AddComponent(new Label("YOUR PRIZES", 22f) { Bold = true, Color = ShellStyle.GoldLight, WordWrap = false });
        // The slots hang on the panel, not on the shelf, and are added later so that they draw
        // over it. Their centre is 15 below the shelf's, which leaves room for the label: slot
        // tops reach -245.5, while the label ends at -237.
        var slots = UiLayout.AddChild(panel, "SmallCards", new Vector2(560, 150), new Vector2(0, -315));
        for (var k = 0; k < LuckyCardDialog.MaxWon; k++)
        {
            // For k = 0 to 3 this gives x = -195, -65, 65 and 195, so slots 100 wide stand 30
            // apart and the row is centred. The start of -195 fits four slots only; another MaxWon
            // needs another start or step.
            var slot = UiLayout.AddChild(slots, "Slot" + k, SlotSize, new Vector2(-195 + 130 * k, 0));
            DialogArt.Painted(slot, DrawSlot);
        }
        logic.smallCardsRoot = slots;

        var cards = UiLayout.AddChild(panel, "Cards", new Vector2(600, 500), Vector2.Zero);
        for (var i = 0; i < CardPlaces.Length; i++) AddCard(cards, i, CardPlaces[i]);
        logic.cardsRoot = cards;

        // The position in this list is the picture's number: 0 is the back, then 1 dollar, 2 coin,
        // 3 energy, 4 star and 5 gift. Reordering it changes which picture an index stands for.
        logic.card_textures = [DrawBack, Face(IconKind.Dollar), Face(IconKind.Coin), Face(IconKind.Energy), Face(IconKind.Star), Face(IconKind.Gift)];

        logic.closeBt = ShellStyle.CloseButton(panel, new Vector2(300, 430));
        logic.BindButton(logic.closeBt, RewardDialog.NoTag);
        return root;
    }

    private static void AddCard(Node parent, int index, Vector2 position)
    {
        var card = UiLayout.AddChild(parent, "Card" + index, CardSize, position);
        // The whole card takes the press; the picture inside it turns.
        var hit = card.AddComponent(new Image(new Color(1f, 1f, 1f, 0f)) { RaycastTarget = true });
        card.AddComponent(new Button { TargetGraphic = hit });
        var graphics = UiLayout.AddChild(card, "CardGraphics", CardSize);
        graphics.AddComponent(new Image(Color.White) { Shape = ImageShape.Custom, Drawer = DrawBack, RaycastTarget = false });
        // Text and badge are children of the graphics node, so they move and turn with the picture
        // while the pressable card stays put. The text's top edge is at -38, just below a face's
        // icon, which ends near -23.
        var text = UiLayout.AddChild(graphics, "Text", new Vector2(CardSize.X - 16, 60), new Vector2(0, -68));
        text.AddComponent(new RichLabel("", 40f) { Bold = true, WordWrap = false, AutoSize = true, FontSizeMin = 22f, FontSizeMax = 40f });
        // The badge's centre is 12 inside the card's top-right corner, so with a half width of 29
        // it sticks out by 17. It starts hidden because a new card carries no advertisement mark.
        var ad = UiLayout.AddChild(graphics, "AD", new Vector2(58, 58), new Vector2(CardSize.X / 2 - 12, CardSize.Y / 2 - 12));
        DialogArt.Painted(ad, DialogArt.DrawAdBadge);
        ad.Active = false;
    }

    /// <summary>The back: deep purple with a gold frame and a big star.</summary>
    private static void DrawBack(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        // Only the tint's alpha is used, and it is multiplied into each layer, so a fade dims the
        // whole card evenly while a coloured tint has no effect.
        var a = tint.A;
        canvas.FillRect(world, new RectF(rect.X + 4, rect.Y - 6, rect.Width, rect.Height), new Color(0f, 0f, 0f, 0.35f * a), 18f);
        canvas.FillGradient(world, rect, UiColor.Hex(0xFFE58A).WithAlpha(a), UiColor.Hex(0xB9780F).WithAlpha(a), 18f);
        // Insetting by 10 on each side leaves the gold fill visible as the frame: a card of 170 by
        // 236 gets an inner area of 150 by 216.
        var inner = new RectF(rect.X + 10, rect.Y + 10, rect.Width - 20, rect.Height - 20);
        canvas.FillGradient(world, inner, UiColor.Hex(0x6B2BD9).WithAlpha(a), UiColor.Hex(0x2A0E7A).WithAlpha(a), 12f);
        canvas.StrokeRect(world, new RectF(inner.X + 8, inner.Y + 8, inner.Width - 16, inner.Height - 16), UiColor.Hex(0xFFC83D).WithAlpha(0.5f * a), 3f, 8f);
        IconPainter.Draw(canvas, world, IconKind.Star, rect.Center, rect.Width * 0.55f, a);
    }

    /// <summary>A face: cream card, gold frame, the prize's icon large in the upper part.</summary>
    private static ImageDrawer Face(IconKind kind) => (ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint) =>
    {
        var a = tint.A;
        canvas.FillRect(world, new RectF(rect.X + 4, rect.Y - 6, rect.Width, rect.Height), new Color(0f, 0f, 0f, 0.35f * a), 18f);
        canvas.FillGradient(world, rect, UiColor.Hex(0xFFE58A).WithAlpha(a), UiColor.Hex(0xB9780F).WithAlpha(a), 18f);
        var inner = new RectF(rect.X + 10, rect.Y + 10, rect.Width - 20, rect.Height - 20);
        canvas.FillGradient(world, inner, UiColor.Hex(0xFFFDF2).WithAlpha(a), UiColor.Hex(0xFFE9B8).WithAlpha(a), 12f);
        // Y grows upwards from the rectangle's lower edge, so 0.62 of a height of 236 puts the
        // icon's centre about 28 above the middle and keeps the lower part free for the prize
        // text.
        IconPainter.Draw(canvas, world, kind, new Vector2(rect.Center.X, rect.Y + rect.Height * 0.62f), rect.Width * 0.6f, a);
    };

    private static void DrawSlot(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        canvas.FillRect(world, rect, new Color(1f, 1f, 1f, 0.08f * tint.A), 12f);
        canvas.StrokeRect(world, rect, UiColor.Hex(0xFFC83D).WithAlpha(0.55f * tint.A), 3f, 12f);
        IconPainter.Draw(canvas, world, IconKind.Question, rect.Center, rect.Width * 0.45f, 0.35f * tint.A);
    }
}
