/*
 * Builds the ad screen's node tree once and then refills it for each ad. Build hangs the tree,
 * hidden, under a parent; Open later stores the ad's state, calls ApplyCreative for the texts and
 * colours that depend on the advertiser, and runs Tick, whose Refresh sets what depends on time
 * and reward. The custom drawers are closures over this component: they read Creative, Elapsed,
 * Seconds and _animTime when they paint, so a new ad needs no new nodes. Presses travel the other
 * way, from the button listeners set here to PressBody, PressClose, Resume and ConfirmClose.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Ads;

// The overlay's art in design pixels (720 × 1280, origin at the centre, y up). It is the network's own screen,
// so it draws in the advertiser's colours rather than the game's.
public sealed partial class AdOverlay
{
    /// <summary>Above the built-in view (1000) and every form: a shown ad covers the whole game.</summary>
    public const int OverlaySortingOrder = 2000;

    /// <summary>
    /// Shared by the track, the fill's starting position and Refresh, which scales the fill from
    /// it; the bar stays aligned only while all three use this one value.
    /// </summary>
    private const float ProgressWidth = 640f;

    private static readonly Color Ink = UiColor.Hex(0x1C1633);
    private static readonly Color Grey = UiColor.Hex(0x6E6A80);

    /// <summary>
    /// These fields are non-null only after BuildLayout has run, which Build does before it hands
    /// the overlay out. An instance made with new alone would throw on its first use, since even
    /// IsConfirming reads confirmBox.
    /// </summary>
    internal Image backdrop = null!;
    internal Node scene = null!;
    internal Button sceneBt = null!;
    internal Label headline = null!;
    internal Node infoCard = null!;
    internal Button infoBt = null!;
    internal Image appIcon = null!;
    internal Label appName = null!;
    internal Label tagline = null!;
    internal Label rating = null!;
    internal Button ctaBt = null!;
    internal Image ctaFace = null!;
    internal ShadowLabel ctaText = null!;
    internal Node countdown = null!;
    internal Node soundMark = null!;
    /// <summary>
    /// This node's Active flag is the stored value behind Muted; there is no separate field, so
    /// hiding or showing the slash also changes what Muted returns.
    /// </summary>
    internal Node mutedSlash = null!;
    internal Label countdownText = null!;
    internal Button closeBt = null!;
    internal Node rewardPill = null!;
    internal Label rewardNote = null!;
    internal Node rewardCheck = null!;
    internal Node progressFill = null!;
    internal Label networkText = null!;
    internal Label sponsoredText = null!;
    /// <summary>
    /// Its Active flag is the whole "question is being asked" state: IsConfirming reads it, Tick
    /// holds Elapsed while it is set, and PressBody and PressClose return early.
    /// </summary>
    internal Node confirmBox = null!;
    internal Button resumeBt = null!;
    internal Button quitBt = null!;

    /// <summary>
    /// Seconds of animation since Open, which resets it. Tick advances it even while the close
    /// question holds Elapsed still, so the scene, the icon and the button's breathing keep moving.
    /// </summary>
    private float _animTime;
    /// <summary>
    /// Set to 1 by PressBody and lowered by 0.08 in each Refresh, so it fades by number of
    /// refreshes rather than by time: 13 of them bring it back to 0. It adds up to 6% to the
    /// button's scale.
    /// </summary>
    private float _ctaPulse;

    /// <summary>Builds the overlay, hidden, under <paramref name="parent"/>.</summary>
    public static AdOverlay Build(Node parent)
    {
        var root = parent.AddChild(UiLayout.CreateDesignRoot("AdOverlay"));
        root.OverrideSorting = true;
        root.SortingOrder = OverlaySortingOrder;
        // The component sits on the root itself, so Node.Active in Open and Close shows or hides
        // the entire overlay.
        var overlay = root.AddComponent(new AdOverlay());
        overlay.BuildLayout(root);
        // Hidden until Open, which switches the node on only after the state and the creative are
        // in place.
        root.Active = false;
        return overlay;
    }

    private void BuildLayout(Node root)
    {
        // The full-screen backdrop takes every press that misses the ad's controls: nothing below is reachable.
        backdrop = Add(root, "Backdrop", new Vector2(UiLayout.DesignWidth, UiLayout.DesignHeight), Vector2.Zero)
            .AddComponent(new Image(Color.Black) { RaycastTarget = true });
        // Added straight after the backdrop, so the darkening lies over the backdrop's colours but
        // under the scene, card and controls that follow.
        Add(root, "Vignette", new Vector2(UiLayout.DesignWidth, UiLayout.DesignHeight), Vector2.Zero).AddComponent(new Image
        {
            Shape = ImageShape.Custom,
            RaycastTarget = false,
            Drawer = (c, in w, r, tint) =>
            {
                // The y axis points up, so this strip hangs 200 units down from the top edge and
                // the next one rises 260 from the bottom edge. Both are darkest at the screen's
                // edge. Multiplying by tint.A lets hand-drawn art follow the image's opacity.
                c.FillGradient(w, new RectF(r.Left, r.Top - 200, r.Width, 200), new Color(0, 0, 0, 0.55f * tint.A), Color.Clear);
                c.FillGradient(w, new RectF(r.Left, r.Bottom, r.Width, 260), Color.Clear, new Color(0, 0, 0, 0.5f * tint.A));
            },
        });

        scene = Add(root, "Scene", new Vector2(720, 720), new Vector2(0, 190));
        var sceneImage = scene.AddComponent(new Image
        {
            Shape = ImageShape.Custom,
            Drawer = (c, in w, r, tint) => Creative.PaintScene(c, w, r, _animTime, tint.A),
        });
        // The press effects are switched off because the target is a large piece of art that
        // should not shrink or change tint when touched; the press only reports a click through
        // PressBody.
        sceneBt = scene.AddComponent(new Button { TargetGraphic = sceneImage, PressScale = 1f, Transition = SelectableTransition.None });
        sceneBt.OnClick.AddListener(PressBody);

        // Spans y 465 to 535, inside the scene's -170 to 550, so with RaycastTarget off a press on
        // the headline still reaches the scene button.
        headline = Add(root, "Headline", new Vector2(660, 70), new Vector2(0, 500)).AddComponent(new ShadowLabel("", 46f)
        {
            Bold = true,
            Color = Color.White,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 26f,
            FontSizeMax = 46f,
            RaycastTarget = false,
        });

        BuildInfoCard(root);
        BuildTopBar(root);
        BuildFooter(root);
        // Comes last so that the question and its dimmer lie over all the other controls.
        BuildConfirmBox(root);
    }

    private void BuildInfoCard(Node root)
    {
        // Left and right halves share one grid: the icon covers x -300 to -150, while name,
        // tagline and stars all start at -130 (centre minus half the width, as in 75 - 205).
        // Changing a width means moving the centre too, or the left edges no longer line up.
        infoCard = Add(root, "InfoCard", new Vector2(660, 330), new Vector2(0, -330));
        var card = infoCard.AddComponent(new Image(Color.White, 36f)
        {
            ShadowColor = new Color(0, 0, 0, 0.35f),
            ShadowOffset = new Vector2(0, -10),
        });
        infoBt = infoCard.AddComponent(new Button { TargetGraphic = card, PressScale = 1f, Transition = SelectableTransition.None });
        infoBt.OnClick.AddListener(PressBody);

        var icon = Add(infoCard, "AppIcon", new Vector2(150, 150), new Vector2(-225, 60));
        appIcon = icon.AddComponent(new Image
        {
            Shape = ImageShape.Custom,
            RaycastTarget = false,
            Drawer = (c, in w, r, tint) =>
            {
                // Paint order matters: the shadow, dropped 6 units, then the gradient tile, then
                // the mark. An earlier place for the mark would hide it under the tile.
                c.FillRect(w, new RectF(r.X, r.Y - 6, r.Width, r.Height), new Color(0, 0, 0, 0.2f * tint.A), 34);
                c.FillGradient(w, r, Creative.Top.WithAlpha(tint.A), Creative.Bottom.WithAlpha(tint.A), 34);
                Creative.PaintIcon(c, w, r, _animTime, tint.A);
            },
        });

        appName = Add(infoCard, "AppName", new Vector2(410, 56), new Vector2(75, 112)).AddComponent(new Label("", 42f)
        {
            Bold = true,
            Color = Ink,
            Alignment = Alignment.MiddleLeft,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 24f,
            FontSizeMax = 42f,
            RaycastTarget = false,
        });
        tagline = Add(infoCard, "Tagline", new Vector2(410, 64), new Vector2(75, 56)).AddComponent(new Label("", 25f)
        {
            Color = Grey,
            Alignment = Alignment.UpperLeft,
            AutoSize = true,
            FontSizeMin = 18f,
            FontSizeMax = 25f,
            RaycastTarget = false,
        });
        Add(infoCard, "Stars", new Vector2(200, 36), new Vector2(-30, 2)).AddComponent(new Image
        {
            Shape = ImageShape.Custom,
            RaycastTarget = false,
            Drawer = (c, in w, r, tint) => DrawStars(c, w, r, Creative.Rating, tint.A),
        });
        rating = Add(infoCard, "Rating", new Vector2(220, 36), new Vector2(180, 2)).AddComponent(new Label("", 24f)
        {
            Color = Grey,
            Alignment = Alignment.MiddleLeft,
            WordWrap = false,
            RaycastTarget = false,
        });

        var cta = Add(infoCard, "CtaBt", new Vector2(600, 108), new Vector2(0, -95));
        ctaFace = cta.AddComponent(new Image(Color.White, 54f)
        {
            ShadowOffset = new Vector2(0, -8),
            OutlineColor = new Color(1, 1, 1, 0.5f),
            OutlineThickness = 3f,
        });
        Add(cta, "Shine", new Vector2(540, 26), new Vector2(0, 28)).AddComponent(new Image(new Color(1, 1, 1, 0.25f), 13f) { RaycastTarget = false });
        ctaText = Add(cta, "Label", new Vector2(560, 90), new Vector2(0, 2)).AddComponent(new ShadowLabel("", 48f)
        {
            Bold = true,
            Color = Color.White,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 26f,
            FontSizeMax = 48f,
            RaycastTarget = false,
        });
        // Refresh writes this node's LocalScale for the breathing and the click pulse, so
        // PressScale stays at 1 and leaves the scale to it.
        ctaBt = cta.AddComponent(new Button { TargetGraphic = ctaFace, PressScale = 1f });
        ctaBt.OnClick.AddListener(PressBody);
    }

    private void BuildTopBar(Node root)
    {
        var pill = Add(root, "Sponsored", new Vector2(200, 56), new Vector2(-240, 590));
        pill.AddComponent(new Image(new Color(0, 0, 0, 0.5f), 28f) { RaycastTarget = false });
        // The text given here is only a starting value; ApplyCreative replaces it with the
        // localized one at each Open.
        sponsoredText = Add(pill, "Text", new Vector2(180, 44), Vector2.Zero).AddComponent(new Label("Sponsored", 28f)
        {
            Bold = true,
            Color = Color.White,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 18f,
            FontSizeMax = 28f,
            RaycastTarget = false,
        });
        var badge = Add(root, "AdBadge", new Vector2(58, 38), new Vector2(-100, 590));
        badge.AddComponent(new Image(UiColor.Hex(0xFFE14D), 8f) { RaycastTarget = false });
        Add(badge, "Text", new Vector2(54, 34), Vector2.Zero).AddComponent(new Label("AD", 24f) { Bold = true, Color = Ink, RaycastTarget = false });

        // The ad's sound follows the game's sound switch; a slash says it is off.
        soundMark = Add(root, "Sound", new Vector2(64, 64), new Vector2(110, 590));
        soundMark.AddComponent(new Image(new Color(0, 0, 0, 0.5f)) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        Add(soundMark, "Icon", new Vector2(42, 42), Vector2.Zero).AddComponent(new IconImage(IconKind.Sound));
        mutedSlash = Add(soundMark, "Muted", new Vector2(50, 50), Vector2.Zero);
        mutedSlash.AddComponent(new Image
        {
            Shape = ImageShape.Custom,
            RaycastTarget = false,
            Drawer = (c, in w, r, tint) => c.DrawLine(w, new Vector2(r.Left, r.Bottom), new Vector2(r.Right, r.Top), 6f, UiColor.Hex(0xFF4F5E).WithAlpha(tint.A)),
        });

        // Refresh decides when this shows. A rewarded video has it beside the close control until
        // the reward is granted; an interstitial shows it first and the close control only once
        // the delay has passed.
        countdown = Add(root, "Countdown", new Vector2(84, 84), new Vector2(200, 590));
        countdown.AddComponent(new Image
        {
            Shape = ImageShape.Custom,
            RaycastTarget = false,
            Drawer = (c, in w, r, tint) =>
            {
                // A zero duration counts as finished, which also avoids dividing by zero. Refresh
                // uses the same formula for the progress bar, so change both together or ring and
                // bar will disagree.
                var done = Seconds <= 0 ? 1f : Math.Clamp(Elapsed / Seconds, 0f, 1f);
                c.FillEllipse(w, r.Center, new Vector2(40), new Color(0, 0, 0, 0.55f * tint.A));
                c.StrokeEllipse(w, r.Center, new Vector2(34), new Color(1, 1, 1, 0.2f * tint.A), 7);
                // The arc shows the time left, starting at 90 degrees: 5 seconds into a 15-second
                // ad, done is 1/3 and the arc runs from 90 to 330 degrees.
                c.StrokeEllipse(w, r.Center, new Vector2(34), UiColor.Hex(0xFFE14D).WithAlpha(tint.A), 7, 90f, 90f + 360f * (1f - done));
            },
        });
        // Refresh fills this from SecondsLeft, which rounds up: 9.4 seconds left reads 10, and 0
        // appears only when the time is up. The small amount subtracted there keeps float error,
        // such as 9.00005, from showing as 10.
        countdownText = Add(countdown, "Text", new Vector2(70, 50), Vector2.Zero).AddComponent(new Label("", 34f)
        {
            Bold = true,
            Color = Color.White,
            WordWrap = false,
            RaycastTarget = false,
        });

        var close = Add(root, "CloseBt", new Vector2(80, 80), new Vector2(300, 590));
        var closeFace = close.AddComponent(new Image(new Color(0, 0, 0, 0.6f)) { Shape = ImageShape.Ellipse });
        Add(close, "Ring", new Vector2(80, 80), Vector2.Zero).AddComponent(new Image
        {
            Shape = ImageShape.Custom,
            RaycastTarget = false,
            Drawer = (c, in w, r, tint) =>
            {
                var arm = 16f;
                var color = Color.White.WithAlpha(tint.A);
                c.StrokeEllipse(w, r.Center, new Vector2(38), new Color(1, 1, 1, 0.5f * tint.A), 3);
                c.DrawLine(w, r.Center + new Vector2(-arm, -arm), r.Center + new Vector2(arm, arm), 7, color);
                c.DrawLine(w, r.Center + new Vector2(-arm, arm), r.Center + new Vector2(arm, -arm), 7, color);
            },
        });
        closeBt = close.AddComponent(new Button { TargetGraphic = closeFace });
        // PressClose checks CanClose itself, so the rule holds for the back key too, not just for
        // this button's visibility.
        closeBt.OnClick.AddListener(PressClose);
    }

    private void BuildFooter(Node root)
    {
        // Refresh shows the whole pill for rewarded ads only; the check inside appears once the
        // reward is granted.
        var note = rewardPill = Add(root, "RewardNote", new Vector2(640, 56), new Vector2(0, -545));
        note.AddComponent(new Image(new Color(0, 0, 0, 0.5f), 28f) { RaycastTarget = false });
        // Shifted 20 to the right so the text starts at x -260, where the check, centred on -280
        // and 40 wide, ends.
        rewardNote = Add(note, "Text", new Vector2(560, 44), new Vector2(20, 0)).AddComponent(new Label("", 28f)
        {
            Bold = true,
            Color = Color.White,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 18f,
            FontSizeMax = 28f,
            RaycastTarget = false,
        });
        rewardCheck = Add(note, "Check", new Vector2(40, 40), new Vector2(-280, 0));
        rewardCheck.AddComponent(new IconImage(IconKind.Check));

        Add(root, "ProgressTrack", new Vector2(ProgressWidth, 10), new Vector2(0, -598))
            .AddComponent(new Image(new Color(1, 1, 1, 0.25f), 5f) { RaycastTarget = false });
        // Starts with no width at the track's left end. Positions are centres, so Refresh has to
        // move the fill as it grows: at half time it is 320 wide and centred on -160, which keeps
        // the left edge at -320.
        progressFill = Add(root, "ProgressFill", new Vector2(0, 10), new Vector2(-ProgressWidth / 2, -598));
        progressFill.AddComponent(new Image(UiColor.Hex(0xFFE14D), 5f) { RaycastTarget = false });

        networkText = Add(root, "Network", new Vector2(640, 30), new Vector2(0, -622)).AddComponent(new Label("", 22f)
        {
            Color = new Color(1, 1, 1, 0.7f),
            WordWrap = false,
            RaycastTarget = false,
        });
    }

    private void BuildConfirmBox(Node root)
    {
        confirmBox = Add(root, "ConfirmBox", new Vector2(UiLayout.DesignWidth, UiLayout.DesignHeight), Vector2.Zero);
        // This dimmer covers the screen and takes presses, so the ad and its close control cannot
        // be pressed while the question is open.
        confirmBox.AddComponent(new Image(new Color(0, 0, 0, 0.65f)) { RaycastTarget = true });
        var panel = Add(confirmBox, "Panel", new Vector2(580, 380), new Vector2(0, 20));
        panel.AddComponent(new Image(Color.White, 36f) { ShadowColor = new Color(0, 0, 0, 0.4f), ShadowOffset = new Vector2(0, -12) });
        Add(panel, "Icon", new Vector2(90, 90), new Vector2(0, 115)).AddComponent(new IconImage(IconKind.Video));
        Add(panel, "Text", new Vector2(500, 110), new Vector2(0, 10)).AddComponent(new Label(ConfirmText, 36f)
        {
            Bold = true,
            Color = Ink,
            AutoSize = true,
            FontSizeMin = 22f,
            FontSizeMax = 36f,
            LineSpacing = 1.1f,
            RaycastTarget = false,
        });
        resumeBt = ConfirmButton(panel, "ResumeBt", "RESUME", new Vector2(125, -115), UiColor.Hex(0x3DDC6F), UiColor.Hex(0x1F9A48));
        resumeBt.OnClick.AddListener(Resume);
        quitBt = ConfirmButton(panel, "QuitBt", "CLOSE", new Vector2(-125, -115), UiColor.Hex(0xB9B5C8), UiColor.Hex(0x7D7893));
        // ConfirmClose ends in Close, which clears the reward callback without calling it; that is
        // how the reward is forfeited.
        quitBt.OnClick.AddListener(ConfirmClose);
        // Must start off, because an active box means the question is being asked. Open clears it
        // again before its first Tick, which would otherwise not advance Elapsed.
        confirmBox.Active = false;
    }

    /// <summary>
    /// Returns the button without a listener; the caller attaches what a press does.
    /// </summary>
    private static Button ConfirmButton(Node parent, string name, string text, Vector2 at, Color top, Color bottom)
    {
        var node = Add(parent, name, new Vector2(220, 90), at);
        var face = node.AddComponent(new Image(top, 45f) { GradientBottom = bottom, ShadowColor = new Color(0, 0, 0, 0.3f), ShadowOffset = new Vector2(0, -7) });
        Add(node, "Label", new Vector2(200, 70), Vector2.Zero).AddComponent(new ShadowLabel(text, 38f)
        {
            Bold = true,
            Color = Color.White,
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 22f,
            FontSizeMax = 38f,
            RaycastTarget = false,
        });
        return node.AddComponent(new Button { TargetGraphic = face });
    }

    /// <summary>Puts the advertiser's names and colours on the card.</summary>
    private void ApplyCreative()
    {
        // Open assigns Info and Creative before calling this. The scene, icon and stars are
        // missing here because their drawers read Creative whenever they paint.
        var c = Creative;
        backdrop.Color = c.Top;
        backdrop.GradientBottom = c.Bottom;
        headline.Text = c.Headline;
        appName.Text = c.Name;
        tagline.Text = c.Tagline;
        // The invariant culture keeps the decimal point the same in every locale: 4.56 gives "4.6"
        // whatever the system language.
        rating.Text = c.Rating.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " · " + c.Reviews;
        ctaText.Text = c.CallToAction;
        // Face, lower edge and shadow all derive from the one accent colour: a channel of 0.6
        // becomes 0.66 at the top, 0.45 at the bottom and 0.27 in the shadow.
        ctaFace.Color = Color.Lerp(c.Accent, Color.White, 0.15f);
        ctaFace.GradientBottom = Color.Lerp(c.Accent, Color.Black, 0.25f);
        ctaFace.ShadowColor = Color.Lerp(c.Accent, Color.Black, 0.55f);
        // Light buttons take dark letters, so the call to action reads at a glance.
        var luminance = 0.299f * c.Accent.R + 0.587f * c.Accent.G + 0.114f * c.Accent.B;
        // A yellow accent of (1, 0.8, 0.2) has a luminance of about 0.79 and gets dark letters
        // without a shadow; a pure blue one has 0.114 and gets white letters with one. Both lines
        // must keep the same threshold.
        ctaText.Color = luminance > 0.62f ? Ink : Color.White;
        ctaText.Shadow = luminance <= 0.62f;
        // Looked up at each Open rather than once at build time, so the text follows the language
        // in use then. Localize falls back to the key itself when no translation is found.
        sponsoredText.Text = Localize("Sponsored");
        networkText.Text = Info == null ? "" : "Ad · " + Info.NetworkName;
    }

    private static void DrawStars(ICanvas c, in Matrix3x2 w, RectF r, float rating, float alpha)
    {
        var size = r.Height;
        for (var i = 0; i < 5; i++)
        {
            // Stars are as wide as the row is high, with gaps of 4. At a height of 36 the five
            // take 5 × 36 + 4 × 4 = 196 units, which fits the 200-wide node; a taller row needs a
            // wider one.
            var center = new Vector2(r.Left + size / 2 + i * (size + 4), r.Center.Y);
            IconPainter.Draw(c, w, IconKind.Star, center, size, 0.25f * alpha);
            // The filled share of this star: a rating of 4.6 gives 1 for the first four and 0.6
            // for the fifth. The faint star drawn before it stays visible where the fill ends.
            var fill = Math.Clamp(rating - i, 0f, 1f);
            if (fill <= 0) continue;
            // The full star is drawn again, cut off at its filled share: 0.6 of a 36-unit star
            // leaves 21.6 units from the left. Each PushClip needs its PopClip, or the clip would
            // carry over into later drawing.
            c.PushClip(w, new RectF(center.X - size / 2, r.Bottom, size * fill, r.Height));
            IconPainter.Draw(c, w, IconKind.Star, center, size, alpha);
            c.PopClip();
        }
    }

    /// <summary>
    /// The position is the child's centre relative to its parent's centre. Size comes before
    /// position and both are Vector2, so swapped arguments still compile.
    /// </summary>
    private static Node Add(Node parent, string name, Vector2 size, Vector2 at) => UiLayout.AddChild(parent, name, size, at);
}
