using System.Collections;
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Routines;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Tokens;

public sealed partial class BoardTokens
{
    /// <summary>World units a second of the amount flying up from a hole.</summary>
    public const float FlyTextSpeed = 5f;

    public const float FlyTextFontSize = 6f;

    /// <summary>Half the width of the widest amount ("$0.50") at that size, in world units.</summary>
    public const float FlyTextHalfWidth = 0.75f;
    public const int FlyTextSortOrder = 2;

    /// <summary>Seconds an icon rests before it flies to the balance.</summary>
    public const float IconRest = 0.4f;

    /// <summary>Seconds per world unit of an icon's flight to the balance.</summary>
    public const float IconSecondsPerUnit = 0.125f;

    /// <summary>Icons land this far left of the balance's number (world units), on its icon.</summary>
    public const float BalanceIconOffset = 0.4f;

    /// <summary>The prize effect's icons start within this distance of the world origin.</summary>
    public const float EffectSpread = 3f;

    public const int EffectSortOrder = 99;

    /// <summary>
    /// One caught token's payment: the amount rising from the hole as text, then, for dollars and coins, the icon
    /// flying to the balance, credited when it lands unless a sync already brought it. A flight is reused for a later
    /// catch once it is over; its callbacks are made once, with the flight, so a catch builds no closures.
    /// </summary>
    internal sealed class PaymentFlight
    {
        private readonly BoardTokens _tokens;
        private readonly Action<EffectEntity> _showText;
        private readonly Action _textArrived;
        private readonly Action<EffectEntity> _showIcon;
        private readonly Action _iconLanded;
        private EffectEntity? _text;
        private EffectEntity? _icon;
        private string _amount = "";
        private Vector2 _target;
        private float _duration;

        public PaymentFlight(BoardTokens tokens)
        {
            _tokens = tokens;
            _showText = RiseText;
            _textArrived = TextArrived;
            _showIcon = FlyIcon;
            _iconLanded = IconLanded;
        }

        /// <summary>What is paid: this flight's own copy, kept until it lands.</summary>
        public PrizeData Paid { get; } = new();

        public float Multi { get; private set; }

        /// <summary>Dollars and coins fly on to the balance and are credited there.</summary>
        public bool Credits => Paid.type is PrizeData.TypeUsd or PrizeData.TypeCoins;

        /// <summary>The server's balance, applied by a collector sync, already holds it.</summary>
        public bool Counted { get; set; }

        /// <summary>Counts the catches this flight has carried, so a late sync cannot mark a later catch as counted.</summary>
        public int Use { get; private set; }

        public void Start(PrizeData caught, int type, int amount, int multi, Vector2 holePos)
        {
            Paid.id = caught.id;
            Paid.describe = caught.describe;
            Paid.gplayType = caught.gplayType;
            Paid.type = type;
            Paid.amount = amount;
            Multi = multi;
            Counted = false;
            // The outer holes sit at the screen's edges: their amounts rise a little inwards, so they read whole.
            var edge = GF.ScreenWorldSize.X - FlyTextHalfWidth;
            holePos = holePos with { X = Math.Clamp(holePos.X, -edge, edge) };
            _target = new Vector2(holePos.X, GF.Runtime.Random.Range(holePos.Y + 2f, 0f));
            _duration = Vector2.Distance(holePos, _target) / FlyTextSpeed;
            _amount = _tokens.AmountText(type, amount, multi);
            var parms = GF.Entity.RentShowParms();
            parms.SetPosition(new Vector3(holePos, 0f));
            parms[EntityBase.RotationKey] = ShowParms.BoxedZero;
            parms[EntityBase.LocalScaleKey] = ShowParms.BoxedOneScale;
            parms[EffectEntity.OnShowKey] = _showText;
            GF.Entity.ShowEntity<EffectEntity>(FlyTextPath, Const.EntityGroup.Effect, parms);
        }

        private void RiseText(EffectEntity entity)
        {
            _text = entity;
            var node = entity.CachedTransform;
            if (node.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } icon) icon.Sprite = null;
            if (node.GetComponentInChildren<RichLabel>(includeInactive: true) is { } label)
            {
                label.Node.OverrideSorting = true;
                label.Node.SortingOrder = FlyTextSortOrder;
                label.Text = _amount;
                label.FontSize = FlyTextFontSize;
                label.Color = EntityExtension.RewardTextColor(Paid.type);
            }
            node.DoMove(_target, _duration).SetRecyclable().OnComplete(_textArrived);
        }

        private void TextArrived()
        {
            GF.Entity.HideEntitySafe(_text);
            _text = null;
            if (!Credits)
            {
                _tokens.Release(this);
                return;
            }
            var type = Paid.type;
            var parms = _tokens.IconParms(type, _target, FlightSortOrder);
            parms[EffectEntity.OnShowKey] = _showIcon;
            GF.Entity.ShowEntity<EffectEntity>(TokenAnimPath(type), Const.EntityGroup.Effect, parms);
        }

        private void FlyIcon(EffectEntity entity)
        {
            _icon = entity;
            var node = entity.CachedTransform;
            if (node.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } sprite) sprite.Color = Color.White;
            var dest = _tokens.BalanceIconTarget(Paid.type);
            var seq = GF.Runtime.Tweens.Sequence().SetTarget(entity).SetRecyclable();
            seq.AppendInterval(IconRest);
            seq.Append(node.DoMove(dest, Vector2.Distance(_target, dest) * IconSecondsPerUnit).SetRecyclable());
            seq.AppendCallback(_iconLanded);
        }

        private void IconLanded()
        {
            _tokens.Land(this);
            GF.Entity.HideEntitySafe(_icon);
            _icon = null;
            _tokens.Release(this);
        }

        /// <summary>Over: nothing of this catch is left in it for the next one.</summary>
        public void Clear()
        {
            Use++;
            _text = null;
            _icon = null;
            _amount = "";
            Counted = false;
        }
    }

    private readonly List<PaymentFlight> _inFlight = new();
    private readonly Stack<PaymentFlight> _freeFlights = new();

    /// <summary>Amounts flying to the balance right now.</summary>
    internal IReadOnlyList<PaymentFlight> InFlight => _inFlight;

    /// <summary>The paid amount rises from the hole as text; dollars and coins then fly as an icon to their balance.</summary>
    private void FlyPayment(Vector2 holePos, PrizeData caught, int type, int amount, int multi)
    {
        var flight = _freeFlights.Count > 0 ? _freeFlights.Pop() : new PaymentFlight(this);
        flight.Start(caught, type, amount, multi, holePos);
        if (flight.Credits) _inFlight.Add(flight);
    }

    private void Release(PaymentFlight flight)
    {
        flight.Clear();
        _freeFlights.Push(flight);
    }

    // Entity paths, joined once.
    private static readonly string FlyTextPath = UtilityExt.Path.GetEntityPath(FlyTextTemplate.Name);
    private static readonly string ItemEntityPath = UtilityExt.Path.GetEntityPath(TokenTemplates.ItemEntity);
    private static readonly string[] TokenAnimPaths =
    [
        UtilityExt.Path.GetEntityPath(TokenTemplates.TokenAnimUsd),
        UtilityExt.Path.GetEntityPath(TokenTemplates.TokenAnimCoin),
    ];

    private static string TokenAnimPath(int type) =>
        type is PrizeData.TypeUsd or PrizeData.TypeCoins
            ? TokenAnimPaths[type - PrizeData.TypeUsd]
            : UtilityExt.Path.GetEntityPath(string.Format(Invariant, TokenTemplates.TokenAnimFormat, type));

    // The few amounts a hole pays recur with every catch: each text is formatted once.
    private const int AmountTextLimit = 256;
    private readonly Dictionary<(bool Usd, long Value), string> _amountTexts = new();

    private string AmountText(int type, int amount, int multi)
    {
        var usd = type == PrizeData.TypeUsd;
        var value = usd ? amount * multi : (long)amount * multi;
        if (_amountTexts.TryGetValue((usd, value), out var text)) return text;
        text = usd
            ? string.Format(Invariant, "${0}", UtilityExt.Valuer.ToUsd(amount * multi))
            : string.Format(Invariant, "+{0}", (long)amount * multi);
        if (_amountTexts.Count < AmountTextLimit) _amountTexts[(usd, value)] = text;
        return text;
    }

    private void Land(PaymentFlight credit)
    {
        if (!_inFlight.Remove(credit)) return;
        if (credit.Counted) return;
        _board.ExpectLanding(credit.Paid.type, LandingWindow);
        GF.UserData.ClaimReward(credit.Paid, false, credit.Multi);
    }

    /// <summary>Where a reward type's icon lands: on the icon of its balance.</summary>
    private Vector2 BalanceIconTarget(int type)
    {
        var texts = _board.TokenTexts;
        var index = type - 1;
        return index >= 0 && index < texts.Count ? texts[index].Node.WorldPosition - new Vector2(BalanceIconOffset, 0f) : Vector2.Zero;
    }

    private ShowParms IconParms(int type, Vector2 from, int sortOrder)
    {
        var parms = GF.Entity.RentShowParms();
        parms[EffectEntity.LayerOrderKey] = sortOrder == FlightSortOrder ? BoxedFlightSortOrder : sortOrder;
        parms.SetPosition(new Vector3(from, 0f));
        parms[EntityBase.RotationKey] = ShowParms.BoxedZero;
        parms[EntityBase.LocalScaleKey] = IconScale;
        return parms;
    }

    /// <summary>Shows the flying icon of a reward type at <paramref name="from"/>; <paramref name="fly"/> gets it and its destination.</summary>
    private void ShowBalanceIcon(int type, Vector2 from, int sortOrder, Action<EffectEntity, Node, Vector2> fly)
    {
        var dest = BalanceIconTarget(type);
        var parms = IconParms(type, from, sortOrder);
        parms[EffectEntity.OnShowKey] = (Action<EffectEntity>)(entity =>
        {
            if (entity.CachedTransform.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } sprite) sprite.Color = Color.White;
            fly(entity, entity.CachedTransform, dest);
        });
        GF.Entity.ShowEntity<EffectEntity>(TokenAnimPath(type), Const.EntityGroup.Effect, parms);
    }

    // A credit reaches the balance within a frame or two of its icon.
    private const float LandingWindow = 0.5f;

    // Boxed once: every caught token's icon is shown with them.
    private const int FlightSortOrder = 2;
    private static readonly object BoxedFlightSortOrder = FlightSortOrder;
    private static readonly object IconScale = new Vector3(0.5f, 0.5f, 1f);

    // ---- prize effect ----

    /// <summary>Purely visual: <paramref name="num"/> icons of a dollar or coin reward gather from around the centre into their balance.</summary>
    public void PlayAddEffect(int type, int num)
    {
        if (type is not (PrizeData.TypeUsd or PrizeData.TypeCoins) || num <= 0) return;
        // The claim that fires this credits a little later, while the icons gather.
        _board.ExpectLanding(type, SlotMachine.ClaimCreditDelay + 1f);
        var random = GF.Runtime.Random;
        for (var i = 0; i < num; i++)
        {
            // Uniform over the disc, not bunched at its centre.
            var r = EffectSpread * MathF.Sqrt(random.Range(0f, 1f));
            var a = random.Range(0f, MathF.PI * 2f);
            var from = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
            ShowBalanceIcon(type, from, EffectSortOrder, (entity, node, dest) =>
            {
                var seq = GF.Runtime.Tweens.Sequence().SetTarget(entity);
                seq.AppendInterval(IconRest);
                seq.Append(node.DoMove(dest, Vector2.Distance(from, dest) / 100f));
                seq.AppendCallback(() => GF.Entity.HideEntitySafe(entity));
            });
        }
    }

    // ---- prize rain ----

    /// <summary>
    /// A won prize rains as tokens from the top edge. A collection chip that came with it drops to a hole; with an
    /// energy prize the chip is all there is. The "lucky7" prize first clears the platform, without a dialog.
    /// </summary>
    public void SpawnTokens(PrizeData? prize, PrizeData? frag)
    {
        if (prize == null) return;
        if (frag != null)
        {
            PushDropReward(frag);
            if (prize.type == PrizeData.TypeToken) return;
        }
        if (prize.describe == Lucky7) _board.ClearPlatform(true);
        // Owned by the board, so its closing stops the rain with its other routines.
        GF.Runtime.Routines.Start(CreateTokenOneByOne(prize), _board);
    }

    /// <summary>The rain: one token every 0.1 s of game time at a random drop point; it waits while the board is paused.</summary>
    public IEnumerator CreateTokenOneByOne(PrizeData prize)
    {
        ArgumentNullException.ThrowIfNull(prize);
        int count;
        switch (prize.type)
        {
            case PrizeData.TypeCoins:
                count = prize.amount;
                if (count <= 0) yield break;
                BoardLinks.ShowInterAd(RainInterAdType);
                break;
            case PrizeData.TypeUsd:
            {
                var rate = GF.UserData.Config?.initInfo.usdConversionRate ?? 0;
                // Without a rate no dollar token has a value; nothing rains.
                count = rate > 0 ? prize.amount / rate : 0;
                break;
            }
            default:
                yield break;
        }
        var wait = new WaitForSeconds(RainInterval);
        while (count > 0)
        {
            yield return wait;
            if (_board.IsPausePhysics) continue;
            var points = _board.SpawnPoints;
            var at = points.Count > 0 ? points[GF.Runtime.Random.Range(0, points.Count)].WorldPosition : Vector2.Zero;
            GF.Entity.SpawnToken(prize, FixSpawnPoint(new Vector3(at, 0f)));
            count--;
        }
    }
}
