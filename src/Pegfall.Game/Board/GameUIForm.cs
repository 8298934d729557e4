using System.Collections;
using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Engine.Routines;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Game.Board.Entities;
using Pegfall.Game.Board.Guides;
using Pegfall.Game.Board.Templates;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board;

/// <summary>
/// The board screen, open for the whole run under every shop, panel and dialog. It steps the board's physics
/// itself, turns a held pointer into token drops, recovers energy (online and offline), shows the balances, the
/// daily jackpot and the skill cooldowns, reacts to player-data changes and routes the board's buttons.
/// </summary>
public sealed partial class GameUIForm : UIFormBase
{
    public const string GiftProgressKey = "UserData.GiftProgress";
    public const string RatedFiveKey = "RATED_FIVE";
    public const string JackpotTextFormat = "Collect the daily jackpot    {0}%";
    public const string TokenCdFormat = "Next in:{0}";
    public const string AwayTitle = "WHILE YOU WERE AWAY...";
    public const string AwayContentFormat = "You left for {0}.\nYou get {1} energy!\nGO GO GO!!!";
    public const string AwayConfirm = "CLAIM";

    /// <summary>Hint bubble: grow, hold, shrink (seconds).</summary>
    public const float PopTipGrow = 0.4f;
    public const float PopTipHold = 3f;

    private const int DefaultHintCdTime = 10;

    // Energy shown green from this count up, red below it.
    private const int EnergyWarnBelow = 10;
    private static readonly Color EnergyOk = new(0f, 1f, 0f, 0.5f);
    private static readonly Color EnergyLow = new(1f, 0f, 0f, 0.5f);

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ---- run-time state ----

    internal float dropTokenDuration = 0.3f;
    internal float dropTimer = 0.3f;
    internal int ballonEid = -1;
    internal float refresh_interval;
    internal int recovery_seconds;
    private float mGiftProgress;
    private float mClearObsCD;
    private float mClearCD;
    private float mLightCD;
    internal float lastPopTipTime;
    internal float intertial;
    internal bool isShowSingRed;
    internal bool isShowWhereRed;
    private bool _isShowSign;
    private bool _isShowWhere;

    // The board pauses while a form of its group covers it and while any dialog it opened is up.
    private bool _covered;
    private int _pausingDialogs;
    private bool _popTipShowing;
    private readonly HashSet<UIViews> _missingViewsWarned = new();

    // ---- objects of the template ----

    internal Node redpacketObjs = null!;
    internal Node[] hideObjs = Array.Empty<Node>();
    internal Label tokenCdText = null!;

    /// <summary>[0] dollars, [1] coins, [2] and [3] energy.</summary>
    internal Label[] tokenTexts = Array.Empty<Label>();

    internal Node[] spawnPoints = Array.Empty<Node>();
    internal Toggle[] holeTgs = Array.Empty<Toggle>();
    internal Node holeRoot = null!;
    internal Node platform = null!;
    internal Node obsRoot = null!;
    internal Node[] prizeSlots = Array.Empty<Node>();
    internal Node[] slotItemPfbs = Array.Empty<Node>();
    internal Slider giftSlider = null!;
    internal Label giftText = null!;
    internal Label curRedText = null!;

    /// <summary>Cooldown dials: [0] on CLEAR, [1] on LIGHT.</summary>
    internal Image[] cdFillImg = Array.Empty<Image>();

    internal Label[] cdProgressText = Array.Empty<Label>();
    internal Node popTip = null!;
    internal Node signBtn = null!;

    /// <summary>The lucky-card control beside the jackpot bar.</summary>
    internal Node? luckyCardBtn;

    public const string LuckyCardTag = "LuckyCard";

    private LuckyCardDoor? _luckyCards;

    /// <summary>The day's lucky cards: the control, its dot and the dialog it opens.</summary>
    public LuckyCardDoor LuckyCards => _luckyCards ??= new LuckyCardDoor(this, luckyCardBtn);
    internal Node whereBtn = null!;

    /// <summary>The tutorial over the board on first play.</summary>
    internal GuidesBehavior guides = null!;

    internal PhysicsWorld world = null!;
    internal MovePlatform platformMover = null!;
    internal List<ObstacleSpin> spinners = new();
    internal List<RotateAnimator> rotators = new();

    /// <summary>The open board of the game in this flow, or null; dialogs and panels reach the board through it.</summary>
    public static GameUIForm? Open
    {
        get
        {
            var ui = GF.UI;
            if (ui == null) return null;
            foreach (var form in ui.GetAllLoadedUIForms())
                if (form.Logic is GameUIForm { Available: true } board) return board;
            return null;
        }
    }

    // ---- what other parts of the board use ----

    /// <summary>The board's physics world, stepped here once per frame while the board is not paused.</summary>
    public PhysicsWorld PhysicsWorld => world;

    /// <summary>Parent of the nine reward holes, which are its only children, in hole order.</summary>
    public Node HoleRoot => holeRoot;

    /// <summary>Drop points along the top, left to right.</summary>
    public IReadOnlyList<Node> SpawnPoints => spawnPoints;

    /// <summary>The nine bulbs in hole order; each has a child text "Multi" and, first, a chip anchor.</summary>
    public IReadOnlyList<Toggle> HoleToggles => holeTgs;

    /// <summary>The content rectangle of each reel, left to right.</summary>
    public IReadOnlyList<Node> PrizeSlots => prizeSlots;

    /// <summary>[0] is the (inactive) template of one reel item: a rectangle with an image child.</summary>
    public IReadOnlyList<Node> SlotItemTemplates => slotItemPfbs;

    /// <summary>[0] dollars, [1] coins, [2] and [3] energy: where flying icons land.</summary>
    public IReadOnlyList<Label> TokenTexts => tokenTexts;

    public Node Platform => platform;

    public Node ObstacleRoot => obsRoot;

    /// <summary>The slot machine is between its start and the handling of its result.</summary>
    public bool IsRolling { get; set; }

    /// <summary>While true the physics, the platform, the hint bubble and queued token rains wait.</summary>
    public bool IsPausePhysics { get; private set; }

    /// <summary>The daily jackpot progress (percent); ignored while the slider is hidden.</summary>
    public float GiftProgress
    {
        get => mGiftProgress;
        set
        {
            if (!giftSlider.Node.Active) return;
            mGiftProgress = value;
            giftSlider.Value = value / 100f;
            giftText.Text = string.Format(Invariant, JackpotTextFormat, value);
            GF.Setting.SetFloat(GiftProgressKey, value);
        }
    }

    public float ClearObsCD
    {
        get => mClearObsCD;
        set
        {
            mClearObsCD = value;
            var show = value <= 0f;
            if (show && !obsRoot.Active) ResumeSpinners();
            obsRoot.Active = show;
        }
    }

    public float ClearCD
    {
        get => mClearCD;
        set
        {
            mClearCD = value;
            SetDial(0, value, 60f);
            platform.Active = !(value > 0f);
        }
    }

    public float LightCD
    {
        get => mLightCD;
        set
        {
            mLightCD = value;
            SetDial(1, value, 10f);
        }
    }

    public bool IsShowSign
    {
        get => _isShowSign;
        set
        {
            _isShowSign = value;
            ShowReminder(signBtn, value);
        }
    }

    public bool IsShowWhere
    {
        get => _isShowWhere;
        set
        {
            _isShowWhere = value;
            ShowReminder(whereBtn, value);
        }
    }

    private static bool IsNonOrganic => GF.AD != null && !GF.AD.IsOrganic;

    private static InitValues? Init => GF.UserData?.Config?.initInfo;

    // ---- lifecycle ----

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // The engine never steps physics on its own: this form steps its world, and tokens shown later join it.
        GameSlot.Current.BoardWorld = world;
        GF.DataNode.SetData(Const.LAST_PLAY_SOUND, 0f);
        GF.DataNode.SetData(Const.LAST_PLAY_COLLECT_SOUND, 0f);
        platformMover.Start();
        foreach (var r in rotators) r.Start();
        InitPlayParts();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameSlot.Current.BoardWorld = world;
        GF.Event.Subscribe(UserDataChangedEventArgs.EventId, OnUserDataChanged);
        GF.Base.ApplicationPauseChanged += OnApplicationPause;

        RefrshTokenNum();
        RefreshCoinsNum();
        RefreshUsdNum();
        // The slot machine comes up idle and shows the multipliers.
        _play.Open();

        IsRolling = false;
        dropTimer = dropTokenDuration;

        KillCooldowns();
        ClearObsCD = 0f;
        ClearCD = 0f;
        LightCD = 0f;

        HidePopTip();

        // Applied before the slider's visibility, as the board has always done: a hidden slider keeps its old value.
        GiftProgress = GF.Setting.GetFloat(GiftProgressKey, 0f);
        giftSlider.Node.Active = IsNonOrganic;

        ballonEid = -1;
        RecoveryTokenOffline();

        _covered = false;
        _pausingDialogs = 0;
        UpdatePause();
        RefreshRedDot();
        RefreshHideObjs();

        giftText.Text = string.Format(Invariant, JackpotTextFormat, Activities.RedPacketProgress);

        if (IsNonOrganic)
        {
            // The day's automatic opening is only used up when there is a panel to open.
            if (ViewExists(UIViews.HtmlSignPanel) && Activities.IsFirstLogin() == 2) Activities.ShowSignPanel();
            DetectionRedState();
            GF.Runtime.Routines.Start(PollReminders(), this);
        }
        guides.OnStart();
        Log.Info("Board opened");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        OnExitGame();
        _play.Close();
        GF.Event.Unsubscribe(UserDataChangedEventArgs.EventId, OnUserDataChanged);
        GF.Base.ApplicationPauseChanged -= OnApplicationPause;
        GF.Runtime.Routines.StopAll(this);
        KillCooldowns();
        HidePopTip();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnCover()
    {
        base.OnCover();
        _covered = true;
        UpdatePause();
    }

    protected override void OnReveal()
    {
        base.OnReveal();
        _covered = false;
        UpdatePause();
        GiftProgress = Activities.RedPacketProgress;
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused && Available) OnExitGame();
    }

    // ---- frame loop ----

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        ControllerUpdate(elapseSeconds);
        TokenCdUpdate(realElapseSeconds);

        intertial += elapseSeconds;
        if (intertial > 1f)
        {
            intertial = 0f;
            GiftProgress = Activities.RedPacketProgress;
            curRedText.Text = string.Format(Invariant, "${0}", Activities.RedPacketValue);
        }

        guides.Tick(!IsPausePhysics);

        // A development aid: V brings a balloon under its usual conditions.
        if (VKeyWentDown()) ShowBalloon();

        if (!IsPausePhysics)
        {
            StepPhysics(elapseSeconds);
            CheckAndPopTip();
        }
    }

    /// <summary>One step of the board's world: the platform and spinners move first, then the world by the frame's time.</summary>
    public void StepPhysics(float elapseSeconds)
    {
        platformMover.FixedTick(elapseSeconds);
        for (var i = 0; i < spinners.Count; i++) spinners[i].Keep();
        world.Step(elapseSeconds);
        // The holes count what they caught during the step; one text per step is stored.
        _play?.Tokens.FlushCollectors();
    }

    /// <summary>Holding to drop: one token at once, then one every <see cref="dropTokenDuration"/> while held.</summary>
    internal void ControllerUpdate(float elapseSeconds)
    {
        if (IsRolling) return;
        var input = GF.Runtime.Input;
        if (input.PointerReleased)
        {
            dropTimer = dropTokenDuration;
            return;
        }
        if (!input.PointerHeld) return;
        var point = input.PointerPosition;
        // A press on a letterbox bar, the top bar's strip or the cups is not a drop.
        if (!BoardPhysics.InPlayArea(point)) return;
        if (GF.IsPointerOverUIObject(point) || !CheckTouchAvailable(point)) return;
        if (dropTimer < dropTokenDuration)
        {
            dropTimer += elapseSeconds;
            return;
        }
        if (GF.UserData.TOKEN <= 0)
        {
            ShowNoTokenDialog();
            return;
        }
        var pos = FixSpawnPoint(new Vector3(ScreenToWorld(point), 0f));
        dropTimer = 0f;
        GF.UserData.TOKEN -= 1;
        CreateOneToken(pos);
    }

    /// <summary>The UI camera sees the whole screen: the input snapshot's pointer already is its world point.</summary>
    internal static Vector2 ScreenToWorld(Vector2 screenPoint)
    {
        var vp = GF.UICamera.WorldToViewportPoint(screenPoint);
        var w = GF.UICamera.ViewportToWorldPoint(new Vector3(vp, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Online energy recovery, on real time; a long gap still counts as one second.</summary>
    internal void TokenCdUpdate(float realElapseSeconds)
    {
        if (!tokenCdText.Node.Active) return;
        refresh_interval += realElapseSeconds;
        if (refresh_interval < 1f) return;
        refresh_interval = 0f;
        recovery_seconds += 1;
        var cooldown = Init?.cooldownTime ?? 0;
        if (recovery_seconds >= cooldown)
        {
            GF.UserData.TOKEN += 1;
            recovery_seconds = 0;
        }
        RefreshTokenCdText(cooldown - recovery_seconds);
    }

    /// <summary>Energy earned while the game was closed, at each opening.</summary>
    internal void RecoveryTokenOffline()
    {
        var cap = Init?.initCoins ?? 0;
        var deficit = cap - GF.UserData.TOKEN;
        tokenCdText.Node.Active = deficit > 0;
        if (deficit <= 0) return;
        var text = GF.Setting.GetString(Const.UserData.EXIT_TIME, "");
        if (!DateTime.TryParse(text, Invariant, DateTimeStyles.None, out var exitTime)) return;
        var cooldown = Init?.cooldownTime ?? 0;
        if (cooldown <= 0)
        {
            Log.Warning("Energy cooldown is {0} s; no energy is recovered offline.", cooldown);
            return;
        }
        recovery_seconds = GF.Setting.GetInt(Const.UserData.RECOVERY_TOKEN_SECONDS, 0);
        // A clock set back (or an exit time from the future) counts as no time away, never as time owed.
        var elapsed = Math.Max(0L, (long)Math.Truncate((GF.UserData.ServerTime - exitTime).TotalSeconds));
        var total = Math.Max(0, recovery_seconds) + elapsed;
        var earned = total / cooldown;
        recovery_seconds = (int)(total % cooldown);
        var grant = (int)Math.Min(deficit, earned);
        if (grant > 0)
        {
            GF.UserData.TOKEN += grant;
            GF.BuiltinView.ShowTips(AwayTitle,
                string.Format(Invariant, AwayContentFormat, UtilityExt.Valuer.ToTime(total), grant),
                AwayConfirm, "", null, null);
        }
        RefreshTokenCdText(cooldown - recovery_seconds);
    }

    internal void RefreshTokenCdText(int seconds) => tokenCdText.Text = string.Format(Invariant, TokenCdFormat, seconds);

    // ---- displays ----

    public void RefrshTokenNum()
    {
        var token = GF.UserData.TOKEN;
        var color = token >= EnergyWarnBelow ? EnergyOk : EnergyLow;
        for (var i = 2; i <= 3 && i < tokenTexts.Length; i++)
        {
            tokenTexts[i].Text = token.ToString(Invariant);
            tokenTexts[i].Color = color;
        }
    }

    public void RefreshCoinsNum() => CoinCounter.Show(GF.UserData.COINS);

    public void RefreshUsdNum() => UsdCounter.Show(GF.UserData.USD_FLOAT);

    internal Node winBanner = null!;
    internal Label winBannerText = null!;

    public const float WinBannerSeconds = 1.8f;

    /// <summary>The fanfare of a slot win, played with its banner.</summary>
    public const string WinSound = "multi_result.wav";

    /// <summary>What a won prize is called on the banner.</summary>
    public static string WinBannerText(PrizeData prize) => prize.type switch
    {
        PrizeData.TypeUsd => "YOU WON $" + UtilityExt.Valuer.ToUsd(prize.amount),
        PrizeData.TypeCoins => string.Format(Invariant, "YOU WON {0} COINS", prize.amount),
        PrizeData.TypeToken => string.Format(Invariant, "YOU WON {0} ENERGY", prize.amount),
        _ => "YOU WON!",
    };

    /// <summary>The short banner of a slot win: it pops in over the reels, stays a moment and goes.</summary>
    public void ShowWinBanner(PrizeData prize)
    {
        if (winBanner == null) return;
        winBannerText.Text = WinBannerText(prize);
        GF.Sound.PlayEffect(WinSound);
        GF.Runtime.Tweens.Kill(winBanner);
        winBanner.Active = true;
        winBanner.LocalScale = new Vector2(0.3f, 0.3f);
        var seq = GF.Runtime.Tweens.Sequence().SetTarget(winBanner);
        seq.Append(winBanner.DoScale(1f, 0.25f).SetEase(Ease.OutBack));
        seq.AppendInterval(WinBannerSeconds - 0.45f);
        seq.Append(winBanner.DoScale(0f, 0.2f).SetEase(Ease.InBack));
        seq.AppendCallback(() => winBanner.Active = false);
    }

    private BalanceCounter? usdCounter;
    private BalanceCounter? coinCounter;

    /// <summary>The dollar balance's text, counting up when an amount lands on it.</summary>
    public BalanceCounter UsdCounter => usdCounter ??=
        new BalanceCounter(tokenTexts[0], v => UtilityExt.Valuer.ToUsd((float)Math.Round(v, 2)), 0.01);

    /// <summary>The coin balance's text, counting up when an amount lands on it.</summary>
    public BalanceCounter CoinCounter => coinCounter ??=
        new BalanceCounter(tokenTexts[1], v => ((long)Math.Round(v)).ToString(Invariant), 1);

    /// <summary>An amount of a reward type is about to land on its balance within <paramref name="seconds"/>: it counts up.</summary>
    public void ExpectLanding(int type, float seconds)
    {
        if (type == PrizeData.TypeUsd) UsdCounter.ExpectLanding(seconds);
        else if (type == PrizeData.TypeCoins) CoinCounter.ExpectLanding(seconds);
    }

    public void RefreshRedDot()
    {
        SetRedDot(0, GF.UserData.FREE_CLEAR > 0);
        SetRedDot(1, GF.UserData.FREE_LIGHT > 0);
    }

    public void RefreshHideObjs()
    {
        var nonOrganic = IsNonOrganic;
        foreach (var o in hideObjs) o.Active = nonOrganic;
        foreach (var t in tokenTexts)
            if (t.Node.Parent?.GetComponent<Button>() is { } b) b.Interactable = nonOrganic;
        redpacketObjs.Active = Activities.IsShowRedPacket;
        // Without the cash parts the remaining buttons close up, so the board looks whole for either player.
        GameUIFormTemplate.ArrangeForPlayer(Node, nonOrganic || redpacketObjs.Active || giftSlider.Node.Active);
    }

    private void SetRedDot(int index, bool show)
    {
        if (index >= cdFillImg.Length) return;
        var dot = cdFillImg[index].Node.Parent?.FindChild("RedDot");
        if (dot != null) dot.Active = show;
    }

    private void SetDial(int index, float value, float scale)
    {
        if (index >= cdFillImg.Length || index >= cdProgressText.Length) return;
        var running = value > 0f;
        cdFillImg[index].FillAmount = value / scale;
        cdFillImg[index].Enabled = running;
        cdProgressText[index].Text = value.ToString("N0", Invariant);
        cdProgressText[index].Enabled = running;
    }

    private static void ShowReminder(Node button, bool show)
    {
        if (button.GetComponent<PulseAnimator>() is { } animator) animator.Enabled = show;
        var red = button.FindChild("red");
        if (red != null) red.Active = show;
    }

    // ---- reactions ----

    internal void OnUserDataChanged(object? sender, GameEventArgs e)
    {
        if (e is not UserDataChangedEventArgs args) return;
        switch (args.Type)
        {
            case UserDataType.USD:
                RefreshUsdNum();
                break;
            case UserDataType.COINS:
                RefreshCoinsNum();
                break;
            case UserDataType.TOKEN:
                tokenCdText.Node.Active = ToInt(args.Value) < (Init?.initCoins ?? 0);
                RefrshTokenNum();
                break;
            case UserDataType.ITEMS:
                CheckAndShowRating(UserDataType.ITEMS, 1);
                break;
            case UserDataType.ORGANIC:
                RefreshHideObjs();
                giftSlider.Node.Active = IsNonOrganic;
                break;
            case UserDataType.SLOTS_MULTI:
                RefreshMulti();
                break;
            case UserDataType.FREE_CLEAR:
            case UserDataType.FREE_LIGHT:
                RefreshRedDot();
                break;
            case UserDataType.CONFIG_UPDATE:
                Log.Info("配置表更新,刷新老虎机");
                WaitRefreshSlots();
                break;
            case UserDataType.PLAY_EFFECT:
                PlayAddEffect(ToInt(args.OldValue), ToInt(args.Value));
                break;
        }
    }

    private static int ToInt(object? value) => value switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        null => 0,
        _ => Convert.ToInt32(value, Invariant),
    };

    /// <summary>A chance of the rating prompt when a new collection item arrives: at most four a day, never in the tutorial.</summary>
    public void CheckAndShowRating(UserDataType tp, int got_count)
    {
        if (GF.UI.HasUIForm(UIViews.StarRateDialog)) return;
        if (GF.Setting.GetBool(Const.UserData.GUIDE_ON, true)) return;
        if (GF.Setting.GetBool(RatedFiveKey, false)) return;
        var count = GF.Setting.GetInt(Const.UserData.SHOW_RATING_COUNT, 0);
        if (count > 3 || GF.Runtime.Random.Range(0f, 1f) > 0.4f) return;
        GF.Setting.SetInt(Const.UserData.SHOW_RATING_COUNT, count + 1);
        ShowBoardDialog(UIViews.StarRateDialog);
    }

    /// <summary>The hint bubble, at most once per <c>hintCdTime</c> seconds of game time and never while LIGHT cools down.</summary>
    internal void CheckAndPopTip()
    {
        // The tutorial speaks for itself; a hint under it would only compete.
        if (LightCD > 0f || _popTipShowing || guides.IsShowing) return;
        var cd = Init?.hintCdTime ?? DefaultHintCdTime;
        var now = (float)GF.Runtime.Time.Time;
        if (now - lastPopTipTime < cd) return;
        _popTipShowing = true;
        popTip.Active = true;
        popTip.LocalScale = Vector2.Zero;
        var tweens = GF.Runtime.Tweens;
        var seq = tweens.Sequence().SetTarget(popTip);
        seq.Append(popTip.DoScale(1f, PopTipGrow));
        seq.AppendInterval(PopTipHold);
        seq.Append(popTip.DoScale(0f, PopTipGrow));
        seq.AppendCallback(() =>
        {
            popTip.Active = false;
            _popTipShowing = false;
            lastPopTipTime = (float)GF.Runtime.Time.Time;
        });
    }

    private void HidePopTip()
    {
        GF.Runtime.Tweens.Kill(popTip);
        popTip.Active = false;
        popTip.LocalScale = Vector2.One;
        _popTipShowing = false;
    }

    /// <summary>The check-in and wheel reminders follow the activity state; the buttons change only when it does.</summary>
    internal void DetectionRedState()
    {
        var sign = Activities.IsSign;
        if (isShowSingRed != sign)
        {
            isShowSingRed = sign;
            IsShowSign = sign;
        }
        var where = Activities.WheelShowCount > 0;
        if (isShowWhereRed != where)
        {
            isShowWhereRed = where;
            IsShowWhere = where;
        }
        LuckyCards.Refresh();
    }

    private IEnumerator PollReminders()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            DetectionRedState();
        }
    }

    // ---- buttons ----

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        switch (bt_tag)
        {
            case "CLEAR":
                ClearPlatform(false);
                break;
            case "LIGHT":
                LightUpHole();
                break;
            case "ADD_BALL":
                ShowNoTokenDialog();
                break;
            case "RULES":
                ShowBoardDialog(UIViews.RulesDialog);
                break;
            case "SETTING":
                ShowBoardDialog(UIViews.SettingDialog);
                break;
            case "Packet":
                ShowBoardForm(UIViews.RedPacketPanel);
                break;
            case "HtmlSign":
                Activities.ShowSignPanel();
                break;
            case "HtmlWhere":
                Activities.ShowWherePanel();
                break;
            case "COLLECTION":
                if (!IsRolling) ShowBoardForm(UIViews.CollectionsUIForm);
                break;
            case "SHOP":
                if (!IsRolling) ShowBoardForm(UIViews.ShopUIForm);
                break;
            case LuckyCardTag:
                if (!IsRolling) LuckyCards.Open();
                break;
            case "WebEvents":
                if (!IsRolling) Web.WebForms.ShowEvents();
                break;
        }
    }

    /// <summary>Saves the countdown seconds and the nine bulbs, then the settings store.</summary>
    public void OnExitGame()
    {
        GF.Setting.SetInt(Const.UserData.RECOVERY_TOKEN_SECONDS, recovery_seconds);
        GF.UserData.HOLES_LIGHT = _play.Slots.HoleStates();
        GF.Setting.Save();
    }

    // ---- opening other screens ----

    /// <summary>
    /// Opens a dialog over the board with the board paused until it closes (its "on_hide" resumes it, by whatever path
    /// it closes; an "on_hide" of the caller runs too). Nothing happens while that dialog is open or loading, or when
    /// its screen does not exist yet. Returns the serial id, or −1.
    /// </summary>
    public int ShowBoardDialog(UIViews view, Dictionary<string, object?>? parms = null)
    {
        if (GF.UI.HasUIForm(view) || GF.UI.IsLoadingUIForm(view) || !ViewExists(view)) return -1;
        parms ??= new Dictionary<string, object?>();
        var callerOnHide = parms.GetValueOrDefault(Const.UIParmKeys.OnHide) as Action;
        var released = false;
        parms[Const.UIParmKeys.OnHide] = (Action)(() =>
        {
            if (!released)
            {
                released = true;
                _pausingDialogs = Math.Max(0, _pausingDialogs - 1);
                UpdatePause();
            }
            callerOnHide?.Invoke();
        });
        var serial = GF.UI.ShowDialog(view, parms);
        if (serial < 0) return serial;
        _pausingDialogs++;
        UpdatePause();
        return serial;
    }

    /// <summary>Opens a full-screen form over the board (it covers the board, which pauses it), if that screen exists.</summary>
    public int ShowBoardForm(UIViews view, Dictionary<string, object?>? parms = null)
    {
        if (!ViewExists(view)) return -1;
        return GF.UI.ShowUIForm(view, parms);
    }

    private bool ViewExists(UIViews view)
    {
        var asset = GF.UI.GetUIFormAssetName(view);
        if (!string.IsNullOrEmpty(asset) && GF.Resource.HasTemplate(asset)) return true;
        if (_missingViewsWarned.Add(view)) Log.Warning("{0} is not available yet; the board opens nothing.", view);
        return false;
    }

    private void ResumeSpinners()
    {
        foreach (var s in spinners) s.Keep();
    }

    private void UpdatePause() => IsPausePhysics = _covered || _pausingDialogs > 0;

    private static bool VKeyWentDown()
    {
        var chars = GF.Runtime.Input.TypedChars;
        for (var i = 0; i < chars.Count; i++)
            if (chars[i] is 'v' or 'V') return true;
        return false;
    }
}
