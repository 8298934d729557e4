/*
 * Builds the node tree of the loading screen, busy overlay, ad-loading mask and tips box in code,
 * and moves its spinners and floating tokens. OnRegistered calls BuildView, which fills the fields
 * that Show, SetProgress, ShowLoading and ShowTips later work on. AddSpinner and AddToken also
 * enter their nodes in two lists, which AnimateView walks on each Update. The drawer callbacks and
 * TitleText scale their alpha by the tint or state they receive, so a fade reaches the painted art
 * too. Node names and parent links matter, because other methods find parts through them.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shell.Loading;

// The view's art, drawn from shapes in design pixels (720 × 1280, origin at the centre, y up).
public sealed partial class ProgressViewComponent
{
    /// <summary>Sorting order of the whole view: above the "Tips" group (200) and every form's own order.</summary>
    public const int ViewSortingOrder = 1000;


    /// <summary>Seconds per turn of the busy spinners.</summary>
    private const float SpinSeconds = 0.9f;

    private readonly List<Node> _spinners = new();
    /// <summary>
    /// Home is the resting position that the bobbing is added to; Phase, in radians, shifts a
    /// token's place in the swing.
    /// </summary>
    private readonly List<(Node Node, Vector2 Home, float Phase)> _floaters = new();
    /// <summary>
    /// One clock for spinners and tokens, in unscaled seconds, so both keep moving while game time
    /// is paused.
    /// </summary>
    private float _animTime;

    /// <summary>The view's root: a design-pixel node under this component's node, sorted above the forms.</summary>
    internal Node viewRoot = null!;

    /// <summary>
    /// Must run before anything else touches the view, and once: the spinner and floater lists are
    /// added to without being cleared.
    /// </summary>
    private void BuildView()
    {
        viewRoot = Node.AddChild(UiLayout.CreateDesignRoot("ProgressView"));
        viewRoot.OverrideSorting = true;
        viewRoot.SortingOrder = ViewSortingOrder;

        // Bottom to top: a tips box must stay pressable over the overlays.
        rootNode = BuildLoadingScreen(viewRoot);
        // This overlay and the ad mask come back active; OnRegistered switches them off right
        // after the build.
        loadingNode = BuildBusyOverlay(viewRoot);
        adLoadingMask = BuildAdLoadingMask(viewRoot);
        tipsDialog = BuildTipsBox(viewRoot);
    }

    private void AnimateView(float realDelta)
    {
        _animTime += realDelta;
        // The angle comes from the clock, not from the last angle, so no error adds up: at 1.125 s
        // the remainder is 0.225 s, a quarter of 0.9, which gives -90.
        foreach (var s in _spinners)
            if (s.ActiveInHierarchy) s.LocalRotation = -360f * (_animTime % SpinSeconds) / SpinSeconds;
        // The tokens live under the loading screen, so their work is skipped while it is hidden.
        // The spinners belong to the other overlays and must be turned before this exit.
        if (!rootNode.ActiveInHierarchy) return;
        // Adding the swing to Home rather than to the current position prevents drift. A token
        // moves 10 units up and down, one full swing taking 2π / 2.2, about 2.9 s.
        foreach (var (node, home, phase) in _floaters)
            node.LocalPosition = home + new Vector2(0, 10f * MathF.Sin(_animTime * 2.2f + phase));
    }

    // ---- loading screen ----------------------------------------------------------------------------------

    private Node BuildLoadingScreen(Node parent)
    {
        var root = FullScreen(parent, "LoadingScreen");
        root.Active = false;
        // Show and Hide fade the screen through this group. OnRegistered finds it as a component
        // of the slider's parent, so it has to stay on the node that directly holds the bar.
        root.AddComponent(new CanvasGroup());

        FullScreen(root, "Background").AddComponent(new Image(ShellStyle.NightBlue) { GradientBottom = ShellStyle.Purple });
        Drawn(root, "Stars", new Vector2(720, 1280), Vector2.Zero, DrawStars);
        Drawn(root, "Pegs", new Vector2(720, 560), new Vector2(0, -40), DrawPegField);

        Drawn(root, "TitleGlow", new Vector2(680, 300), new Vector2(0, 330), DrawTitleGlow);
        var title = Sized(root, "Title", new Vector2(700, 180), new Vector2(0, 340));
        title.AddComponent(new TitleText("PEGFALL", 138f));

        // The differing phases keep the three tokens from bobbing in step.
        AddToken(root, IconKind.Coin, new Vector2(-170, 110), 0f, 74);
        AddToken(root, IconKind.Dollar, new Vector2(185, 20), 1.9f, 68);
        AddToken(root, IconKind.Energy, new Vector2(-40, -150), 3.7f, 64);

        // Frame and bar share one centre, which leaves 16 units of frame around the bar: (600 -
        // 568) / 2 and (78 - 46) / 2. The radius 39 is half the height, so the ends are round.
        var frame = Sized(root, "BarFrame", new Vector2(600, 78), new Vector2(0, -430));
        frame.AddComponent(new Image(ShellStyle.Ink, 39)
        {
            OutlineColor = ShellStyle.Gold,
            OutlineThickness = 5,
            ShadowColor = new Color(0, 0, 0, 0.45f),
            ShadowOffset = new Vector2(0, -10),
        });

        var barNode = Sized(root, "ProgressBar", new Vector2(568, 46), new Vector2(0, -430));
        // Display only: SetProgress moves the value, and OnSliderValueChanged turns it into the
        // percent text and the delayed completion.
        slider = barNode.AddComponent(new Slider
        {
            Interactable = false,
            BackgroundColor = UiColor.Hex(0x2B1656),
            FillColor = ShellStyle.GoldLight,
            FillColorBottom = UiColor.Hex(0xF08A12),
            CornerRadius = -1,
        });
        Drawn(root, "BarShine", new Vector2(548, 12), new Vector2(0, -418), (c, in w, r, tint) =>
            c.FillRect(w, r, new Color(1, 1, 1, 0.10f * tint.A), r.Height / 2));

        var percent = Sized(root, "ProgressText", new Vector2(300, 60), new Vector2(0, -430));
        progressText = percent.AddComponent(new ShadowLabel("0%", 36f) { Bold = true, Color = Color.White, Outline = true });

        // OnRegistered, StepText and ShowStep look this node up by name under the loading screen
        // and read its Label, so a new name or parent breaks them.
        var note = Sized(root, "NoteText", new Vector2(640, 50), new Vector2(0, -510));
        note.AddComponent(new ShadowLabel("", 28f) { Bold = true, Color = new Color(1, 1, 1, 0.9f) });

        // The right edge lies at 226 + 120 = 346, 14 units inside the screen's half width of 360.
        var version = Sized(root, "VersionText", new Vector2(240, 34), new Vector2(226, -612));
        versionText = version.AddComponent(new Label("", 22f) { Color = new Color(1, 1, 1, 0.55f), Alignment = Alignment.MiddleRight, WordWrap = false });
        return root;
    }

    private void AddToken(Node parent, IconKind kind, Vector2 at, float phase, float size)
    {
        var node = Sized(parent, "Token" + kind, new Vector2(size * 1.6f), at);
        node.AddComponent(new Image
        {
            Shape = ImageShape.Custom,
            RaycastTarget = false,
            Drawer = (c, in w, r, tint) =>
            {
                // A soft halo and a short trail, as if caught mid-bounce.
                c.FillEllipse(w, r.Center, new Vector2(size * 0.75f), ShellStyle.Gold.WithAlpha(0.16f * tint.A));
                // The discs climb 16 units a step and shrink to 0.36, 0.27 and 0.18 of the size.
                // For size 74 the last one reaches 48 + 13.3 = 61.3 above the centre, just past
                // the node's half height of 59.2.
                for (var i = 1; i <= 3; i++)
                    c.FillEllipse(w, r.Center + new Vector2(0, 16f * i), new Vector2(size * (0.45f - 0.09f * i)), Color.White.WithAlpha(0.07f * tint.A));
                IconPainter.Draw(c, w, kind, r.Center, size, tint.A);
            },
        });
        // AnimateView rewrites the node's position from this entry, so moving the token means
        // changing the stored home.
        _floaters.Add((node, at, phase));
    }

    private static void DrawStars(ICanvas c, in Matrix3x2 w, RectF r, Color tint)
    {
        // A fixed pattern, so screenshots compare from run to run.
        for (var i = 0; i < 70; i++)
        {
            // The remainders scatter the stars within ±350 by ±620, inside the 720 × 1280 area.
            // Star 10 gives 1375 % 700 - 350 = 325 and about 2113 % 1240 - 620 = 253.
            var x = (i * 137.5f) % 700 - 350;
            var y = (i * 211.3f) % 1240 - 620;
            var radius = 1.2f + (i % 3) * 0.9f;
            c.FillEllipse(w, new Vector2(x, y), new Vector2(radius), Color.White.WithAlpha((0.2f + (i % 4) * 0.1f) * tint.A));
        }
    }

    private static void DrawPegField(ICanvas c, in Matrix3x2 w, RectF r, Color tint)
    {
        // Staggered rows widening downwards, like the board the player is about to see.
        for (var row = 0; row < 6; row++)
        {
            var y = r.Top - 50 - row * 88;
            // Rows hold 4 to 9 pegs centred on x = 0. One more peg moves the row's start by half a
            // gap, from -138 to -184, and that makes the stagger.
            var count = 4 + row;
            var gap = 92f;
            var x0 = -gap * (count - 1) / 2;
            for (var i = 0; i < count; i++)
            {
                var p = new Vector2(x0 + i * gap, y);
                // Drops pegs too near the screen edge. Row 4 keeps its outer pegs at ±322, while
                // row 5 loses those at ±368 and shows 7 of 9.
                if (MathF.Abs(p.X) > 330) continue;
                var fade = tint.A * (0.55f + 0.08f * row);
                // Paint order builds the peg: glow, dark disc 3 units lower as its edge, gold
                // face, then the highlight.
                c.FillEllipse(w, p, new Vector2(20), ShellStyle.Gold.WithAlpha(0.14f * fade));
                c.FillEllipse(w, p + new Vector2(0, -3), new Vector2(12), ShellStyle.GoldDark.WithAlpha(fade));
                c.FillEllipse(w, p, new Vector2(11), ShellStyle.Gold.WithAlpha(fade));
                c.FillEllipse(w, p + new Vector2(-3, 4), new Vector2(4), Color.White.WithAlpha(0.8f * fade));
            }
        }
    }

    private static void DrawTitleGlow(ICanvas c, in Matrix3x2 w, RectF r, Color tint)
    {
        // Many faint layers stacked: a soft halo without visible rings.
        const int layers = 24;
        for (var i = 0; i < layers; i++)
        {
            // The cast matters: whole-number division would give 0 for each layer and make them
            // all full size. The scale runs from 1 down to 1/24, so the layers overlap most at the
            // centre, reaching about 0.32 alpha there with ordinary blending.
            var k = 1f - i / (float)layers;
            c.FillEllipse(w, r.Center, new Vector2(r.Width / 2 * k, r.Height / 2 * k), UiColor.Hex(0xFFB020).WithAlpha(0.016f * tint.A));
        }
    }

    // ---- busy overlay ------------------------------------------------------------------------------------

    private Node BuildBusyOverlay(Node parent)
    {
        var root = FullScreen(parent, "Loading");
        var blocker = FullScreen(root, "Blocker");
        // One image both dims the screen and stops touches, so ShowLoading(true), which disables
        // it, takes away both.
        loadingBlocker = blocker.AddComponent(new Image(new Color(0.02f, 0.01f, 0.08f, 0.45f)));

        var box = Sized(root, "Box", new Vector2(170, 170), Vector2.Zero);
        // The box is no raycast target, so with the blocker disabled it does not catch touches
        // itself.
        box.AddComponent(new Image(ShellStyle.PanelBottom.WithAlpha(0.92f), 36)
        {
            OutlineColor = ShellStyle.Gold.WithAlpha(0.8f),
            OutlineThickness = 4,
            ShadowColor = new Color(0, 0, 0, 0.4f),
            ShadowOffset = new Vector2(0, -8),
            RaycastTarget = false,
        });
        AddSpinner(box, 52f);
        return root;
    }

    /// <summary>
    /// Paints a fixed ring, arc and head dot; the motion comes from AnimateView turning the whole
    /// node. The node is 2.4 radii wide to leave room for the 12-unit stroke.
    /// </summary>
    private void AddSpinner(Node parent, float radius)
    {
        var spinner = Sized(parent, "Spinner", new Vector2(radius * 2.4f), Vector2.Zero);
        spinner.AddComponent(new Image
        {
            Shape = ImageShape.Custom,
            RaycastTarget = false,
            Drawer = (c, in w, r, tint) =>
            {
                c.StrokeEllipse(w, r.Center, new Vector2(radius), Color.White.WithAlpha(0.15f * tint.A), 12f);
                c.StrokeEllipse(w, r.Center, new Vector2(radius), ShellStyle.Gold.WithAlpha(tint.A), 12f, 0f, 250f);
                // The dot sits at angle 0, where the gold arc begins, and so rounds off that end.
                var head = r.Center + new Vector2(radius, 0);
                c.FillEllipse(w, head, new Vector2(8f), ShellStyle.GoldLight.WithAlpha(tint.A));
            },
        });
        _spinners.Add(spinner);
    }

    // ---- ad-loading mask ---------------------------------------------------------------------------------

    private Node BuildAdLoadingMask(Node parent)
    {
        var root = FullScreen(parent, "AdLoadingMask");
        FullScreen(root, "Blocker").AddComponent(new Image(new Color(0.02f, 0.01f, 0.08f, 0.62f)));
        var box = Sized(root, "Box", new Vector2(300, 250), Vector2.Zero);
        box.AddComponent(new Image(ShellStyle.PanelTop, 40)
        {
            GradientBottom = ShellStyle.PanelBottom,
            OutlineColor = ShellStyle.Gold,
            OutlineThickness = 4,
            ShadowColor = new Color(0, 0, 0, 0.45f),
            ShadowOffset = new Vector2(0, -10),
            RaycastTarget = false,
        });
        // The icon is a sibling of the spinner, not its child, so it stays upright while the ring
        // turns.
        var ring = Sized(box, "Ring", new Vector2(150, 150), new Vector2(0, 30));
        Sized(ring, "Icon", new Vector2(76, 76), Vector2.Zero).AddComponent(new IconImage(IconKind.Video));
        AddSpinner(ring, 58f);
        var label = Sized(box, "Text", new Vector2(280, 50), new Vector2(0, -82));
        label.AddComponent(new LocalizedLabel("Loading...", 30f) { Bold = true, Color = ShellStyle.GoldLight });
        return root;
    }

    // ---- tips box ----------------------------------------------------------------------------------------

    private Node BuildTipsBox(Node parent)
    {
        var root = FullScreen(parent, "TipsDialog");
        root.Active = false;
        FullScreen(root, "Backdrop").AddComponent(new Image(new Color(0.02f, 0.01f, 0.08f, 0.6f)));

        // ShowTips finds "DialogBG" by name, then "Title" and "Content" beneath it, and uses the
        // results without a null check. Keep these names, their nesting and the label types.
        var bg = Sized(root, "DialogBG", new Vector2(620, 480), new Vector2(0, 20));
        bg.AddComponent(new Image(ShellStyle.PanelTop, 44)
        {
            GradientBottom = ShellStyle.PanelBottom,
            OutlineColor = ShellStyle.Gold,
            OutlineThickness = 6,
            ShadowColor = new Color(0, 0, 0, 0.5f),
            ShadowOffset = new Vector2(0, -14),
        });
        Drawn(bg, "Ribbon", new Vector2(560, 96), new Vector2(0, 168), (c, in w, r, tint) =>
        {
            c.FillRect(w, r, ShellStyle.Ink.WithAlpha(0.55f * tint.A), 30);
            c.DrawLine(w, new Vector2(r.Left + 40, r.Bottom + 2), new Vector2(r.Right - 40, r.Bottom + 2), 3, ShellStyle.Gold.WithAlpha(0.6f * tint.A));
        });

        var title = Sized(bg, "Title", new Vector2(530, 80), new Vector2(0, 168));
        title.AddComponent(new ShadowLabel("", 50f)
        {
            Bold = true,
            Color = ShellStyle.Gold,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 26f,
            FontSizeMax = 50f,
        });

        var content = Sized(bg, "Content", new Vector2(540, 200), new Vector2(0, 12));
        content.AddComponent(new RichLabel("", 34f)
        {
            Color = Color.White,
            AutoSize = true,
            FontSizeMin = 20f,
            FontSizeMax = 34f,
            LineSpacing = 1.1f,
        });

        // The buttons keep their own size: two of 250 with a gap of 34 take 534 of the 580 units.
        var row = Sized(bg, "Buttons", new Vector2(580, 110), new Vector2(0, -158));
        row.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 34,
            ChildAlignment = Alignment.MiddleCenter,
            ControlChildWidth = false,
            ControlChildHeight = false,
        });
        // Child order is the contract: the negative button first, the positive second.
        AddTipsButton(row, "NoButton", UiColor.Hex(0xFF8A5C), UiColor.Hex(0xD2332E));
        AddTipsButton(row, "YesButton", UiColor.Hex(0x6BEB8A), UiColor.Hex(0x1F9A48));
        return root;
    }

    /// <summary>
    /// The position is left at zero because the row's layout group places the button.
    /// </summary>
    private static void AddTipsButton(Node parent, string name, Color top, Color bottom)
    {
        var node = Sized(parent, name, new Vector2(250, 96), Vector2.Zero);
        var face = node.AddComponent(new Image(top, 48)
        {
            GradientBottom = bottom,
            OutlineColor = new Color(1, 1, 1, 0.6f),
            OutlineThickness = 3,
            ShadowColor = new Color(0, 0, 0, 0.45f),
            ShadowOffset = new Vector2(0, -9),
        });
        // ShowTips gathers the Button components of the whole box and picks them by index, so a
        // further Button ahead of these two would shift both roles.
        node.AddComponent(new Button { TargetGraphic = face });
        // SetButtonLabel writes to the Label it finds under the button, so a second label placed
        // before this one would take the text.
        var label = Sized(node, "Text", new Vector2(230, 80), new Vector2(0, 3));
        label.AddComponent(new ShadowLabel("", 42f)
        {
            Bold = true,
            Color = Color.White,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 22f,
            FontSizeMax = 42f,
        });
    }

    // ---- helpers -----------------------------------------------------------------------------------------

    private static Node FullScreen(Node parent, string name) =>
        Sized(parent, name, new Vector2(UiLayout.DesignWidth, UiLayout.DesignHeight), Vector2.Zero);

    private static Node Sized(Node parent, string name, Vector2 size, Vector2 at) => UiLayout.AddChild(parent, name, size, at);

    /// <summary>
    /// Adds pure decoration: with RaycastTarget off, the art does not take touches meant for what
    /// lies beneath.
    /// </summary>
    private static Node Drawn(Node parent, string name, Vector2 size, Vector2 at, ImageDrawer draw)
    {
        var node = Sized(parent, name, size, at);
        node.AddComponent(new Image { Shape = ImageShape.Custom, Drawer = draw, RaycastTarget = false });
        return node;
    }

    /// <summary>A label whose text is a dictionary key, looked up when drawn (the dictionary loads after the view is built).</summary>
    private sealed class LocalizedLabel : ShadowLabel
    {
        private readonly string _key;

        public LocalizedLabel(string key, float fontSize) : base(key, fontSize)
        {
            // Kept apart from Text, which OnDraw overwrites with the translation; looking that up
            // again would use the wrong key.
            _key = key;
        }

        protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
        {
            // Has to come before the base call, which paints Text. While there is no localization
            // yet, the key itself shows.
            if (GF.Localization is { } localization) Text = localization.GetLocalString(_key);
            base.OnDraw(canvas, state, rect);
        }
    }

    /// <summary>
    /// The big gold title: a dark extrusion, an orange rim, a gold face with a paler upper half. Drawn by hand so
    /// the layers line up exactly.
    /// </summary>
    private sealed class TitleText : Graphic
    {
        private readonly string _text;
        private readonly float _size;

        public TitleText(string text, float size)
        {
            _text = text;
            _size = size;
            RaycastTarget = false;
        }

        protected override void OnDraw(ICanvas canvas, in DrawState state, RectF rect)
        {
            var a = state.Alpha;
            // The final flag must match the one in the DrawText calls, or the centring would rest
            // on the wrong size.
            var m = canvas.Fonts.Measure(_text, _size, true);
            // With y up, the top edge is the centre plus half the height: a 500 × 140 text centred
            // on 0 starts at (-250, 70).
            var topLeft = new Vector2(rect.Center.X - m.X / 2, rect.Center.Y + m.Y / 2);
            var w = state.World;
            // Six copies, deepest first, so nearer ones cover it: from (3, -12) in pure Ink to
            // (0.5, -2), one sixth of the way to Ink.
            for (var i = 12; i >= 2; i -= 2)
                canvas.DrawText(w, _text, topLeft + new Vector2(i * 0.25f, -i), _size, Color.Lerp(UiColor.Hex(0x5A1E00), ShellStyle.Ink, i / 12f).MultiplyAlpha(a), true);
            // Eight copies, 45 degrees apart and 4.5 units out, leave an even rim once the face
            // covers their middle.
            for (var k = 0; k < 8; k++)
            {
                var ang = k * MathF.PI / 4;
                canvas.DrawText(w, _text, topLeft + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * 4.5f, _size, UiColor.Hex(0xE0600C).MultiplyAlpha(a), true);
            }
            canvas.DrawText(w, _text, topLeft, _size, ShellStyle.Gold.MultiplyAlpha(a), true);
            // The upper half of the face catches the light.
            canvas.PushClip(w, new RectF(rect.Left, topLeft.Y - m.Y * 0.5f, rect.Width, m.Y * 0.5f + 10));
            // The same origin as the gold face, so the paler copy covers it exactly from
            // mid-height upwards.
            canvas.DrawText(w, _text, topLeft, _size, ShellStyle.GoldLight.MultiplyAlpha(a), true);
            // Balances the push; otherwise later drawing on this canvas would stay clipped to the
            // title.
            canvas.PopClip();
        }
    }
}
