/*
 * Builds the node tree of the spin-again dialog and hands the parts its logic needs to the
 * SlotsAgainDialog that FormRoot returns beside the root. Build is the entry, listed in
 * TemplateCatalog under Name; it lays out the panel, calls MiniMachine for the picture and binds
 * the buttons by tag. DrawBulbs and DrawLever are passed to DialogArt.Painted as callbacks and
 * work from the rectangle and tint they are given. Both treat y as growing upwards, so rect.Bottom
 * is the smaller value.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Dialogs.Templates;

/// <summary>The spin-again dialog: a little slot machine waiting for one more pull, the offer and a way out.</summary>
public static class SlotsAgainDialogTemplate
{
    public const string Name = "SlotsAgainDialog";
    public const string Title = "SPIN AGAIN";
    public const string Line = "One more spin?";

    /// <summary>
    /// Icons of the reels from left to right; MiniMachine indexes this with 0 to 2, so it needs at
    /// least three entries.
    /// </summary>
    private static readonly IconKind[] ReelIcons = [IconKind.Coin, IconKind.Dollar, IconKind.Energy];

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<SlotsAgainDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(620, 720), new Vector2(0, 20));
        logic.rays = DialogArt.Sunburst(panel, new Vector2(0, 130), 420f);
        ShellStyle.TitleRibbon(panel, Title, 440f);
        MiniMachine(panel, new Vector2(0, 130));

        // Wrapping is off, so a longer text shrinks from 46 down to 28 to stay on its one line.
        var line = UiLayout.AddChild(panel, "Des", new Vector2(540, 70), new Vector2(0, -50));
        line.AddComponent(new Label(Line, 46f) { Bold = true, Color = ShellStyle.Text, WordWrap = false, AutoSize = true, FontSizeMin = 28f, FontSizeMax = 46f });
        logic.desTextNode = line;

        var again = ShellStyle.ChunkyButton(panel, SlotsAgainDialog.AgainTag, RewardDialog.FreeLabel, new Vector2(340, 112), new Vector2(0, -170), ShellStyle.ButtonKind.Green);
        logic.adIcon = DialogArt.AdBadge(again);
        logic.BindButton(again, SlotsAgainDialog.AgainTag);

        // This button and the close button below are bound to the same NoTag, so the logic gets
        // the same answer from either.
        logic.BindButton(DialogArt.TextButton(panel, RewardDialog.NoTag, DialogArt.NoThanks, new Vector2(0, -280)), RewardDialog.NoTag);

        // Sits 28 units in from the panel's right and top edges: half of 620 by 720 is 310 by 360.
        logic.closeBt = ShellStyle.CloseButton(panel, new Vector2(282, 332));
        logic.BindButton(logic.closeBt, RewardDialog.NoTag);
        return root;
    }

    /// <summary>A cabinet with marquee bulbs, three reels showing coin, dollar and energy, and its lever.</summary>
    private static void MiniMachine(Node parent, Vector2 position)
    {
        var machine = UiLayout.AddChild(parent, "Machine", new Vector2(400, 230), position);
        // Spans x 192 to 252 (222 plus or minus 30), just past the cabinet's right edge at 190.
        var lever = UiLayout.AddChild(machine, "Lever", new Vector2(60, 170), new Vector2(222, 10));
        DialogArt.Painted(lever, DrawLever);
        var cabinet = UiLayout.AddChild(machine, "Cabinet", new Vector2(380, 220));
        cabinet.AddComponent(new Image(UiColor.Hex(0xE8356A), 34f)
        {
            GradientBottom = UiColor.Hex(0x7A1040),
            OutlineColor = ShellStyle.GoldLight,
            OutlineThickness = 6f,
            ShadowColor = ShellStyle.Shadow,
            ShadowOffset = new Vector2(0, -10),
            RaycastTarget = false,
        });
        var bulbs = UiLayout.AddChild(cabinet, "Bulbs", new Vector2(380, 220));
        DialogArt.Painted(bulbs, DrawBulbs);
        // Window centres fall at x = -110, 0 and 110; at 100 wide that leaves gaps of 10.
        for (var i = 0; i < 3; i++)
        {
            var window = UiLayout.AddChild(cabinet, "Reel" + i, new Vector2(100, 130), new Vector2(-110 + i * 110, -4));
            window.AddComponent(new Image(UiColor.Hex(0xFFFFFF), 16f)
            {
                GradientBottom = UiColor.Hex(0xD9D4F0),
                OutlineColor = ShellStyle.GoldDark,
                OutlineThickness = 4f,
                RaycastTarget = false,
            });
            UiLayout.AddChild(window, "Icon", new Vector2(76, 76)).AddComponent(new IconImage(ReelIcons[i]));
        }
        // Added after the windows so that it draws over the icons, at the windows' own centre
        // height of -4. It reaches 10 past the outer windows, whose edges are at -160 and 160.
        var payLine = UiLayout.AddChild(cabinet, "PayLine", new Vector2(340, 4), new Vector2(0, -4));
        payLine.AddComponent(new Image(new Color(1f, 0.25f, 0.35f, 0.75f)) { RaycastTarget = false });
    }

    /// <summary>
    /// Takes only the alpha of the tint, multiplied into each colour, so the bulbs fade with the
    /// picture but keep their own hues.
    /// </summary>
    private static void DrawBulbs(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        const int perSide = 9;
        for (var i = 0; i < perSide; i++)
        {
            // Dividing by perSide - 1 puts the first and last bulbs 30 from the sides: a width of
            // 380 gives 320 / 8 = 40 between bulbs.
            var x = rect.Left + 30 + i * (rect.Width - 60) / (perSide - 1);
            foreach (var y in new[] { rect.Top - 14, rect.Bottom + 14 })
            {
                // Even columns are lit, so a row starts and ends with a lit bulb and has five lit
                // out of nine.
                var on = i % 2 == 0;
                var c = on ? new Color(1f, 0.93f, 0.55f, tint.A) : new Color(1f, 0.6f, 0.3f, 0.7f * tint.A);
                // The glow goes down before the bulb, or it would tint the bulb's face.
                if (on) canvas.FillEllipse(world, new Vector2(x, y), new Vector2(11), new Color(1f, 0.9f, 0.4f, 0.35f * tint.A));
                canvas.FillEllipse(world, new Vector2(x, y), new Vector2(6.5f), c);
            }
        }
    }

    private static void DrawLever(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        // For the 170 high lever the shaft is 120 tall, from 20 above the bottom to 30 below the
        // top. The base and the knob are painted afterwards and cover its two ends.
        canvas.FillRect(world, new RectF(c.X - 8, rect.Bottom + 20, 16, rect.Height - 50), new Color(0.72f, 0.75f, 0.85f, tint.A), 8f);
        canvas.FillRect(world, new RectF(c.X - 22, rect.Bottom, 44, 40), new Color(0.35f, 0.1f, 0.3f, tint.A), 10f);
        canvas.FillEllipse(world, new Vector2(c.X, rect.Top - 22), new Vector2(22), new Color(1f, 0.25f, 0.35f, tint.A));
        canvas.FillEllipse(world, new Vector2(c.X - 7, rect.Top - 15), new Vector2(7), new Color(1f, 1f, 1f, 0.6f * tint.A));
    }
}
