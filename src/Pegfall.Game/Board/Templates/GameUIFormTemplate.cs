/*
 * Builds the node tree of the game board in code and fills the GameUIForm's references to the
 * parts it drives later. Build creates the form and one physics world, then runs the builders from
 * back to front: field, cabinet, platform and cups share that world, while the panels go on a
 * separately sorted Hud node. The order also carries data: BuildCabinet allocates tokenTexts
 * before BuildTopBar fills it, and BuildSideButtons extends the hideObjs array that BuildTopBar
 * creates. ArrangeForPlayer works on a finished tree and finds its nodes by name, so those names
 * must stay unchanged.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Board.Entities;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Board.Templates;

/// <summary>
/// The board's template: the whole screen is the board and the panels float on it. In design pixels, y down:
/// balance pills across the top with the jackpot bar under them, the slot cabinet in the upper middle with the shop,
/// collection, check-in and wheel buttons beside it, the swinging platform under it with CLEAR and LIGHT at the
/// sides, staggered gold pegs with spinners and bumpers, then nine bulbs over nine cups.
/// </summary>
public static class GameUIFormTemplate
{
    public const string Name = "GameUIForm";

    /// <summary>The board's panels draw above falling tokens (sorting order 1), so a token passes behind a button.</summary>
    public const int HudSortingOrder = 2;

    /// <summary>
    /// The 9 is written out, so a change of BoardPhysics.HoleCount needs a change of this text too.
    /// </summary>
    public const string PopTipText = "Tap LIGHT to light all 9 bulbs!";

    /// <summary>
    /// Shared by the window, the reel and the shade, which keeps the three aligned. An item of 100
    /// by 96 leaves 4 free at each side of the window and 16 above and below.
    /// </summary>
    public static readonly Vector2 ReelSize = new(108f, 128f);
    public static readonly Vector2 SlotItemSize = new(100f, 96f);

    public static Node Build()
    {
        var (root, ui) = ShellStyle.FormRoot<GameUIForm>(Name);
        // The one world is stored on the form and passed to the builders that add bodies, because
        // bodies can only meet when they belong to the same world.
        var world = BoardPhysics.CreateWorld();
        ui.world = world;

        var sky = Add(root, "Sky", 0, 0, UiLayout.DesignWidth, UiLayout.DesignHeight);
        BoardArt.Painted(sky, BoardArt.Sky);
        var sunburst = AddCentered(root, "Sunburst", new Vector2(760f, 760f), BoardPhysics.D(BoardPhysics.CabinetBox.Center));
        BoardArt.Painted(sunburst, BoardArt.Sunburst);
        // The form keeps the animator in its rotators list, so it can reach the turning rays
        // without searching the tree.
        ui.rotators.Add(sunburst.AddComponent(new RotateAnimator { speed = 40f }));

        // The cabinet must be built before the top bar, which writes into the text array allocated
        // there. The calls also set the drawing order among siblings, with later nodes lying over
        // earlier ones.
        BuildField(root, ui, world);
        BuildCabinet(root, ui, world);
        BuildPlatform(root, ui, world);
        BuildCups(root, ui, world);

        var hud = root.AddChild("Hud");
        hud.OverrideSorting = true;
        hud.SortingOrder = HudSortingOrder;
        // Takes the root's full size because the panels are placed from their parent's top-left
        // corner; with another size their screen coordinates would shift.
        hud.Size = root.Size;
        // Must run before BuildSideButtons, which appends to the hideObjs array created here.
        BuildTopBar(hud, ui);
        BuildSideButtons(hud, ui);
        BuildLuckyCards(hud, ui);
        BuildSkills(hud, ui);
        BuildPopTip(hud, ui);
        BuildWinBanner(hud, ui);

        ui.spawnPoints = BuildSpawnPoints(root);
        // Last, over everything it speaks of.
        ui.guides = GuidesTemplate.Build(root);
        return root;
    }

    /// <summary>A child whose rectangle's top-left is at (x, y) from the parent's top-left, y down.</summary>
    private static Node Add(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        return UiLayout.Place(n, x, y, w, h);
    }

    /// <summary>
    /// Unlike Add, this takes an offset from the parent's origin with y upwards, and it leaves the
    /// child at that origin by default.
    /// </summary>
    private static Node AddCentered(Node parent, string name, Vector2 size, Vector2 local = default)
    {
        var n = UiLayout.AddChild(parent, name, size, local);
        return n;
    }

    private static Label AddLabel(Node parent, string name, string text, float size, Vector2 box, Vector2 local = default,
        Color? color = null, bool bold = true, Alignment align = Alignment.MiddleCenter, bool outlined = false)
    {
        var n = AddCentered(parent, name, box, local);
        // An OutlinedLabel is still a Label, so callers that need its Underlay cast the result;
        // the cast holds only for labels made with outlined set to true.
        var label = outlined ? new OutlinedLabel(text, size) : new Label(text, size);
        label.Bold = bold;
        label.Color = color ?? ShellStyle.Text;
        label.Alignment = align;
        label.WordWrap = false;
        label.AutoSize = true;
        // Text shrinks from the given size down to 14 to fit its box on one line. For a size below
        // 14 the minimum drops to that size, so it never exceeds the maximum: 34 gives 14 to 34,
        // and 10 gives 10 to 10.
        label.FontSizeMin = Math.Min(14f, size);
        label.FontSizeMax = size;
        return n.AddComponent(label);
    }

    // ---- the playing field ----

    private static void BuildField(Node root, GameUIForm ui, PhysicsWorld world)
    {
        var walls = BoardPhysics.AddWalls(root, world);
        foreach (var side in new[] { "Left", "Right" })
        {
            // The rails start at y = 150, the lower edge of the top band, and end where the cups
            // begin. The 150 is subtracted again in the height, so the two must change together.
            var rail = Add(root, "Rail" + side, side == "Left" ? 0f : UiLayout.DesignWidth - BoardPhysics.WallInset, 150f,
                BoardPhysics.WallInset, BoardPhysics.CupTop - 150f);
            BoardArt.Painted(rail, BoardArt.Rail);
        }
        foreach (var wedge in walls.Children)
        {
            // The art is matched to the physics nodes by name: WedgeL marks a left wedge and any
            // other Wedge a right one. Renaming them in AddWalls without changing this would leave
            // them unpainted or mirrored.
            if (!wedge.Name.StartsWith("Wedge", StringComparison.Ordinal)) continue;
            var left = wedge.Name.StartsWith("WedgeL", StringComparison.Ordinal);
            // The size is only nominal, since the wedge drawer takes its shape from the reach and
            // ignores the rectangle.
            wedge.Size = new Vector2(1f, 1f);
            BoardArt.Painted(wedge, BoardArt.Wedge(left, BoardPhysics.DeflectorReach));
        }

        // AddPegs supplies the bodies and the node, PegCentres the painted positions. Both have to
        // describe the same pegs, or tokens would bounce off empty space.
        BoardArt.Painted(BoardPhysics.AddPegs(root, world), BoardArt.PegField(BoardPhysics.PegCentres()));

        ui.obsRoot = root.AddChild("Obstacles");
        foreach (var obstacle in BoardPhysics.AddObstacles(ui.obsRoot, world))
        {
            // The body type decides the look: a kinematic body is a spinner with arms and a hub,
            // and any other obstacle is painted as a bumper.
            if (obstacle.GetComponent<PhysicsBody>() is { BodyType: BodyType.Kinematic } body)
            {
                // The speed the physics body has at this moment is passed on as the spinner's own,
                // so AddObstacles has to set it beforehand.
                ui.spinners.Add(obstacle.AddComponent(new ObstacleSpin(body, body.AngularVelocity)));
                // The hub is added after this loop, so it is not painted as an arm and the child
                // list does not change while it is being walked.
                foreach (var arm in obstacle.Children)
                {
                    // Gives the arm's art the obstacle's full width and a fixed thickness of 14.
                    arm.Size = new Vector2(obstacle.Size.X, 14f);
                    BoardArt.Painted(arm, BoardArt.SpinnerArm);
                }
                var hub = AddCentered(obstacle, "Hub", new Vector2(24f, 24f));
                BoardArt.Painted(hub, BoardArt.Hub);
            }
            else
                BoardArt.Painted(obstacle, BoardArt.Bumper);
        }
    }

    private static void BuildCabinet(Node root, GameUIForm ui, PhysicsWorld world)
    {
        var box = BoardPhysics.CabinetBox;
        var cabinet = Add(root, "Cabinet", box.X, box.Y, box.Width, box.Height);
        BoardPhysics.AddCabinetBody(cabinet, world);

        // Stands on the cabinet's top edge and sinks 2 into it, so no seam shows. The rim is added
        // later and covers that overlap.
        var roof = AddCentered(cabinet, "RoofArt", new Vector2(box.Width, BoardPhysics.CabinetRoofRise), new Vector2(0f, box.Height / 2f + BoardPhysics.CabinetRoofRise / 2f - 2f));
        BoardArt.Painted(roof, BoardArt.CabinetRoof);

        var rim = AddCentered(cabinet, "Rim", new Vector2(box.Width, box.Height));
        rim.AddComponent(new Image(ShellStyle.GoldLight, 22f) { GradientBottom = ShellStyle.GoldDark, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -10), RaycastTarget = false });
        // Being 16 smaller than the rim in both directions, the body leaves a gold border 8 wide.
        var body = AddCentered(rim, "Body", new Vector2(box.Width - 16f, box.Height - 16f));
        body.AddComponent(new Image(BoardArt.CabinetTop, 16f) { GradientBottom = BoardArt.CabinetBottom, RaycastTarget = false });

        var title = AddLabel(cabinet, "Marquee", "LUCKY SLOTS", 34f, new Vector2(300f, 40f), new Vector2(0f, box.Height / 2f - 32f), ShellStyle.GoldLight);
        title.Node.LocalPosition = new Vector2(0f, box.Height / 2f - 30f);

        // Three reels: a window each, the reel's content rectangle clipped to it, and the curve drawn over the items.
        ui.prizeSlots = new Node[3];
        const float gap = 14f;
        // Centre of the first reel: three reels of 108 and two gaps of 14 make 352, so the row
        // starts at -176 and the first centre is at -122. The others follow at 0 and 122.
        var startX = -(ReelSize.X * 3f + gap * 2f) / 2f + ReelSize.X / 2f;
        for (var r = 0; r < 3; r++)
        {
            var pos = new Vector2(startX + r * (ReelSize.X + gap), -6f);
            var window = AddCentered(cabinet, "ReelWindow" + r, ReelSize, pos);
            BoardArt.Painted(window, BoardArt.ReelWindow);
            // The mask sits on the reel and not on the window, so only the items are clipped. The
            // window's frame, painted outside its rectangle, stays whole.
            var reel = AddCentered(window, "Reel" + r, ReelSize);
            reel.AddComponent(new RectMask());
            // This node is what the form gets as the holder of the reel's items, in order from
            // left to right.
            ui.prizeSlots[r] = reel;
            // A sibling added after the reel, so it lies over the items whenever they are put in,
            // and it does not become one of the reel's children.
            var shade = AddCentered(window, "Shade", ReelSize);
            BoardArt.Painted(shade, BoardArt.ReelShade);
        }
        // Spans the same 352 as the reels and repeats their offset of -6, so it crosses their
        // middle; move both together.
        var payLine = AddCentered(cabinet, "PayLine", new Vector2(ReelSize.X * 3f + gap * 2f, 4f), new Vector2(0f, -6f));
        BoardArt.Painted(payLine, BoardArt.PayLine);

        var lamps = AddCentered(cabinet, "Lamps", new Vector2(box.Width - 40f, 20f), new Vector2(0f, -box.Height / 2f + 18f));
        BoardArt.Painted(lamps, BoardArt.MarqueeLamps);

        var itemTemplate = BuildSlotItem();
        // Switched off before it joins the tree, so the template itself does not show in the
        // cabinet. A copy that keeps this state has to be activated.
        itemTemplate.Active = false;
        itemTemplate.SetParent(cabinet);
        ui.slotItemPfbs = new[] { itemTemplate };

        // The second energy count, on a plaque under the machine.
        var plaque = AddCentered(cabinet, "EnergyPlaque", new Vector2(124f, 36f), new Vector2(0f, -box.Height / 2f - 22f));
        plaque.AddComponent(new Image(BoardArt.PillBack, 18f) { OutlineColor = ShellStyle.Gold, OutlineThickness = 2f, RaycastTarget = false });
        AddCentered(plaque, "Icon", new Vector2(30f, 30f), new Vector2(-38f, 0f)).AddComponent(new IconImage(IconKind.Energy));
        var energy2 = AddLabel(plaque, "Energy", "0", 26f, new Vector2(70f, 32f), new Vector2(14f, 0f), outlined: true);
        // Slot 3 is the plaque's energy count; slots 0 to 2 are the dollar, coin and energy texts
        // that BuildTopBar sets. Allocating the array anywhere later would lose this entry or
        // break that method.
        ui.tokenTexts = new Label[4];
        ((OutlinedLabel)energy2).Underlay = Color.White;
        ui.tokenTexts[3] = energy2;
    }

    /// <summary>One reel item: a rectangle with the prize's picture as its image child.</summary>
    public static Node BuildSlotItem()
    {
        var item = new Node("SlotItem") { Size = SlotItemSize };
        var icon = item.AddChild("Image");
        icon.Size = new Vector2(84f, 84f);
        // Created without a sprite, so an item has no picture until one is assigned to this
        // renderer.
        icon.AddComponent(new SpriteRenderer());
        return item;
    }

    private static void BuildPlatform(Node root, GameUIForm ui, PhysicsWorld world)
    {
        var platform = AddCentered(root, "Platform", BoardPhysics.PlatformSize, BoardPhysics.D(UiLayout.DesignWidth / 2f, BoardPhysics.PlatformY));
        var body = BoardPhysics.AddPlatformBody(platform, world);
        BoardArt.Painted(platform, BoardArt.Platform);
        ui.platform = platform;
        // The mover gets the physics body as well as the form, because the platform has to move in
        // the simulation and not only on screen.
        ui.platformMover = platform.AddComponent(new MovePlatform { gameUi = ui, rBody = body });
    }

    private static void BuildCups(Node root, GameUIForm ui, PhysicsWorld world)
    {
        var cups = root.AddChild("Cups");
        // Needs the root's size, since the cups are placed from this node's top-left corner.
        cups.Size = root.Size;
        for (var i = 0; i < BoardPhysics.HoleCount; i++)
        {
            var cup = Add(cups, "Cup" + i, i * BoardPhysics.HoleWidth, BoardPhysics.CupTop, BoardPhysics.HoleWidth, UiLayout.DesignHeight - BoardPhysics.CupTop);
            // CupColors holds nine entries and is indexed by hole, so a HoleCount above nine would
            // fail here with an index out of range.
            BoardArt.Painted(cup, BoardArt.Cup(BoardArt.CupColors[i]));
        }
        // The callback paints each divider as its body is made. Coming after the cups, the
        // dividers cover the edges between neighbours.
        BoardPhysics.AddCupDividers(root, world, d => BoardArt.Painted(d, BoardArt.Divider));

        ui.holeRoot = root.AddChild("Holes");
        BoardPhysics.AddHoles(ui.holeRoot, world);

        // Nine bulbs over the cups, in hole order; the first child of each is where a chip waits.
        var bulbs = root.AddChild("Bulbs");
        // Indexed by hole, like the cups, so entry i is the bulb above cup i.
        ui.holeTgs = new Toggle[BoardPhysics.HoleCount];
        for (var i = 0; i < BoardPhysics.HoleCount; i++)
        {
            // The half step centres the bulb over its hole: with holes 80 wide, bulb 0 is at x =
            // 40 and bulb 8 at x = 680.
            var centre = BoardPhysics.D((i + 0.5f) * BoardPhysics.HoleWidth, 1082f);
            var bulb = AddCentered(bulbs, "Bulb" + i, new Vector2(58f, 58f), centre);
            // Added before the lamp pictures so that it stays the first child; inserting anything
            // ahead of it would change where chips are put. It sits 54 above the bulb's centre.
            AddCentered(bulb, "ChipSlot", new Vector2(40f, 40f), new Vector2(0f, 54f));
            var off = AddCentered(bulb, "Off", bulb.Size);
            BoardArt.Painted(off, BoardArt.LampOff);
            var on = AddCentered(bulb, "On", bulb.Size);
            BoardArt.Painted(on, BoardArt.LampOn);
            AddCentered(bulb, "Multi", new Vector2(54f, 30f)).AddComponent(new ShadowLabel("X1", 24f)
            {
                Bold = true,
                Color = Color.White,
                WordWrap = false,
                AutoSize = true,
                FontSizeMin = 14f,
                FontSizeMax = 24f,
            });
            // The toggle serves as a two-state lamp: it does not react to taps, has no transition
            // effect and swaps the two graphics when code changes its state.
            var toggle = bulb.AddComponent(new Toggle { Interactable = false, Transition = SelectableTransition.None, OnGraphic = on, OffGraphic = off });
            // Brings the graphics to the off state without raising the change event, so building
            // the board does not look like a bulb being switched.
            toggle.SetIsOnWithoutNotify(false);
            ui.holeTgs[i] = toggle;
        }
    }

    private static Node[] BuildSpawnPoints(Node root)
    {
        var points = root.AddChild("SpawnPoints");
        var list = new Node[9];
        for (var i = 0; i < list.Length; i++)
        {
            var p = points.AddChild("Spawn" + i);
            // Nine points from x = 70 to x = 650 in steps of 72.5, at the very top of the board.
            // The dark top band covers them, so tokens come into view below it.
            p.LocalPosition = BoardPhysics.D(70f + i * 72.5f, 0f);
            list[i] = p;
        }
        return list;
    }

    // ---- the panels ----

    /// <summary>
    /// Places the buttons that stay for every player: with the cash parts shown, ITEMS under SHOP and the events door
    /// and the energy countdown at the right of the second row; without them ITEMS takes the empty right column and the
    /// second row's two parts are centred.
    /// </summary>
    public static void ArrangeForPlayer(Node formRoot, bool cashParts)
    {
        // Without cash parts, ITEMS moves to (582, 180), the place of the CHECK-IN button. Nothing
        // is hidden here, so the nodes in hideObjs have to be switched off separately or the two
        // would overlap.
        if (formRoot.FindDescendant("COLLECTION") is { } items)
            UiLayout.Place(items, cashParts ? 14f : 582f, cashParts ? 306f : 180f, items.Size.X, items.Size.Y);
        var events = formRoot.FindDescendant("WebEvents");
        var cd = formRoot.FindDescendant("TokenCd");
        // Leaves the second row as it is unless both parts are found, since each position depends
        // on the other's width.
        if (events == null || cd == null) return;
        // Centres the pair with its gap of 8: widths of 54 and 188 make 250, which on a screen 720
        // wide starts at 235. With cash parts the 458 repeats the position used in BuildTopBar.
        var left = cashParts ? 458f : (UiLayout.DesignWidth - (events.Size.X + 8f + cd.Size.X)) / 2f;
        UiLayout.Place(events, left, 91f, events.Size.X, events.Size.Y);
        // Starts 5 lower than the door because it is 40 high and not 54, which brings their
        // middles to within 2 of each other.
        UiLayout.Place(cd, left + events.Size.X + 8f, 96f, cd.Size.X, cd.Size.Y);
    }

    private static void BuildTopBar(Node hud, GameUIForm ui)
    {
        // A dark band behind the two top rows: tokens come in from under it, not across the pills' gaps.
        var band = Add(hud, "TopBand", 0f, 0f, UiLayout.DesignWidth, 150f);
        band.AddComponent(new Image(new Color(0.07f, 0.03f, 0.2f, 0.94f)) { GradientBottom = new Color(0.12f, 0.05f, 0.3f, 0.8f), RaycastTarget = false });
        // Straddles the lower edge of the band, from 148 to 152, and so covers the seam.
        var rim = Add(hud, "TopBandRim", 0f, 148f, UiLayout.DesignWidth, 4f);
        rim.AddComponent(new Image(ShellStyle.Gold) { RaycastTarget = false });
        var row = Add(hud, "TopBar", 10f, 12f, UiLayout.DesignWidth - 20f, 70f);
        // The group sets positions only and children keep their own sizes. Two buttons of 58,
        // three pills of 172 and four gaps of 8 take 664, so a wider pill or another child soon
        // fills the row.
        row.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 8f,
            ChildAlignment = Alignment.MiddleCenter,
            ControlChildWidth = false,
            ControlChildHeight = false,
        });
        var setting = RoundButton(row, "SETTING", new Vector2(58f, 58f), UiColor.Hex(0x5B4BD6), UiColor.Hex(0x3A2A9C));
        AddCentered(setting.Node, "Icon", new Vector2(38f, 38f)).AddComponent(new IconImage(IconKind.Gear));
        ui.BindButton(setting, "SETTING");
        var rules = RoundButton(row, "RULES", new Vector2(58f, 58f), UiColor.Hex(0x5B4BD6), UiColor.Hex(0x3A2A9C));
        AddCentered(rules.Node, "Icon", new Vector2(38f, 38f)).AddComponent(new IconImage(IconKind.Question));
        ui.BindButton(rules, "RULES");

        var usd = Pill(row, "UsdPill", IconKind.Dollar, out var usdText, button: true);
        // The null-forgiving mark is valid because Pill adds a Button when its button argument is
        // true. Both balance pills use the tag of the SHOP button, so they lead to the same
        // action.
        ui.BindButton(usd.GetComponent<Button>()!, "SHOP");
        var coins = Pill(row, "CoinPill", IconKind.Coin, out var coinText, button: true);
        ui.BindButton(coins.GetComponent<Button>()!, "SHOP");
        // Not a button itself, because it carries the ADD_BALL button as a child.
        var energy = Pill(row, "EnergyPill", IconKind.Energy, out var energyText, button: false);
        var add = RoundButton(energy, "ADD_BALL", new Vector2(40f, 40f), UiColor.Hex(0x6BEA8F), UiColor.Hex(0x1FAF55));
        add.Node.LocalPosition = new Vector2(energy.Size.X / 2f - 24f, 0f);
        AddLabel(add.Node, "Plus", "+", 34f, new Vector2(36f, 36f), new Vector2(0f, 2f));
        ui.BindButton(add, "ADD_BALL");
        // Narrower than in the other pills: 88 wide and centred at -4, the text ends at 40, just
        // before the plus button, whose left edge is at 42.
        energyText.Node.Size = new Vector2(88f, 44f);
        // The energy colours are half transparent: over a white underlay they stay readable on the dark pill.
        ((OutlinedLabel)energyText).Underlay = Color.White;
        energyText.Node.LocalPosition = new Vector2(-4f, 0f);

        // Fills the array made by BuildCabinet; the order of dollars, coins and energy is fixed by
        // index, and slot 3 is already taken by the plaque.
        ui.tokenTexts[0] = usdText;
        ui.tokenTexts[1] = coinText;
        ui.tokenTexts[2] = energyText;

        // Second row: the red packet entry, the daily jackpot bar and the energy countdown.
        var packet = Add(hud, "Packet", 12f, 94f, 138f, 48f);
        packet.AddComponent(new Image(UiColor.Hex(0xFF5468), 24f) { GradientBottom = UiColor.Hex(0xC0122C), ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -5), OutlineColor = ShellStyle.GoldLight, OutlineThickness = 2f });
        var packetBt = packet.AddComponent(new Button());
        ui.BindButton(packetBt, "Packet");
        BoardArt.Painted(AddCentered(packet, "Envelope", new Vector2(40f, 44f), new Vector2(-44f, 0f)), BoardArt.RedEnvelope);
        ui.curRedText = AddLabel(packet, "Value", "$0", 26f, new Vector2(84f, 40f), new Vector2(18f, 0f), ShellStyle.GoldLight);
        // The form keeps the whole node, so hiding it removes the button, the envelope and the
        // amount together.
        ui.redpacketObjs = packet;

        var slider = Add(hud, "GiftSlider", 158f, 96f, 294f, 44f);
        slider.AddComponent(new Image(Color.Clear));
        // Not interactable, so the bar only shows progress and the player cannot drag it.
        ui.giftSlider = slider.AddComponent(new Slider
        {
            Interactable = false,
            BackgroundColor = new Color(0.05f, 0.02f, 0.18f, 0.85f),
            FillColor = UiColor.Hex(0xFFE07A),
            FillColorBottom = UiColor.Hex(0xF29A16),
            CornerRadius = 22f,
        });
        // The invariant culture keeps the number's format the same whatever the device's regional
        // settings.
        ui.giftText = AddLabel(slider, "Text", string.Format(System.Globalization.CultureInfo.InvariantCulture, GameUIForm.JackpotTextFormat, 0), 20f,
            new Vector2(250f, 36f), new Vector2(14f, 0f), ShellStyle.Text);
        // Offset by half the slider's width less 8, so the trophy is centred just inside the left
        // end and covers the bar's rounded start.
        var trophy = AddCentered(slider, "Trophy", new Vector2(40f, 40f), new Vector2(-slider.Size.X / 2f + 8f, 0f));
        trophy.AddComponent(new IconImage(IconKind.Trophy));

        // The door to the web pages, between the jackpot bar and the energy countdown.
        var events = RoundButton(hud, "WebEvents", new Vector2(54f, 54f), UiColor.Hex(0xFFC83D), UiColor.Hex(0xE0861B));
        // RoundButton leaves the node at the parent's origin, so it is placed here. The position
        // must agree with the cash layout in ArrangeForPlayer, and it ends at 512, 8 before the
        // countdown.
        UiLayout.Place(events.Node, 458f, 91f, 54f, 54f);
        AddCentered(events.Node, "Icon", new Vector2(36f, 36f)).AddComponent(new IconImage(IconKind.Star));
        ui.BindButton(events, "WebEvents");

        // The countdown's pill is the text's own node, so both go when energy is full.
        var cd = Add(hud, "TokenCd", 520f, 96f, 188f, 40f);
        cd.AddComponent(new Image(BoardArt.PillBack, 20f));
        ui.tokenCdText = cd.AddComponent(new Label(string.Format(System.Globalization.CultureInfo.InvariantCulture, GameUIForm.TokenCdFormat, 0), 22f)
        {
            Bold = true,
            Color = UiColor.Hex(0xFFB8F2),
            WordWrap = false,
            AutoSize = true,
            FontSizeMin = 14f,
            FontSizeMax = 22f,
        });

        // Starts the list of nodes that are hidden together; BuildSideButtons adds its own to it
        // afterwards.
        ui.hideObjs = new[] { usd };
    }

    /// <summary>A balance pill: icon on the left, a bold number; as a button when <paramref name="button"/>.</summary>
    private static Node Pill(Node parent, string name, IconKind icon, out Label text, bool button)
    {
        var pill = AddCentered(parent, name, new Vector2(172f, 56f));
        var image = pill.AddComponent(new Image(BoardArt.PillBack, 28f) { OutlineColor = ShellStyle.Gold, OutlineThickness = 3f, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -5) });
        // Only clickable pills get a Button, so a caller that looks for one must have passed true.
        if (button) pill.AddComponent(new Button { TargetGraphic = image });
        AddCentered(pill, "Icon", new Vector2(50f, 50f), new Vector2(-pill.Size.X / 2f + 26f, 0f)).AddComponent(new IconImage(icon));
        // Made with an outline, which is what allows BuildTopBar to cast the energy text and set
        // its underlay.
        text = AddLabel(pill, "Text", "0", 32f, new Vector2(108f, 46f), new Vector2(22f, 0f), outlined: true);
        return pill;
    }

    private static Button RoundButton(Node parent, string name, Vector2 size, Color top, Color bottom)
    {
        var node = AddCentered(parent, name, size);
        var image = node.AddComponent(new Image(top) { Shape = ImageShape.Ellipse, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -5), OutlineColor = new Color(1f, 1f, 1f, 0.5f), OutlineThickness = 3f });
        // The smaller disc sits a little low, which leaves a thicker light edge above and makes
        // the button look raised: at a size of 58 it is about 45 wide and 2.9 lower.
        var inner = AddCentered(node, "Inner", size * 0.78f, new Vector2(0f, -size.Y * 0.05f));
        // Takes no pointer, so a tap on the middle reaches the outer disc that belongs to the
        // button.
        inner.AddComponent(new Image(bottom) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        var button = node.AddComponent(new Button { TargetGraphic = image });
        return button;
    }

    /// <summary>A big square-ish button beside the cabinet with a painted icon and a caption.</summary>
    private static Button SideButton(Node parent, string name, float x, float y, ImageDrawer icon, string caption, Color top, Color bottom)
    {
        var node = Add(parent, name, x, y, 124f, 112f);
        var image = node.AddComponent(new Image(top, 26f) { GradientBottom = bottom, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -7), OutlineColor = new Color(1f, 1f, 1f, 0.4f), OutlineThickness = 3f });
        BoardArt.Painted(AddCentered(node, "Icon", new Vector2(76f, 70f), new Vector2(0f, 12f)), icon);
        AddLabel(node, "Caption", caption, 22f, new Vector2(116f, 28f), new Vector2(0f, -38f));
        return node.AddComponent(new Button { TargetGraphic = image });
    }

    private static void BuildSideButtons(Node hud, GameUIForm ui)
    {
        var shop = SideButton(hud, "SHOP", 14f, 180f, BoardArt.Shop, "SHOP", UiColor.Hex(0x3FC1FF), UiColor.Hex(0x2157C9));
        ui.BindButton(shop, "SHOP");
        // The lambda adapts the gift icon to the drawer signature; the shorter side keeps it
        // undistorted, and only the tint's alpha is passed on.
        var collection = SideButton(hud, "COLLECTION", 14f, 306f, (ICanvas c, in Matrix3x2 w, RectF r, Color t) =>
            IconPainter.Draw(c, w, IconKind.Gift, r.Center, Math.Min(r.Width, r.Height), t.A), "ITEMS", UiColor.Hex(0xB86BFF), UiColor.Hex(0x6A2BC9));
        ui.BindButton(collection, "COLLECTION");

        var sign = SideButton(hud, "HtmlSign", 582f, 180f, BoardArt.Calendar, "CHECK-IN", UiColor.Hex(0xFF8A5C), UiColor.Hex(0xD6402A));
        ui.BindButton(sign, "HtmlSign");
        // The dot exists from the start but is inactive, so showing it later needs no new nodes.
        AddRedDot(sign.Node, "red", new Vector2(48f, 42f)).Active = false;
        // Attached while disabled, so the animator only resets the scale to 1; enabling it later
        // starts the pulse.
        sign.Node.AddComponent(new PulseAnimator { Enabled = false });
        ui.signBtn = sign.Node;

        var where = SideButton(hud, "HtmlWhere", 582f, 306f, BoardArt.Wheel, "WHEEL", UiColor.Hex(0x4BE3A0), UiColor.Hex(0x1C9A63));
        ui.BindButton(where, "HtmlWhere");
        AddRedDot(where.Node, "red", new Vector2(48f, 42f)).Active = false;
        where.Node.AddComponent(new PulseAnimator { Enabled = false });
        ui.whereBtn = where.Node;

        // Extends the array from BuildTopBar, so the dollar pill stays in it. Assigning a fresh
        // array here would drop that pill from the group.
        ui.hideObjs = ui.hideObjs.Concat(new[] { sign.Node, where.Node }).ToArray();
    }

    /// <summary>
    /// The day's lucky cards, a pill beside the energy plaque under the cabinet, where tokens seldom pass and the
    /// platform swings below; the dot says today's deal is still waiting.
    /// </summary>
    private static void BuildLuckyCards(Node hud, GameUIForm ui)
    {
        var lucky = Add(hud, GameUIForm.LuckyCardTag, 434f, 431f, 136f, 40f);
        lucky.AddComponent(new Image(UiColor.Hex(0x8A4DFF), 20f) { GradientBottom = UiColor.Hex(0x4A1BB0), ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -4), OutlineColor = ShellStyle.GoldLight, OutlineThickness = 2f });
        // One constant serves as both the node's name and the button's tag, so the two cannot
        // drift apart.
        ui.BindButton(lucky.AddComponent(new Button()), GameUIForm.LuckyCardTag);
        BoardArt.Painted(AddCentered(lucky, "Cards", new Vector2(36f, 36f), new Vector2(-44f, 0f)), BoardArt.LuckyCards);
        AddLabel(lucky, "Caption", "CARDS", 22f, new Vector2(86f, 34f), new Vector2(16f, 0f), ShellStyle.GoldLight);
        AddRedDot(lucky, "RedDot", new Vector2(62f, 16f)).Active = false;
        ui.luckyCardBtn = lucky;
    }

    private static Node AddRedDot(Node parent, string name, Vector2 local)
    {
        var dot = AddCentered(parent, name, new Vector2(26f, 26f), local);
        // Takes no pointer, so a tap on the dot still reaches the button beneath.
        dot.AddComponent(new Image(UiColor.Hex(0xFF2D4B)) { Shape = ImageShape.Ellipse, OutlineColor = Color.White, OutlineThickness = 3f, RaycastTarget = false });
        return dot;
    }

    private static void BuildSkills(Node hud, GameUIForm ui)
    {
        // Both arrays must exist before the calls below, since SkillButton writes its image and
        // label into them by index: 0 for CLEAR, 1 for LIGHT.
        ui.cdFillImg = new Image[2];
        ui.cdProgressText = new Label[2];
        SkillButton(hud, ui, 0, "CLEAR", 14f, BoardArt.ClearIcon, UiColor.Hex(0x3FC1FF), UiColor.Hex(0x1D4FB8));
        // Subtracting the button's width of 106 and a margin of 14 mirrors CLEAR's left margin on
        // the right side.
        SkillButton(hud, ui, 1, "LIGHT", UiLayout.DesignWidth - 14f - 106f, BoardArt.LightIcon, UiColor.Hex(0xFFC83D), UiColor.Hex(0xD07A10));
    }

    private static void SkillButton(Node hud, GameUIForm ui, int index, string tag, float x, ImageDrawer icon, Color top, Color bottom)
    {
        // The tag is the node's name, the visible caption and the button's tag at once, so
        // rewording the caption here would also change the action.
        var node = Add(hud, tag, x, 446f, 106f, 106f);
        var image = node.AddComponent(new Image(top) { Shape = ImageShape.Ellipse, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -7), OutlineColor = Color.White.WithAlpha(0.7f), OutlineThickness = 4f });
        AddCentered(node, "Inner", new Vector2(86f, 86f), new Vector2(0f, -3f)).AddComponent(new Image(bottom) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        BoardArt.Painted(AddCentered(node, "Icon", new Vector2(64f, 64f), new Vector2(0f, 10f)), icon);
        AddLabel(node, "Caption", tag, 22f, new Vector2(90f, 26f), new Vector2(0f, -30f));
        // Covers the whole button and is added after the icon and caption, so the radial fill
        // darkens them too.
        var dial = AddCentered(node, "Dial", node.Size);
        var fill = dial.AddComponent(new Image(new Color(0.03f, 0.02f, 0.12f, 0.7f))
        {
            Shape = ImageShape.Ellipse,
            FillMethod = FillMethod.Radial360,
            RaycastTarget = false,
        });
        // Only the component is disabled and the node stays active, so the form can show the dial
        // through the image it holds. The seconds label is treated the same way.
        fill.Enabled = false;
        ui.cdFillImg[index] = fill;
        var seconds = AddLabel(node, "Seconds", "0", 44f, new Vector2(90f, 56f), Vector2.Zero, Color.White);
        seconds.Enabled = false;
        ui.cdProgressText[index] = seconds;
        AddRedDot(node, "RedDot", new Vector2(38f, 38f)).Active = false;
        ui.BindButton(node.AddComponent(new Button { TargetGraphic = image }), tag);
    }

    /// <summary>A gold ribbon over the cabinet's reels that names what a spin won; hidden until then.</summary>
    private static void BuildWinBanner(Node hud, GameUIForm ui)
    {
        // At x = 130 and 460 wide, the banner is centred on a screen 720 wide. Being on the Hud,
        // it also draws above the falling tokens.
        var banner = Add(hud, "WinBanner", 130f, 330f, 460f, 84f);
        banner.AddComponent(new Image(ShellStyle.GoldLight, 42f)
        {
            GradientBottom = ShellStyle.GoldDark,
            OutlineColor = Color.White,
            OutlineThickness = 4f,
            ShadowColor = ShellStyle.Shadow,
            ShadowOffset = new Vector2(0, -8),
            RaycastTarget = false,
        });
        ui.winBannerText = AddLabel(banner, "Text", "", 40f, new Vector2(420f, 70f), default, ShellStyle.Ink);
        // Starts inactive with an empty text, so the text has to be set and the node activated to
        // show a win.
        banner.Active = false;
        ui.winBanner = banner;
    }

    private static void BuildPopTip(Node hud, GameUIForm ui)
    {
        // The pivot sits under the tail, so the bubble grows out of the LIGHT button above it.
        var tip = hud.AddChild("PopTip");
        // With y upwards, a pivot of (0.9, 1) is on the top edge, 243 along the 270 width. That
        // puts it at about x = 599, beside the left edge of the LIGHT button.
        tip.Pivot = new Vector2(0.9f, 1f);
        UiLayout.Place(tip, 356f, 574f, 270f, 76f);
        tip.AddComponent(new Image(Color.White, 22f) { ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -5), RaycastTarget = false });
        // The offset counts from the pivot, not from the bubble's middle. The tail is 22 high and
        // centred at 10, so it spans -1 to 21 and overlaps the bubble by 1, which hides the joint.
        var tail = AddCentered(tip, "Tail", new Vector2(30f, 22f), new Vector2(-6f, 10f));
        BoardArt.Painted(tail, (ICanvas c, in Matrix3x2 w, RectF r, Color t) =>
        {
            // A right-angled triangle whose tip is at the upper right, so the tail leans towards
            // the button.
            Span<Vector2> p = stackalloc Vector2[] { new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Top) };
            c.FillPolygon(w, p, Color.White.MultiplyAlpha(t.A));
        });
        // The pivot is off centre, so a zero offset would put the text at the top right; the
        // rectangle's own centre is at (-108, -38) from the pivot.
        var text = AddCentered(tip, "Text", new Vector2(250f, 64f), tip.LocalRect.Center);
        text.AddComponent(new Label(PopTipText, 24f) { Bold = true, Color = ShellStyle.Ink, WordWrap = true, Alignment = Alignment.MiddleCenter });
        tip.Active = false;
        ui.popTip = tip;
    }
}
