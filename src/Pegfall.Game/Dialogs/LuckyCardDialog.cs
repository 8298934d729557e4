using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Dialogs;

/// <summary>
/// The day's lucky cards: the server deals a hand, the player sees it face up, the cards turn and shuffle, and each
/// pick turns a card. The first pick is free, later ones cost a free card or a rewarded video. Which prize a pick
/// shows does not depend on the card: the deal fixes the order of the prizes won. The board may pass its collector
/// sync as "sync".
/// </summary>
public sealed class LuckyCardDialog : UIFormBase
{
    public const string SyncKey = "sync";

    /// <summary>Optional: told once the server has answered the deal (dealt, or refused because today's was dealt).</summary>
    public const string OnDealtKey = "on_dealt";
    public const string FlySound = "poker_fly.wav";
    public const string EndSound = "poker_end.wav";

    public const int MaxWon = 4;
    public const int ShufflePasses = 10;
    public const float FaceUpSeconds = 2f;
    public const float ShowFlipSeconds = 0.2f;
    public const float PickFlipSeconds = 0.4f;
    public const float StartScale = 0.66f;
    public const float PickedScale = 1.4f;
    public const float MaxSwapSeconds = 0.18f;
    public const float SwapSpeed = 1500f;
    public const float MaxFlySeconds = 0.5f;
    public const float HoldSeconds = 1f;
    public const float CreditDelay = 1.2f;
    public const float CloseDelay = 1f;
    public const int EffectIcons = 20;

    /// <summary>The cards, each with a button and a child "CardGraphics" (with a text and an "AD" mark).</summary>
    internal Node cardsRoot = null!;

    /// <summary>The small slots; child k receives the k-th won card.</summary>
    internal Node smallCardsRoot = null!;

    internal Button closeBt = null!;

    /// <summary>[0] the back; [t] the face of a prize of kind t.</summary>
    internal ImageDrawer?[] card_textures = new ImageDrawer?[6];

    internal Label? jackpotText;
    internal Vector2[] initPosArr = [];
    internal PrizeData?[] rewardTb = [];
    internal readonly List<string> rewardIds = new();

    /// <summary>Durations of every pair move of the last shuffle, for checking the pace.</summary>
    internal readonly List<float> swapDurations = new();

    private readonly List<Node> _cards = new();
    private readonly Dictionary<Node, (float Yaw, float ScaleX)> _turn = new();
    private int mCurClaimIndex;
    private bool mCardSelectable;

    public int CurClaimIndex
    {
        get => mCurClaimIndex;
        set
        {
            mCurClaimIndex = value;
            closeBt.Interactable = value > 0;
            closeBt.Node.Alpha = value > 0 ? 1f : RewardDialog.LockedCloseAlpha;
            RefreshCardADState();
        }
    }

    public bool CardSelectable
    {
        get => mCardSelectable;
        set
        {
            mCardSelectable = value;
            Interactable = value;
        }
    }

    public IReadOnlyList<Node> Cards => _cards;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _cards.Clear();
        _cards.AddRange(cardsRoot.Children);
        initPosArr = _cards.Select(c => c.LocalPosition).ToArray();
        foreach (var card in _cards)
        {
            var button = card.GetComponent<Button>()!;
            button.OnClick.AddListener(() => OnClickCard(button));
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var serial = SerialId;
        CurClaimIndex = 0;
        CardSelectable = false;
        rewardIds.Clear();
        rewardTb = [];
        swapDurations.Clear();
        for (var i = 0; i < _cards.Count; i++) ResetCard(i);
        GF.BuiltinView.ShowLoading(false);
        void Deal() => GF.UserData.RequestServerData(RequestName.LuckyCard, (code, data) => OnDeal(serial, code, data), null, true);
        void Refused(int code) => OnDeal(serial, code, null);
        if (GetParm(SyncKey) is Action<Action, Action<int>?> sync) sync(Deal, Refused);
        else GF.UserData.SyncCollectorCache(Deal, Refused);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        foreach (var card in _cards)
        {
            card.DoKill();
            Graphics(card).Node.DoKill();
        }
        GF.Runtime.Tweens.Kill(this);
        base.OnClose(isShutdown, userData);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (bt_tag == RewardDialog.NoTag && CurClaimIndex > 0) GF.UI.HideUIForm(this, AnimStyle != 0);
    }

    private bool IsOpening(int serial) => Available && UIForm != null && SerialId == serial && GF.UI.IsValidUIForm(UIForm);

    /// <summary>The deal: the won prizes in the order they will be won, then the show and the shuffle.</summary>
    private void OnDeal(int serial, int code, JsonNode? data)
    {
        GF.BuiltinView.HideLoading();
        if (!IsOpening(serial) || code == 400) return;
        if (GetParm(OnDealtKey) is Action dealt) dealt();
        if (code != 200)
        {
            // The server's message has told the player why; nothing here can be picked, so the dialog goes.
            GF.Runtime.Routines.Start(CloseAfterTips(serial), this);
            return;
        }
        Log.Info("LuckyCard:{0}", data?.ToJsonString() ?? "null");
        var cards = (data as JsonObject)?["flotPrizes"] as JsonArray ?? [];
        var config = GF.UserData.Config?.prizeCfgList;
        rewardTb = new PrizeData?[cards.Count];
        for (var i = 0; i < cards.Count; i++)
        {
            var id = UserDataComponent.JsonText(cards[i]?["prizeId"]) ?? "";
            rewardTb[i] = GF.UserData.GetDataById(config, id) ?? Unknown(id);
            var status = int.TryParse(UserDataComponent.JsonText(cards[i]?["status"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
            if (rewardIds.Count > MaxWon - 1) continue;
            if (status == 2) rewardIds.Add(id);
            else if (status == 1) rewardIds.Insert(0, id);
        }
        CurClaimIndex = 0;
        CardSelectable = false;
        StartAnim(rewardTb);
    }

    /// <summary>
    /// A dealt prize this configuration does not know (it changed meanwhile) is shown as a mystery card: the server
    /// still credits it, so its claim applies the server's balances instead of a local credit.
    /// </summary>
    internal static PrizeData Unknown(string id) => new() { id = id, type = 0, amount = 0, describe = "?" };

    private System.Collections.IEnumerator CloseAfterTips(int serial)
    {
        yield return null;
        while (GF.BuiltinView.tipsDialog.Active) yield return null;
        if (IsOpening(serial)) GF.UI.HideUIForm(this, AnimStyle != 0);
    }

    public void StartAnim(PrizeData?[] rewardsArr)
    {
        CardSelectable = false;
        if (_cards.Count != rewardsArr.Length)
        {
            Log.Error("rewards length is not equals cards count:{0}", _cards.Count);
            return;
        }
        for (var i = 0; i < _cards.Count; i++)
        {
            ResetCard(i);
            SetCardOpen(false, Button(_cards[i]), true, rewardsArr[i], ShowFlipSeconds);
        }
        GF.Runtime.Tweens.DelayedCall(FaceUpSeconds, () =>
        {
            var left = _cards.Count;
            foreach (var card in _cards)
            {
                SetCardOpen(false, Button(card), false, null, ShowFlipSeconds, () =>
                {
                    if (--left > 0) return;
                    SwapCards(Enumerable.Range(0, _cards.Count).ToList(), ShufflePasses, () => CardSelectable = true);
                });
            }
        }).SetTarget(this);
    }

    public void SwapCards(List<int> cardsList, int swapCount, Action onComplete)
    {
        if (swapCount <= 0)
        {
            onComplete();
            return;
        }
        SwapCardAnim(cardsList, () =>
        {
            ListRandom(cardsList);
            SwapCards(cardsList, swapCount - 1, onComplete);
        });
    }

    public void SwapCardAnim(List<int> cardsindexList, Action onSwapOver)
    {
        if (cardsindexList.Count % 2 != 0)
        {
            Log.Error("cardsRoot 卡片个数不能为奇数");
            return;
        }
        GF.Sound.PlayEffect(FlySound);
        var left = cardsindexList.Count;
        if (left == 0)
        {
            onSwapOver();
            return;
        }
        for (var k = 0; k + 1 < cardsindexList.Count; k += 2)
        {
            int a = cardsindexList[k], b = cardsindexList[k + 1];
            var d = SwapDuration(initPosArr[a], initPosArr[b]);
            swapDurations.Add(d);
            void Moved()
            {
                if (--left == 0) onSwapOver();
            }
            _cards[a].DoLocalMove(initPosArr[b], d).SetTarget(_cards[a]).OnComplete(Moved);
            _cards[b].DoLocalMove(initPosArr[a], d).SetTarget(_cards[b]).OnComplete(Moved);
        }
    }

    /// <summary>The 2D distance ÷ 1500, at most 0.18 s, so a wide swap stays quick.</summary>
    public static float SwapDuration(Vector2 a, Vector2 b) => Math.Clamp(Vector2.Distance(a, b) / SwapSpeed, 0f, MaxSwapSeconds);

    /// <summary>Swaps each position, from the first, with a uniformly drawn position of the whole list.</summary>
    public static void ListRandom<T>(List<T> sources)
    {
        var random = GF.Runtime.Random;
        for (var i = 0; i < sources.Count; i++)
        {
            var j = random.Range(0, sources.Count);
            if (j != i) (sources[i], sources[j]) = (sources[j], sources[i]);
        }
    }

    public void RefreshCardADState()
    {
        var paid = CurClaimIndex > 0 && GF.UserData.FREE_CARD <= 0;
        foreach (var card in _cards) AdMark(card).Active = Button(card).Interactable && paid;
    }

    public void OnClickCard(Button cardBt)
    {
        if (CurClaimIndex >= rewardIds.Count || !CardSelectable) return;
        var reward = rewardTb.FirstOrDefault(r => r?.id == rewardIds[CurClaimIndex]);
        var serial = SerialId;
        void Turn()
        {
            if (IsOpening(serial)) SetCardOpen(true, cardBt, true, reward, PickFlipSeconds, () => Advance(serial));
        }
        if (CurClaimIndex == 0) Turn();
        else if (GF.UserData.FREE_CARD > 0)
        {
            GF.UserData.FREE_CARD -= 1;
            Turn();
        }
        else GF.AD.ShowVideoAd(LogEventName.AD_GOTTOKEN, Turn);
    }

    private void Advance(int serial)
    {
        if (!IsOpening(serial)) return;
        CurClaimIndex += 1;
        if (CurClaimIndex < rewardIds.Count) return;
        GF.Runtime.Tweens.DelayedCall(CloseDelay, () =>
        {
            if (IsOpening(serial)) GF.UI.HideUIForm(this, AnimStyle != 0);
        }).SetTarget(this);
    }

    public void SetCardOpen(bool isUser, Button cardBt, bool isOpen, PrizeData? reward, float duration, Action? onCardAnimOver = null)
    {
        if (isOpen && reward == null)
        {
            Log.Error("翻卡传入奖励数据为null");
            return;
        }
        if (isUser && !CardSelectable) return;
        CardSelectable = false;

        var card = cardBt.Node;
        var image = Graphics(card);
        var text = image.Node.GetComponentInChildren<RichLabel>(includeInactive: true);
        var colors = Const.TextColors;
        ImageDrawer? face;
        Color color;
        string caption;
        float end;
        if (isOpen)
        {
            var type = reward!.type;
            face = type >= 0 && type < card_textures.Length ? card_textures[type] : null;
            face ??= card_textures[^1];
            color = colors[Math.Clamp(type - 1, 0, colors.Length - 1)];
            caption = Caption(reward);
            end = 270f;
        }
        else
        {
            face = card_textures[0];
            color = colors[0];
            caption = "";
            end = 90f;
        }
        cardBt.Interactable = !isOpen;
        AdMark(card).Active = false;

        var serial = SerialId;
        var seq = GF.Runtime.Tweens.Sequence().SetTarget(image.Node);
        seq.Append(GF.Runtime.Tweens.To(() => _turn[card].Yaw, v => Turn(card, v, _turn[card].ScaleX), end, duration).SetEase(Ease.Linear));
        seq.AppendCallback(() =>
        {
            image.Drawer = face;
            if (text != null)
            {
                text.Color = color;
                text.Text = caption;
            }
            Turn(card, end, isOpen ? 1f : -1f);
        });
        seq.Append(GF.Runtime.Tweens.To(() => _turn[card].Yaw, v => Turn(card, v, _turn[card].ScaleX), end + 90f, duration).SetEase(Ease.Linear));
        seq.AppendCallback(() =>
        {
            // A full turn is no turn: keep the angle small so the next flip turns the short way.
            Turn(card, (end + 90f) % 360f, _turn[card].ScaleX);
            if (!isUser) onCardAnimOver?.Invoke();
        });

        if (!isUser) return;
        GF.Sound.PlayEffect(FlySound);
        card.SetAsLastSibling();
        var toCentre = Math.Clamp(card.LocalPosition.Length() / 400f, 0f, MaxFlySeconds);
        card.DoMove(Vector2.Zero, toCentre).SetTarget(card);
        card.DoScale(PickedScale, toCentre).SetTarget(card);
        var index = CurClaimIndex;
        GF.Runtime.Tweens.DelayedCall(toCentre + HoldSeconds, () =>
        {
            if (!IsOpening(serial)) return;
            var slot = smallCardsRoot.Children[Math.Min(index, smallCardsRoot.Children.Count - 1)];
            var fly = Math.Clamp(Vector2.Distance(card.WorldPosition, slot.WorldPosition) / 10f, 0f, MaxFlySeconds);
            var scale = card.Size.X > 0f ? slot.Size.X / card.Size.X : 1f;
            var seqFly = GF.Runtime.Tweens.Sequence().SetTarget(card);
            seqFly.Append(card.DoMove(slot.WorldPosition, fly));
            seqFly.Join(card.DoScale(scale, fly));
            seqFly.AppendCallback(() => Claim(serial, reward!, onCardAnimOver));
        }).SetTarget(this);
    }

    private void Claim(int serial, PrizeData reward, Action? onCardAnimOver)
    {
        if (!IsOpening(serial)) return;
        GF.Sound.PlayEffect(EndSound);
        GF.BuiltinView.ShowLoading(false);
        Log.Info("LuckyCard领奖:{0}", JsonSerializer.Serialize(reward));
        var settled = false;
        GF.UserData.SyncPrize(reward, 1f, (usd, coins) =>
        {
            if (settled) return;
            settled = true;
            GF.BuiltinView.HideLoading();
            if (!IsOpening(serial)) return;
            CardSelectable = true;
            GF.UserData.FireUserDataChanged(UserDataType.PLAY_EFFECT, reward.type, EffectIcons);
            onCardAnimOver?.Invoke();
            GF.Runtime.Tweens.DelayedCall(CreditDelay, () =>
            {
                // A mystery card has no local amount: the server's balances stand in for it.
                if (reward.type == 0)
                {
                    GF.UserData.USD = usd;
                    GF.UserData.COINS = coins;
                }
                else GF.UserData.ClaimReward(reward, false, 1f);
            });
        }, () =>
        {
            // A refused claim still moves the hand on, once, so the remaining picks stay reachable.
            if (settled) return;
            settled = true;
            GF.BuiltinView.HideLoading();
            if (!IsOpening(serial)) return;
            CardSelectable = true;
            onCardAnimOver?.Invoke();
        });
    }

    internal static string Caption(PrizeData reward) => reward.type switch
    {
        PrizeData.TypeUsd => string.Format(CultureInfo.InvariantCulture, "${0}", UtilityExt.Valuer.ToUsd(reward.amount)),
        0 => reward.describe ?? "?",
        _ => string.Format(CultureInfo.InvariantCulture, "<sprite={0}> {1}", reward.type - 1, reward.amount),
    };

    /// <summary>Back at its first place, small, face down: turned half a turn with its picture mirrored.</summary>
    private void ResetCard(int i)
    {
        var card = _cards[i];
        card.DoKill();
        Graphics(card).Node.DoKill();
        card.LocalPosition = i < initPosArr.Length ? initPosArr[i] : card.LocalPosition;
        card.LocalScale = new Vector2(StartScale, StartScale);
        var image = Graphics(card);
        image.Drawer = card_textures[0];
        if (image.Node.GetComponentInChildren<RichLabel>(includeInactive: true) is { } text) text.Text = "";
        Button(card).Interactable = true;
        AdMark(card).Active = false;
        Turn(card, 180f, -1f);
    }

    /// <summary>The picture turned about the vertical axis by <paramref name="yaw"/> degrees: seen as its width shrinking through zero.</summary>
    private void Turn(Node card, float yaw, float scaleX)
    {
        _turn[card] = (yaw, scaleX);
        var image = Graphics(card).Node;
        image.LocalScale = new Vector2(scaleX * MathF.Cos(yaw * MathF.PI / 180f), 1f);
    }

    /// <summary>How wide the card's picture is drawn now, −1 to 1 (negative: seen from behind).</summary>
    internal static float Facing(Node card) => Graphics(card).Node.LocalScale.X;

    internal static Button Button(Node card) => card.GetComponent<Button>()!;

    internal static Image Graphics(Node card) => card.FindChild("CardGraphics")!.GetComponent<Image>()!;

    internal static Node AdMark(Node card) => card.FindChild("CardGraphics")!.FindChild("AD")!;

    /// <summary>The text on the card's face.</summary>
    internal static string FaceText(Node card) => Graphics(card).Node.GetComponentInChildren<RichLabel>(includeInactive: true)?.Text ?? "";
}
