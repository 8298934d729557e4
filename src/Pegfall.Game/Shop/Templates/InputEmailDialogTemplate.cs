/*
 * Builds the redeem dialog's node tree and hands its live parts to the InputEmailDialog logic.
 * Build makes the panel, then gets two matching inputs from Field, links them to each other and
 * stores them on the form. The redeem button is bound by tag and the corner button as a close, so
 * what happens on a click is left to the form.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shop.Templates;

/// <summary>The e-mail entry: the gift's name, the address and its repetition, and the redeem button.</summary>
public static class InputEmailDialogTemplate
{
    public const string Name = "InputEmailDialog";
    public const string Title = "REDEEM";
    public const string AddressLabel = "Your e-mail address";
    public const string RepeatLabel = "Repeat the address";
    public const string Hint = "The gift is sent to this address.";
    /// <summary>
    /// Goes to both inputs as their character limit, so the repetition can hold whatever the first
    /// one holds.
    /// </summary>
    public const int MaxAddressLength = 254;

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<InputEmailDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(640, 780), new Vector2(0, 60));
        ShellStyle.TitleRibbon(panel, Title);

        var badge = UiLayout.AddChild(panel, "Badge", new Vector2(96, 96), new Vector2(0, 238));
        badge.AddComponent(new IconImage(IconKind.Gift));
        // Starts empty and is kept on the form. With wrapping off, a long gift name shrinks from
        // 38 down to 22 to stay on its one line.
        logic.giftText = ShopArt.Text(panel, "Gift", new Label("", 38f) { Bold = true, Color = ShellStyle.GoldLight, AutoSize = true, FontSizeMin = 22f, FontSizeMax = 38f, WordWrap = false },
            new Vector2(560, 56), new Vector2(0, 160));

        var first = Field(panel, "Email", AddressLabel, "name@example.com", new Vector2(0, 60));
        var second = Field(panel, "EmailAgain", RepeatLabel, "name@example.com", new Vector2(0, -90));
        // The link is set in both directions, so focus can move forward from the address and back
        // from its repetition.
        first.Next = second;
        second.Previous = first;
        // The address is index 0 and its repetition index 1.
        logic.inputBoxArr = [first, second];

        ShopArt.Text(panel, "Hint", new Label(Hint, 26f) { Color = ShellStyle.SoftText, AutoSize = true, FontSizeMin = 16f, FontSizeMax = 26f, WordWrap = false },
            new Vector2(560, 40), new Vector2(0, -190));

        // The caption reuses Title, so changing the ribbon's text changes the button too. The tag
        // serves twice, as the node's name and as the binding below.
        var redeem = ShellStyle.ChunkyButton(panel, InputEmailDialog.RedeemTag, Title, new Vector2(320, 108), new Vector2(0, -290), ShellStyle.ButtonKind.Green);
        logic.BindButton(redeem, InputEmailDialog.RedeemTag);
        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(292, 362)));
        return root;
    }

    /// <summary>
    /// Adds a caption and an input as siblings under the panel, the caption 52 above the input's
    /// centre, and returns only the input. For "Email" at y 60 the caption node is "EmailCaption"
    /// at y 112.
    /// </summary>
    private static InputField Field(Node panel, string name, string caption, string placeholder, Vector2 position)
    {
        ShopArt.Text(panel, name + "Caption", new Label(caption, 28f) { Bold = true, Color = ShellStyle.Text, Alignment = Alignment.MiddleLeft, WordWrap = false },
            new Vector2(540, 40), position + new Vector2(0, 52));
        var node = UiLayout.AddChild(panel, name, new Vector2(540, 80), position);
        node.AddComponent(new Image(ShopArt.FieldBack, 22f) { OutlineColor = ShellStyle.Gold, OutlineThickness = 4f, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -5) });
        return node.AddComponent(new InputField
        {
            Placeholder = placeholder,
            FontSize = 34f,
            Padding = 20f,
            TextColor = ShellStyle.Ink,
            CharacterLimit = MaxAddressLength,
        });
    }
}
