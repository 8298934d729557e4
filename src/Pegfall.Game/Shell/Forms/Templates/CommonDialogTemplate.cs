/*
 * Builds the message box's node tree and hands its parts to the CommonDialog logic on the root.
 * Title and message start empty because CommonDialog.OnOpen fills them from the opener's
 * parameters.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Game.Shell.Forms.Templates;

/// <summary>The general message box: panel with a title ribbon, a rich-text message, two buttons and a close button.</summary>
public static class CommonDialogTemplate
{
    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<CommonDialog>("CommonDialog");
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(620, 560), new Vector2(0, 30));
        logic.title = ShellStyle.TitleRibbon(panel, "");

        logic.content = UiLayout.AddChild(panel, "Content", new Vector2(540, 250), new Vector2(0, 40)).AddComponent(new RichLabel("", 40f)
        {
            Color = ShellStyle.Text,
            LineSpacing = 1.15f,
            Overflow = TextOverflow.Ellipsis,
        });

        // A row that centres whichever buttons are shown.
        var row = UiLayout.AddChild(panel, "Buttons", new Vector2(540, 110), new Vector2(0, -175));
        // Children keep their own size: two buttons and the gap take 240 + 40 + 240 = 520 of the
        // row's 540 units.
        row.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 40f,
            ChildAlignment = Alignment.MiddleCenter,
            ControlChildWidth = false,
            ControlChildHeight = false,
        });
        var negative = ShellStyle.ChunkyButton(row, "NegativeBt", "Cancel", new Vector2(240, 100), Vector2.Zero, ShellStyle.ButtonKind.Red);
        var positive = ShellStyle.ChunkyButton(row, "PositiveBt", "OK", new Vector2(240, 100), Vector2.Zero, ShellStyle.ButtonKind.Green);
        // The order is a contract: ClickButton treats 0 as negative and 1 as positive, and OnOpen
        // hides element 0 when there is no negative action. OnInit attaches the click listeners
        // from this array, so it must be filled before then.
        logic.buttons = new[] { negative, positive };

        logic.closeBt = ShellStyle.CloseButton(panel, new Vector2(282, 252));
        logic.BindClose(logic.closeBt);
        return root;
    }
}
