using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pegfall.Engine.Core;
using Pegfall.Engine.Routines;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Board.Tokens;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Slots;

/// <summary>
/// The nine bulbs and the three-reel slot machine. Nine lit bulbs start a spin: the bulbs go out, the collector counts
/// are synchronised, the server draws the result, the reels turn four times and stop on it, the holes get their new
/// multipliers and the prize goes to its dialog, a synced claim or a rain. One per board; <see cref="Init"/> wires it.
/// </summary>
public sealed partial class SlotMachine
{
    public const string SlotsPrizeType = "slots";
    public const string LightOnSound = "lighton.wav";

    /// <summary>The spin's sound; the game ships it as a WAV file.</summary>
    public const string SpinSound = "slots.wav";

    public const string TargetTypeField = "targetType";
    public const float SpinSeconds = 2.5f;

    /// <summary>Seconds between the server's answer to a synced claim and the local credit.</summary>
    public const float ClaimCreditDelay = 1.2f;

    /// <summary>Icons the prize effect flies after a synced claim.</summary>
    public const int ClaimEffectIcons = 20;

    public const float RefreshPollSeconds = 0.2f;

    /// <summary>Widest picture on a reel item (design pixels).</summary>
    public const float MaxItemImageWidth = 100f;

    // Keys of the three result dialogs' parameters.
    public const string ClaimPrizeKey = "prizeData";
    public const string MultiPrizeKey = "prize_data";
    public const string CallbackKey = "callback";
    public const string MultiKey = "multi";
    public const string OnceMoreKey = "on_once_more";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly GameUIForm _board;
    private readonly BoardTokens _tokens;

    /// <summary>The reels are built and may spin.</summary>
    internal bool isSlotReady;

    /// <summary>The reel prizes: every configured "slots" prize whose type is not 0, in configuration order.</summary>
    internal List<PrizeData> slotPrizeArr = new();

    /// <summary>The prize ids of each reel's strip, in the order its items were laid out.</summary>
    internal string[][] prizeSlotIds = { Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>() };

    /// <summary>[0]: height h of one reel item.</summary>
    internal float[] slotItemHeight = new float[2];

    /// <summary>[0]: the reels' wrap edges, lower in x (E_low) and upper in y (E_high).</summary>
    internal Vector2[] slotsEdge = new Vector2[2];

    // The reel items in strip order, per reel.
    private Node[][] _items = { Array.Empty<Node>(), Array.Empty<Node>(), Array.Empty<Node>() };

    // Builds, spins and waits that belong to an older state stop acting when these move on.
    private int _buildGeneration;
    private int _spinGeneration;
    private Routine? _refreshWait;
    private Routine? _pendingStart;

    public SlotMachine(GameUIForm board, BoardTokens tokens)
    {
        _board = board ?? throw new ArgumentNullException(nameof(board));
        _tokens = tokens ?? throw new ArgumentNullException(nameof(tokens));
        BoxDoor = new GiftBoxDoor(board, tokens);
    }

    /// <summary>The gift box that every <c>triggerBoxNum</c> spins earn.</summary>
    public GiftBoxDoor BoxDoor { get; }

    public GameUIForm Board => _board;

    /// <summary>The reel items of reel <paramref name="reel"/> in strip order (tests read where they stand).</summary>
    public IReadOnlyList<Node> ItemsOf(int reel) => _items[reel];

    /// <summary>h: the item template's height.</summary>
    public float ItemHeight => slotItemHeight[0];

    /// <summary>E_low: below it an item re-enters from the top.</summary>
    public float LowEdge => slotsEdge[0].X;

    /// <summary>L = n × h: one turn of a reel.</summary>
    public float Loop => slotPrizeArr.Count * ItemHeight;

    /// <summary>Once, when the board is built: the bulbs report to the machine, the reels are measured and built, the bulbs set.</summary>
    public void Init()
    {
        foreach (var bulb in _board.HoleToggles) bulb.OnValueChanged.AddListener(OnToggleValueChanged);
        var templates = _board.SlotItemTemplates;
        slotItemHeight[0] = templates.Count > 0 && templates[0].Size.Y > 0f ? templates[0].Size.Y : SlotItemTemplate.DefaultSize.Y;
        var reels = _board.PrizeSlots;
        var window = reels.Count > 0 ? reels[0].Size.Y : slotItemHeight[0];
        slotsEdge[0] = new Vector2(-window / 2f - slotItemHeight[0] / 2f, slotsEdge[0].Y);
        BoardAssets.EnsureRegistered();
        InitSlots();
        InitHoles();
    }

    /// <summary>When the board opens: idle, with the multipliers shown.</summary>
    public void Open()
    {
        _board.IsRolling = false;
        RefreshMulti();
        BoxDoor.OfferWhenCalm();
    }

    /// <summary>When the board closes: nothing of a spin or a wait runs on.</summary>
    public void Close()
    {
        _spinGeneration++;
        _refreshWait?.Stop();
        _pendingStart?.Stop();
        BoxDoor.Close();
        for (var r = 0; r < SlotRules.ReelCount; r++) GF.Runtime.Tweens.Kill(ReelKey(r));
    }

    // ---- reels ----

    /// <summary>Rebuilds the reels from the configuration's reel prizes; they may spin once their pictures have loaded.</summary>
    public void InitSlots()
    {
        isSlotReady = false;
        slotPrizeArr = GF.UserData.GetPrizeData(SlotsPrizeType).Where(p => p.type != 0).ToList();
        var low = slotsEdge[0].X;
        slotsEdge[0] = new Vector2(low, low + slotPrizeArr.Count * slotItemHeight[0]);
        prizeSlotIds = SlotRules.BuildStrips(slotPrizeArr, GF.Runtime.Random);
        var generation = ++_buildGeneration;
        GF.Resource.LoadSpriteAtlas(UtilityExt.Path.GetTexturePath(BoardAssets.SlotAtlas), atlas =>
        {
            if (generation != _buildGeneration || _board.Node == null || _board.Node.IsDestroyed) return;
            InitSlotsUI(atlas);
        });
    }

    /// <summary>Lays every reel's items out from its strip, item 0 at the bottom of the window.</summary>
    internal void InitSlotsUI(SpriteAtlas? atlas)
    {
        var reels = _board.PrizeSlots;
        var h = slotItemHeight[0];
        var low = slotsEdge[0].X;
        var templates = _board.SlotItemTemplates;
        var size = templates.Count > 0 && templates[0].Size.X > 0f ? templates[0].Size : SlotItemTemplate.DefaultSize with { Y = h };
        for (var r = 0; r < SlotRules.ReelCount && r < reels.Count; r++)
        {
            var reel = reels[r];
            GF.Runtime.Tweens.Kill(ReelKey(r));
            reel.RemoveAllChildren();
            var strip = prizeSlotIds[r];
            var items = new Node[strip.Length];
            for (var k = 0; k < strip.Length; k++)
            {
                var prize = slotPrizeArr.First(p => p.id == strip[k]);
                var item = SlotItemTemplate.Build(size, prize);
                item.SetParent(reel);
                item.LocalPosition = new Vector2(0f, low + h * (k + 1));
                var picture = item.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
                if (picture != null)
                {
                    picture.Sprite = atlas?.GetSprite(prize.describe ?? "");
                    var native = SlotItemTemplate.NativeImageSize;
                    if (native.X > MaxItemImageWidth) native = new Vector2(MaxItemImageWidth, MaxItemImageWidth * native.Y / native.X);
                    picture.Node.Size = native;
                }
                items[k] = item;
            }
            _items[r] = items;
        }
        isSlotReady = true;
        // Nine bulbs lit while the reels were being built must still start a spin.
        StartWhenIdle();
    }

    // ---- bulbs ----

    /// <summary>Bulb i is on exactly when the saved state says so.</summary>
    public void InitHoles()
    {
        var lights = GF.UserData.HOLES_LIGHT;
        var bulbs = _board.HoleToggles;
        for (var i = 0; i < bulbs.Count; i++) bulbs[i].SetIsOnWithoutNotify(i < lights.Length && lights[i] > 0);
    }

    /// <summary>Switches the first <paramref name="switchCount"/> bulbs, in hole order.</summary>
    public void SwithLights(bool isOn, int switchCount)
    {
        var bulbs = _board.HoleToggles;
        for (var i = 0; i < bulbs.Count && i < switchCount; i++) bulbs[i].IsOn = isOn;
    }

    /// <summary>Every change of a bulb: nine lit bulbs start a spin when none is running.</summary>
    public void OnToggleValueChanged(bool isOn)
    {
        if (AllLit() && !_board.IsRolling) StartSlots(false);
    }

    /// <summary>The bulbs' states, 1 on and 0 off, in hole order.</summary>
    public int[] HoleStates() => _board.HoleToggles.Select(t => t.IsOn ? 1 : 0).ToArray();

    private bool AllLit()
    {
        var bulbs = _board.HoleToggles;
        if (bulbs.Count == 0) return false;
        for (var i = 0; i < bulbs.Count; i++)
            if (!bulbs[i].IsOn) return false;
        return true;
    }

    /// <summary>Each bulb's "X{0}" shows its hole's multiplier, with a shake.</summary>
    public void RefreshMulti()
    {
        var multi = GF.UserData.SLOTS_MULTI;
        var bulbs = _board.HoleToggles;
        for (var i = 0; i < bulbs.Count; i++)
        {
            var label = bulbs[i].Node.FindChild("Multi")?.GetComponent<Label>() ?? bulbs[i].Node.GetComponentInChildren<Label>(includeInactive: true);
            if (label == null) continue;
            label.Text = string.Format(Invariant, "X{0}", i < multi.Length ? multi[i] : 1);
            label.Node.DoKill(complete: true);
            label.Node.DoShakeScale(0.5f, 2f, 10, 90f, true);
        }
    }

    /// <summary>
    /// Nine bulbs lit while no spin could start (one was running, a result dialog was open, the reels were being
    /// rebuilt) start one as soon as the machine is idle again, so the board never stays with all nine lit.
    /// </summary>
    private void StartWhenIdle()
    {
        if (_pendingStart is { IsRunning: true } || !AllLit()) return;
        _pendingStart = GF.Runtime.Routines.Start(WaitIdleThenStart(), _board);
    }

    private IEnumerator WaitIdleThenStart()
    {
        while (_board.IsRolling || _board.IsPausePhysics || !isSlotReady)
        {
            if (!AllLit()) yield break;
            yield return null;
        }
        if (AllLit()) StartSlots(false);
    }

    // ---- configuration update ----

    /// <summary>Rebuilds the reels from a new configuration once no spin is in progress (checked now and every 0.2 s).</summary>
    public void WaitRefreshSlots()
    {
        _refreshWait?.Stop();
        _refreshWait = GF.Runtime.Routines.Start(RefreshWhenIdle(), _board);
    }

    private IEnumerator RefreshWhenIdle()
    {
        var poll = new WaitForSeconds(RefreshPollSeconds);
        while (_board.IsRolling) yield return poll;
        InitSlots();
    }

    // Tween keys of the three reels, so a rebuild or a closing stops a reel's scroll alone.
    private readonly object[] _reelKeys = { new(), new(), new() };

    private object ReelKey(int reel) => _reelKeys[reel];

    internal static string PrizeJson(PrizeData prize) => JsonSerializer.Serialize(prize);
}
