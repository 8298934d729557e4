/*
 * Builds a modal dialog by hand from nodes, images, labels and a button, then drives it through a
 * real EngineRuntime to check drawing and clicking. BuildDialog returns a detached tree, and the
 * test adds it under the runtime's root after attaching the event system. Drawing is checked first
 * on a recording canvas. Pointer samples and ticks then alternate, because input set on the
 * runtime takes effect when a frame runs.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Events;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Engine.Tests.Ui;

/// <summary>A dialog built as a template would build it, driven through a real runtime frame loop.</summary>
public class DialogTemplateTests
{
    private static Node BuildDialog(Action<string> onButton)
    {
        var root = UiLayout.CreateDesignRoot("CommonDialog");

        var dim = root.AddChild("Mask");
        UiLayout.Stretch(dim);
        dim.AddComponent(new Image(new Color(0, 0, 0, 0.6f)));

        var panel = UiLayout.Place(root.AddChild("DialogBG"), 60, 380, 600, 520);
        panel.AddComponent(new Image(UiColor.Hex(0x3A1C71), cornerRadius: 36)
        {
            GradientBottom = UiColor.Hex(0x1B0E3D),
            OutlineColor = UiColor.Hex(0xFFD23F),
            OutlineThickness = 4,
            ShadowColor = new Color(0, 0, 0, 0.4f),
        });

        var title = panel.AddChild("Title");
        UiLayout.Anchor(title, AnchorPoint.Top, new Vector2(0, -70), new Vector2(520, 80));
        title.AddComponent(new Label("NOTICE", 48) { Bold = true, Color = UiColor.Hex(0xFFD23F) });

        var content = panel.AddChild("Content");
        // The insets leave a text area of 520 by 240 inside the 600 by 520 panel, clear of the
        // title above and the button below.
        UiLayout.Stretch(content, left: 40, top: 130, right: 40, bottom: 150);
        content.AddComponent(new RichLabel("Put <sprite=1>40 in my wallet", 34));

        var ok = panel.AddChild("OK");
        UiLayout.Anchor(ok, AnchorPoint.Bottom, new Vector2(0, 80), new Vector2(260, 90));
        ok.AddComponent(new Image(UiColor.Hex(0x2BB673), cornerRadius: 45) { ShadowColor = new Color(0, 0, 0, 0.35f) });
        var button = ok.AddComponent(new Button { Tag = "OK" });
        // The listener reads Tag when the click happens, so a tag changed after building would be
        // the one reported.
        button.OnClick.AddListener(() => onButton(button.Tag));
        var caption = ok.AddChild("Label");
        UiLayout.Stretch(caption);
        caption.AddComponent(new Label("OK", 40) { Bold = true });

        return root;
    }

    [Fact]
    public void A_template_dialog_draws_its_texts_and_reports_its_button_tag()
    {
        var runtime = new EngineRuntime(new EngineServices { DataDirectory = Path.Combine(Path.GetTempPath(), "pegfall-ui-tests") });
        var events = UiEventSystem.Attach(runtime);
        var tags = new List<string>();
        var dialog = runtime.Root.AddChild(BuildDialog(tags.Add));

        var canvas = new RecordingCanvas();
        var renderer = new SceneRenderer();
        renderer.Render(runtime.Root, canvas);
        Assert.NotNull(canvas.FindText("NOTICE"));
        // The sprite tag adds no characters to PlainText, so "<sprite=1>40" reads as "40".
        Assert.Equal("Put 40 in my wallet", dialog.FindDescendant("Content")!.GetComponent<RichLabel>()!.PlainText);
        Assert.Equal(0, canvas.ClipDepth);

        // Press the button where it is drawn: in the world, on the frame loop.
        var ok = dialog.FindDescendant("OK")!;
        var at = UiLayout.WorldCenter(ok);
        Assert.InRange(at.Y, -6.4f, 6.4f);
        Assert.True(events.Order < FrameOrder.UiForms);
        runtime.Input.SetPointer(at, true);
        runtime.Tick(1 / 60f);
        // A press alone reports nothing; the tag arrives once the pointer is released over the
        // same button.
        Assert.Empty(tags);
        Assert.True(events.CurrentPointerOverUI);
        // A new input frame starts here so that press and release reach the event system in
        // separate ticks.
        runtime.Input.BeginFrame();
        runtime.Input.SetPointer(at, false);
        runtime.Tick(1 / 60f);
        Assert.Equal(new[] { "OK" }, tags);

        // A press on the dimmed mask outside the panel goes nowhere but is still over UI.
        runtime.Input.BeginFrame();
        // World y -6 is design y -600: below the panel's lower edge at -260, yet within the mask,
        // which reaches -640.
        runtime.Input.SetPointer(new Vector2(0, -6f), true);
        runtime.Tick(1 / 60f);
        Assert.True(events.CurrentPointerOverUI);
    }
}
