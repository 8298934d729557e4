/*
 * Builds the settings dialog's node tree and wires it to the SettingDialog logic. Build stacks two
 * switch rows from SwitchRow over three tagged buttons, then adds the information button, the
 * version line and two close buttons. The form receives the toggles, the information node and the
 * version label, while clicks reach it through the tags bound here.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shop.Templates;

/// <summary>Settings: the sound and vibration switches, feedback, privacy policy, themes, the information button and the version.</summary>
public static class SettingDialogTemplate
{
    public const string Name = "SettingDialog";
    public const string Title = "SETTINGS";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<SettingDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(620, 900), new Vector2(0, 20));
        ShellStyle.TitleRibbon(panel, Title);

        // Sound is index 0 and vibration index 1. Code that reads the array by index depends on
        // this order, so add new switches at the end.
        logic.settingTgs =
        [
            SwitchRow(panel, "Sound", "Sound effects", IconKind.Sound, new Vector2(0, 270)),
            SwitchRow(panel, "Vibrate", "Vibration", IconKind.Energy, new Vector2(0, 140)),
        ];

        // The three buttons are 96 high and 115 apart, at 10, -105 and -220, which leaves 19 units
        // between them.
        Bind(logic, ShellStyle.ChunkyButton(panel, SettingDialog.FeedbackTag, "FEEDBACK", new Vector2(440, 96), new Vector2(0, 10), ShellStyle.ButtonKind.Blue), SettingDialog.FeedbackTag);
        Bind(logic, ShellStyle.ChunkyButton(panel, SettingDialog.PolicyTag, "PRIVACY POLICY", new Vector2(440, 96), new Vector2(0, -105), ShellStyle.ButtonKind.Blue), SettingDialog.PolicyTag);
        Bind(logic, ShellStyle.ChunkyButton(panel, SettingDialog.ThemeTag, "THEMES", new Vector2(440, 96), new Vector2(0, -220), ShellStyle.ButtonKind.Gold), SettingDialog.ThemeTag);

        var info = ShopArt.IconButton(panel, SettingDialog.InfoTag, IconKind.Question, 76f, new Vector2(-240, 378), UiColor.Hex(0x8C6BFF), UiColor.Hex(0x4B2BB8));
        logic.BindButton(info, SettingDialog.InfoTag);
        // The form gets the node and not the button, so the disc and its icon can be hidden
        // together.
        logic.infoBt = info.Node;

        // Starts empty, to be filled through the form. Its box ends at -350, right where the OK
        // button begins.
        logic.versionText = ShopArt.Text(panel, "Version", new Label("", 26f) { Color = ShellStyle.SoftText, WordWrap = false }, new Vector2(520, 40), new Vector2(0, -330));
        var ok = ShellStyle.ChunkyButton(panel, "OkBt", "OK", new Vector2(240, 90), new Vector2(0, -395), ShellStyle.ButtonKind.Green);
        logic.BindClose(ok);
        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(282, 412)));
        return root;
    }

    /// <summary>
    /// Takes the button as an argument so that a call can create and bind it in one expression.
    /// </summary>
    private static void Bind(SettingDialog logic, Button button, string tag) => logic.BindButton(button, tag);

    /// <summary>An icon, a caption and an on/off switch: green with the knob right when on, grey with it left when off.</summary>
    private static Toggle SwitchRow(Node panel, string name, string caption, IconKind icon, Vector2 position)
    {
        var row = UiLayout.AddChild(panel, name + "Row", new Vector2(540, 104), position);
        row.AddComponent(new Image(ShopArt.RowBack, 28f) { RaycastTarget = false });
        UiLayout.AddChild(row, "Icon", new Vector2(64, 64), new Vector2(-220, 0)).AddComponent(new IconImage(icon));
        ShopArt.Text(row, "Caption", new Label(caption, 34f) { Bold = true, Color = ShellStyle.Text, Alignment = Alignment.MiddleLeft, WordWrap = false },
            new Vector2(280, 60), new Vector2(-40, 0));

        var sw = UiLayout.AddChild(row, name, new Vector2(130, 64), new Vector2(180, 0));
        // A transparent image over the whole switch. The bands and knobs above it turn raycasts
        // off, so taps on them fall through to this one.
        sw.AddComponent(new Image(Color.Clear, 32f));
        var on = UiLayout.AddChild(sw, "On", sw.Size);
        on.AddComponent(new Image(UiColor.Hex(0x6BEA8F), 32f) { GradientBottom = UiColor.Hex(0x1FAF55), RaycastTarget = false });
        // The knob's right edge is at 33 + 27 = 60 of 65, so it keeps 5 units to the end, the same
        // as above and below. The off knob mirrors this at -33, and the two texts take the
        // opposite sides.
        UiLayout.AddChild(on, "Knob", new Vector2(54, 54), new Vector2(33, 0)).AddComponent(new Image(Color.White) { Shape = ImageShape.Ellipse, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -3), RaycastTarget = false });
        ShopArt.Text(on, "Text", new Label("ON", 24f) { Bold = true, Color = ShellStyle.Text, WordWrap = false }, new Vector2(60, 40), new Vector2(-28, 0));
        var off = UiLayout.AddChild(sw, "Off", sw.Size);
        off.AddComponent(new Image(UiColor.Hex(0x8A86A6), 32f) { GradientBottom = UiColor.Hex(0x55516E), RaycastTarget = false });
        UiLayout.AddChild(off, "Knob", new Vector2(54, 54), new Vector2(-33, 0)).AddComponent(new Image(Color.White) { Shape = ImageShape.Ellipse, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -3), RaycastTarget = false });
        ShopArt.Text(off, "Text", new Label("OFF", 24f) { Bold = true, Color = ShellStyle.Text, WordWrap = false }, new Vector2(60, 40), new Vector2(28, 0));
        // Initialisers run in written order, so both graphics are in place before IsOn is set. The
        // switch starts on until the form sets the stored or chosen state.
        return sw.AddComponent(new Toggle { OnGraphic = on, OffGraphic = off, IsOn = true });
    }
}
