/*
 * Builds the theme screen: a header and four preview cards in two columns, with their buttons
 * handed to ThemeUIForm in theme order. Build works out each position and ThemeCard assembles the
 * card there. The form's OnInit later pairs each button with the price at the same index, so the
 * order here carries meaning.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shop.Templates;

/// <summary>The themes: four board previews in a grid, each with its price (the first is free and in use).</summary>
public static class ThemeUIFormTemplate
{
    public const string Name = "ThemeUIForm";
    public const string Title = "THEMES";
    public const string FreeLabel = "IN USE";

    /// <summary>
    /// Order must match ThemeUIForm.Prices, entry by entry.
    /// </summary>
    private static readonly (string Name, uint Top, uint Bottom, uint Peg)[] Themes =
    {
        ("Night Sky", 0x0B1340, 0x3A0F5C, 0xFFC83D),
        ("Candy", 0xFF7AB6, 0x8C2BD9, 0xFFFFFF),
        ("Ocean", 0x0A6FA8, 0x06264F, 0x7BE3FF),
        ("Jungle", 0x1F8A4C, 0x0B3B22, 0xFFE07A),
    };

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<ThemeUIForm>(Name);
        ShopArt.Screen(root, logic, Title);
        ShopArt.Text(root, "Subtitle", new Label("Dress up your board", 30f) { Color = ShellStyle.SoftText, WordWrap = false }, new Vector2(640, 50), new Vector2(0, 470));

        var buttons = new Button[Themes.Length];
        for (var i = 0; i < Themes.Length; i++)
        {
            // Even indexes go left, odd ones right, and the first two form the upper row. Index 3
            // lands at (170, -340); an index 4 would fall on top of index 2, so a fifth theme
            // needs a new row rule.
            var x = i % 2 == 0 ? -170f : 170f;
            var y = i < 2 ? 180f : -340f;
            buttons[i] = ThemeCard(root, i, x, y);
        }
        logic.bts = buttons;
        return root;
    }

    private static Button ThemeCard(Node root, int index, float x, float y)
    {
        var (name, top, bottom, peg) = Themes[index];
        var card = UiLayout.AddChild(root, "Theme" + index, new Vector2(310, 470), new Vector2(x, y));
        var frame = card.AddComponent(new Image(ShellStyle.GoldLight, 30f) { GradientBottom = ShellStyle.GoldDark, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -10) });
        var preview = UiLayout.AddChild(card, "Preview", new Vector2(286, 360), new Vector2(0, 40));
        preview.AddComponent(new Image(UiColor.Hex(top), 22f) { GradientBottom = UiColor.Hex(bottom), RaycastTarget = false });
        for (var row = 0; row < 5; row++)
            for (var col = 0; col < 5; col++)
            {
                // Odd rows shift by half a step to stagger the pegs. Their last column would be at
                // 125 and is skipped, so rows alternate between five pegs (-100 to 100) and four
                // (-75 to 75).
                var px = -100 + col * 50 + (row % 2 == 0 ? 0 : 25);
                if (px > 110) continue;
                UiLayout.AddChild(preview, "Peg", new Vector2(16, 16), new Vector2(px, 120 - row * 55))
                    .AddComponent(new Image(UiColor.Hex(peg)) { Shape = ImageShape.Ellipse, RaycastTarget = false });
            }
        ShopArt.Text(preview, "Name", new Label(name, 32f) { Bold = true, Color = ShellStyle.Text, WordWrap = false }, new Vector2(260, 50), new Vector2(0, -150));

        var price = UiLayout.AddChild(card, "Price", new Vector2(250, 70), new Vector2(0, -190));
        price.AddComponent(new Image(index == 0 ? UiColor.Hex(0x1FAF55) : ShellStyle.Ink, 35f) { RaycastTarget = false });
        // Each card starts with the free label; OnInit replaces it where the price is above zero,
        // for example 10000 cents becomes the sprite tag followed by 100. It looks for a
        // RichLabel, so the type matters, while the theme name stays a plain Label.
        ShopArt.Text(price, "Label", new RichLabel(FreeLabel, 36f) { Bold = true, Color = ShellStyle.Text, AutoSize = true, FontSizeMin = 20f, FontSizeMax = 36f, WordWrap = false },
            new Vector2(230, 60), Vector2.Zero);
        // Decided by index, not by price: a change to which theme is free must be made here and in
        // the price colour too.
        if (index > 0)
            UiLayout.AddChild(preview, "Lock", new Vector2(80, 80), new Vector2(0, 20)).AddComponent(new IconImage(IconKind.Lock));
        // The button sits on the card node itself, so the form's search through its children
        // reaches the price label.
        return card.AddComponent(new Button { TargetGraphic = frame, PressScale = 0.97f });
    }
}
