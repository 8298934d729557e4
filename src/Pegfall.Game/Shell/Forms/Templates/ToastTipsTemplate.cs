/*
 * Builds the toast's node tree, a box sized by its one text child; ToastTips finds the RichLabel
 * at init and supplies message, width and timing on opening.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Game.Shell.Forms.Templates;

/// <summary>A dark rounded box in the lower half that grows around its message; it does not catch the pointer.</summary>
public static class ToastTipsTemplate
{
    public static Node Build()
    {
        var (root, _) = ShellStyle.FormRoot<ToastTips>("ToastTips");
        var box = UiLayout.AddChild(root, "ToastBg", new Vector2(300, 90), new Vector2(0, -330));
        box.AddComponent(new Image(new Color(0.05f, 0.03f, 0.14f, 0.9f), 30f)
        {
            OutlineColor = ShellStyle.Gold,
            OutlineThickness = 3f,
            ShadowColor = ShellStyle.Shadow,
            ShadowOffset = new Vector2(0, -8),
            RaycastTarget = false,
        });
        box.AddComponent(new HorizontalLayoutGroup
        {
            Padding = new Padding(40, 40, 26, 26),
            ChildAlignment = Alignment.MiddleCenter,
            ControlChildWidth = true,
            ControlChildHeight = true,
        });
        // Replaces the starting 300 × 90 with the group's preferred size, text plus padding, so
        // the box follows its message.
        box.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize, VerticalFit = FitMode.PreferredSize });
        var text = UiLayout.AddChild(box, "ToastText", new Vector2(220, 40));
        text.AddComponent(new RichLabel("", 34f) { Color = ShellStyle.Text, LineSpacing = 1.1f });
        // ToastTips caps the text width through this element: a message preferring 700 is set to
        // 500 and wraps, one preferring 320 keeps 320.
        text.AddComponent(new LayoutElement());
        return root;
    }
}
