/*
 * Builds the token shop's node tree and hands its form logic the parts it works with. Build
 * creates the root together with a ShopUIForm, places the header, subtitle and two bound buttons,
 * then fills the logic's fields: the list, the card styles, a sample card and two delegates. Card
 * makes one blank gift card without a parent; Build calls it once for the sample and also passes
 * the method itself on, so that the logic can create further cards. Title and progress text start
 * empty on each card.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shop.Templates;

/// <summary>The token shop: header, the history and information buttons, and the scrolling list of gift cards.</summary>
public static class ShopUIFormTemplate
{
    public const string Name = "ShopUIForm";
    public const string Title = "TOKEN SHOP";
    public const string HistoryLabel = "HISTORY";
    public const string Subtitle = "Reach a goal, then redeem it for a gift by e-mail";

    /// <summary>
    /// The height serves twice: as the size of a card and as the row height given to the list
    /// layout, so rows follow when it changes. The children inside a card have fixed offsets and do
    /// not.
    /// </summary>
    public static readonly Vector2 CardSize = new(650, 196);
    public const float CardGap = 22f;
    public static readonly Vector2 ListSize = new(700, 960);

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<ShopUIForm>(Name);
        ShopArt.Screen(root, logic, Title);

        ShopArt.Text(root, "Subtitle", new Label(Subtitle, 28f) { Color = ShellStyle.SoftText, AutoSize = true, FontSizeMin = 18f, FontSizeMax = 28f, WordWrap = false },
            new Vector2(640, 44), new Vector2(0, 478));
        var history = ShellStyle.ChunkyButton(root, ShopUIForm.RecordTag, HistoryLabel, new Vector2(250, 84), new Vector2(-130, 400), ShellStyle.ButtonKind.Blue);
        logic.BindButton(history, ShopUIForm.RecordTag);
        var info = ShopArt.IconButton(root, ShopUIForm.InfoTag, IconKind.Question, 84f, new Vector2(90, 400), UiColor.Hex(0x8C6BFF), UiColor.Hex(0x4B2BB8));
        logic.BindButton(info, ShopUIForm.InfoTag);

        logic.list_view = ShopArt.List(root, "ListView", ListSize, new Vector2(0, -150));
        // The first style repeats the colours and icon that Card uses as its defaults; change both
        // together to keep a blank card looking like that style.
        logic.card_bg_imgs =
        [
            new ShopUIForm.CardStyle(UiColor.Hex(0x2FBF71), UiColor.Hex(0x0E6B46), IconKind.DollarBill),
            new ShopUIForm.CardStyle(UiColor.Hex(0xF7B733), UiColor.Hex(0xB4600E), IconKind.Coin),
            new ShopUIForm.CardStyle(UiColor.Hex(0xB45BFF), UiColor.Hex(0x5B1FA8), IconKind.Gift),
        ];
        // The sample hangs under the root, not in the list, so it is not one of the list's rows.
        logic.item_temp = Card();
        logic.item_temp.SetParent(root);
        // Passed as a method, not as a node: each call builds a new, separate card that the caller
        // has to parent.
        logic.newCard = Card;
        logic.layoutCards = static (content, _) => ShopArt.StackRows(content, CardSize.Y, CardGap, ListSize.Y);
        return root;
    }

    /// <summary>One gift: its kind's icon, its name, the bar toward its goal with the progress text, and the redeem pill.</summary>
    public static Node Card()
    {
        var card = new Node("Card") { Size = CardSize };
        var bg = card.AddComponent(new Image(UiColor.Hex(0x2FBF71), 34f)
        {
            GradientBottom = UiColor.Hex(0x0E6B46),
            ShadowColor = ShellStyle.Shadow,
            ShadowOffset = new Vector2(0, -10),
            OutlineColor = new Color(1f, 1f, 1f, 0.35f),
            OutlineThickness = 4f,
        });
        var button = card.AddComponent(new Button { PressScale = 0.97f });
        button.TargetGraphic = bg;

        var disc = UiLayout.AddChild(card, "IconDisc", new Vector2(136, 136), new Vector2(-238, 0));
        // Takes no raycasts, so a press on the disc is left to the card's own button.
        disc.AddComponent(new Image(new Color(1f, 1f, 1f, 0.18f)) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        UiLayout.AddChild(disc, "Icon", new Vector2(104, 104)).AddComponent(new IconImage(IconKind.DollarBill));

        ShopArt.Text(card, "Title", new Label("", 36f) { Bold = true, Color = ShellStyle.Text, Alignment = Alignment.MiddleLeft, AutoSize = true, FontSizeMin = 22f, FontSizeMax = 36f, WordWrap = false },
            new Vector2(330, 56), new Vector2(-5, 46));

        var bar = UiLayout.AddChild(card, "Progress", new Vector2(330, 50), new Vector2(-5, -30));
        // Display only: with Interactable off the player cannot drag the progress. The radius is
        // half of the 50 height, which rounds the ends fully.
        bar.AddComponent(new Slider
        {
            Interactable = false,
            BackgroundColor = new Color(0.04f, 0.02f, 0.16f, 0.6f),
            FillColor = UiColor.Hex(0xFFE07A),
            FillColorBottom = UiColor.Hex(0xF29A16),
            CornerRadius = 25f,
        });
        ShopArt.Text(bar, "Text", new RichLabel("", 28f) { Bold = true, Color = ShellStyle.Text, AutoSize = true, FontSizeMin = 16f, FontSizeMax = 28f, WordWrap = false },
            new Vector2(310, 44), Vector2.Zero);

        var pill = UiLayout.AddChild(card, ShopUIForm.RedeemPillName, new Vector2(150, 70), new Vector2(230, -30));
        // The pill has no button of its own and ignores raycasts; pressing it counts as pressing
        // the card.
        pill.AddComponent(new Image(UiColor.Hex(0xFFE07A), 35f) { GradientBottom = UiColor.Hex(0xF2A516), ShadowColor = UiColor.Hex(0x9A5D05), ShadowOffset = new Vector2(0, -6), RaycastTarget = false });
        ShopArt.Text(pill, "Label", new Label("REDEEM", 30f) { Bold = true, Color = ShellStyle.Ink, AutoSize = true, FontSizeMin = 18f, FontSizeMax = 30f, WordWrap = false },
            new Vector2(136, 56), Vector2.Zero);

        // Only named here, not bound: the name from ShopUIForm is what identifies it within a
        // card.
        ShopArt.IconButton(card, ShopUIForm.InfoButtonName, IconKind.Question, 60f, new Vector2(268, 52), UiColor.Hex(0x4FA3FF), UiColor.Hex(0x2157C9));
        return card;
    }
}
