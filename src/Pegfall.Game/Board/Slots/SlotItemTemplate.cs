using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Player;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Board.Slots;

/// <summary>
/// One reel item (design pixels): a bright cell with the prize's picture as its image child and the amount under it,
/// so two prizes that share a picture still read differently.
/// </summary>
public static class SlotItemTemplate
{
    public static readonly Vector2 DefaultSize = new(100f, 96f);

    /// <summary>The drawn pictures have no pixels of their own; this is the size they are laid out at.</summary>
    public static readonly Vector2 NativeImageSize = new(64f, 64f);

    private static readonly Color CellTop = UiColor.Hex(0xFFFDF4);
    private static readonly Color CellBottom = UiColor.Hex(0xF1E2C0);
    private static readonly Color AmountInk = UiColor.Hex(0x5A1E6E);

    public static Node Build(Vector2 size, PrizeData prize)
    {
        var item = new Node("SlotItem_" + prize.id) { Size = size };
        item.AddComponent(new Image(CellTop, 12f) { GradientBottom = CellBottom, RaycastTarget = false });
        var image = UiLayout.AddChild(item, "Image", NativeImageSize, new Vector2(0f, size.Y * 0.1f));
        image.AddComponent(new SpriteRenderer());
        var text = AmountText(prize);
        if (text.Length > 0)
        {
            var label = UiLayout.AddChild(item, "Amount", new Vector2(size.X - 8f, 24f), new Vector2(0f, -size.Y / 2f + 15f));
            label.AddComponent(new Label(text, 20f)
            {
                Bold = true,
                Color = AmountInk,
                Alignment = Alignment.MiddleCenter,
                WordWrap = false,
                AutoSize = true,
                FontSizeMin = 12f,
                FontSizeMax = 20f,
                RaycastTarget = false,
            });
        }
        return item;
    }

    /// <summary>"$0.50" for dollars, the count for coins and energy; nothing for the lucky seven and the chip.</summary>
    public static string AmountText(PrizeData prize)
    {
        if (prize.describe == SlotSprites.Lucky7) return "";
        return prize.type switch
        {
            PrizeData.TypeUsd => "$" + UtilityExt.Valuer.ToUsd(prize.amount),
            PrizeData.TypeCoins => prize.amount.ToString("N0", CultureInfo.InvariantCulture),
            PrizeData.TypeToken when prize.describe != SlotSprites.Chip => prize.amount.ToString("N0", CultureInfo.InvariantCulture),
            _ => "",
        };
    }
}
