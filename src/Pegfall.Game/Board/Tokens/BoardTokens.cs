using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Tweening;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Tokens;

/// <summary>
/// The board's tokens from the drop to the credit: where a tap drops, which token it drops, how a hole pays
/// (collector counts at once, the balance when the flying icon lands), the collection chips waiting in front of the
/// holes, prize rains and the prize effect. One per board; <see cref="Init"/> wires the holes.
/// </summary>
public sealed partial class BoardTokens
{
    /// <summary>A tap drops within this distance beyond the outermost drop points (world units).</summary>
    public const float SpawnReach = 0.5f;

    /// <summary>Random sideways jitter of a drop (world units), so a held finger does not stack tokens.</summary>
    public const float SpawnJitter = 0.05f;

    public const string CollectSound = "collect.wav";
    public const string Lucky7 = "lucky7";

    /// <summary>The "sync/chip" field naming the collected chip.</summary>
    public const string ChipIdField = "chipId";

    /// <summary>Seconds of game time between two tokens of a rain.</summary>
    public const float RainInterval = 0.1f;

    /// <summary>The coin rain's interstitial kind.</summary>
    public const int RainInterAdType = 3;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly GameUIForm _board;

    /// <summary>The reward holes in hole order.</summary>
    internal RewardHole[] holesLogic = Array.Empty<RewardHole>();

    /// <summary>The chip waiting in front of each hole, or none.</summary>
    internal PrizeData?[] dropRewards = Array.Empty<PrizeData?>();

    /// <summary>The entity showing each waiting chip, or none.</summary>
    internal EffectEntity?[] dropItems = Array.Empty<EffectEntity?>();

    // The entity id each waiting chip was shown with: a pooled instance shown again later is not that chip.
    private int[] _dropItemIds = Array.Empty<int>();

    // A chip on its way to a hole holds the hole's slot, so a second chip flying meanwhile picks another one.
    private bool[] _chipOnItsWay = Array.Empty<bool>();

    private readonly CollectorCounter _coinsCollector = new(usd: false);
    private readonly CollectorCounter _usdCollector = new(usd: true);

    public BoardTokens(GameUIForm board)
    {
        _board = board ?? throw new ArgumentNullException(nameof(board));
    }

    public GameUIForm Board => _board;

    /// <summary>Every hole under the board's hole root reports to <see cref="OnTokenEnter"/>; the chip slots start empty.</summary>
    public void Init()
    {
        var root = _board.HoleRoot;
        holesLogic = root.Children.Select(n => n.GetOrAddComponent<RewardHole>()).ToArray();
        foreach (var hole in holesLogic) hole.OnTokenEntered = OnTokenEnter;
        var n = holesLogic.Length;
        dropRewards = new PrizeData?[n];
        dropItems = new EffectEntity?[n];
        _dropItemIds = new int[n];
        _chipOnItsWay = new bool[n];
        BoardAssets.EnsureRegistered();
        if (GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Token)) is { } tokens) TokenSprites.EnsureUnder(tokens.Node);
    }

    /// <summary>
    /// Stores what the holes counted. The board calls it after every physics step, where the holes catch, so the stored
    /// counts are current between steps and the rain's catches in one step cost one text, not one each.
    /// </summary>
    public void FlushCollectors()
    {
        _coinsCollector.Flush();
        _usdCollector.Flush();
    }

    /// <summary>Waiting chips are not kept: the board's next opening starts without them.</summary>
    public void Close()
    {
        FlushCollectors();
        for (var i = 0; i < dropItems.Length; i++)
        {
            if (TakeDropItem(i) is { } item) GF.Entity.HideEntitySafe(item);
            dropRewards[i] = null;
            _chipOnItsWay[i] = false;
        }
        _inFlight.Clear();
    }

    // ---- drops ----

    /// <summary>The top edge above the tapped x, kept within half a unit of the outermost drop points, a little jittered.</summary>
    public Vector3 FixSpawnPoint(Vector3 pos)
    {
        var points = _board.SpawnPoints;
        var x = pos.X;
        if (points.Count > 0)
        {
            var first = points[0].WorldPosition.X;
            var last = points[^1].WorldPosition.X;
            x = Math.Clamp(x, Math.Min(first, last) - SpawnReach, Math.Max(first, last) + SpawnReach);
        }
        x += GF.Runtime.Random.Range(-SpawnJitter, SpawnJitter);
        return new Vector3(x, GF.ScreenWorldSize.Y, 0f);
    }

    /// <summary>False when the point lies on the balloon, whose tap must not drop a token.</summary>
    public bool CheckTouchAvailable(Vector2 point)
    {
        var id = _board.ballonEid;
        if (id < 0 || !(GF.Entity.HasEntity(id) || GF.Entity.IsLoadingEntity(id))) return true;
        var world = GF.UICamera.ViewportToWorldPoint(new Vector3(GF.UICamera.WorldToViewportPoint(point), 0f));
        return _board.PhysicsWorld.OverlapPoint(new Vector2(world.X, world.Y), BoardPhysics.BalloonLayer) == null;
    }

    /// <summary>One tapped token: a free dollar token while the player has some, else a coin token. Energy is the caller's.</summary>
    public void CreateOneToken(Vector3 pos)
    {
        var data = GF.UserData;
        var type = PrizeData.TypeCoins;
        if (data.USD_TOKEN > 0)
        {
            data.USD_TOKEN -= 1;
            type = PrizeData.TypeUsd;
        }
        GF.Entity.SpawnToken(new PrizeData { type = type, amount = 1 }, pos);
    }

    // ---- collection ----

    /// <summary>A token entered hole <paramref name="holeIndex"/>: its bulb lights (not during a spin), then the hole pays.</summary>
    public void OnTokenEnter(int holeIndex, PrizeData? rewardDt)
    {
        var bulbs = _board.HoleToggles;
        if (!_board.IsRolling && holeIndex >= 0 && holeIndex < bulbs.Count)
        {
            var bulb = bulbs[holeIndex];
            if (!bulb.IsOn)
            {
                // May start the slot machine when it is the ninth.
                bulb.IsOn = true;
                bulb.Node.DoShakeScale(0.4f, 0.2f, 2, 0f, true).SetRecyclable();
                if (BoardSounds.TryPass(Const.LAST_PLAY_COLLECT_SOUND)) GF.Sound.PlayEffect(CollectSound);
            }
        }
        if (rewardDt != null) AddCollector(holeIndex, rewardDt);
    }

    /// <summary>The hole's multiplier, 1 where the saved multipliers have no entry for it.</summary>
    internal static int MultiOf(int holeIndex)
    {
        var multi = GF.UserData.SLOTS_MULTI;
        return holeIndex >= 0 && holeIndex < multi.Length ? multi[holeIndex] : 1;
    }

    /// <summary>
    /// Pays a caught token: counts it under the hole's multiplier in its collector at once, collects the chip waiting
    /// there, and flies the amount up; the balance is credited when the flying icon reaches it.
    /// </summary>
    public void AddCollector(int holeIndex, PrizeData rewardDt)
    {
        ArgumentNullException.ThrowIfNull(rewardDt);
        var multi = MultiOf(holeIndex);
        var key = multi.ToString(Invariant);
        var amount = rewardDt.amount;
        switch (rewardDt.type)
        {
            case PrizeData.TypeCoins:
                amount = 1;
                _coinsCollector.Count(key);
                break;
            case PrizeData.TypeUsd:
                amount = GF.UserData.Config?.initInfo.usdConversionRate ?? 0;
                _usdCollector.Count(key);
                break;
        }

        if (holeIndex >= 0 && holeIndex < dropRewards.Length && dropRewards[holeIndex] is { } chip) CollectChip(holeIndex, chip);

        if (holeIndex < 0 || holeIndex >= holesLogic.Length) return;
        FlyPayment(holesLogic[holeIndex].Node.WorldPosition, rewardDt, rewardDt.type, amount, multi);
    }

    /// <summary>
    /// Sends the collector counts through <see cref="UserDataComponent.SyncCollectorCache(Action, Action{int})"/>. Amounts
    /// still flying to the balance were counted in that request and come back in the server's balance, so once it is
    /// applied they land without being credited a second time.
    /// </summary>
    internal void SyncCollectors(Action completed, Action<int>? failed)
    {
        FlushCollectors();
        // Each flight with the catch it carries now: one that lands and carries a later catch meanwhile is not that one.
        var sent = _inFlight.Where(c => !c.Counted).Select(c => (Flight: c, c.Use)).ToArray();
        GF.UserData.SyncCollectorCache(() =>
        {
            foreach (var (flight, use) in sent)
                if (flight.Use == use) flight.Counted = true;
            completed();
        }, failed);
    }

    // ---- chips ----

    /// <summary>A token reached the chip waiting at hole <paramref name="holeIndex"/>: the server is told, the chip leaves the board.</summary>
    private void CollectChip(int holeIndex, PrizeData chip)
    {
        var data = GF.UserData;
        data.RequestServerData(RequestName.SyncItems, (code, _) =>
        {
            if (code != 200) return;
            var items = data.ITEMS;
            if (items.Contains(chip.id)) return;
            items.Add(chip.id);
            data.ITEMS = items;
        }, new Dictionary<string, object?> { [ChipIdField] = chip.id }, true);

        dropRewards[holeIndex] = null;
        var item = TakeDropItem(holeIndex);
        if (item == null) return;
        var node = item.CachedTransform;
        node.DoMoveY(0f, 1f).OnComplete(() => GF.Entity.HideEntitySafe(item));
    }

    private EffectEntity? TakeDropItem(int holeIndex)
    {
        var item = dropItems[holeIndex];
        var id = _dropItemIds[holeIndex];
        dropItems[holeIndex] = null;
        _dropItemIds[holeIndex] = 0;
        return item != null && item.Available && item.Id == id ? item : null;
    }

    /// <summary>
    /// A collection chip flies from the first reel to the lowest hole without a chip and waits there until a token
    /// enters that hole. With every hole taken the chip is lost.
    /// </summary>
    public void PushDropReward(PrizeData reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var slot = -1;
        for (var i = 0; i < dropRewards.Length; i++)
        {
            if (dropRewards[i] != null || _chipOnItsWay[i]) continue;
            slot = i;
            break;
        }
        if (slot < 0)
        {
            Log.Info("Every hole has a chip waiting; chip {0} is not shown.", reward.id);
            return;
        }
        BoardLinks.ShowDebrisInterAd();
        var reels = _board.PrizeSlots;
        var from = reels.Count > 0 ? reels[0].WorldPosition : Vector2.Zero;
        _chipOnItsWay[slot] = true;
        var parms = GF.Entity.RentShowParms();
        parms[EffectEntity.LayerOrderKey] = ShowParms.BoxedOne;
        parms.SetPosition(new Vector3(from, 0f));
        parms[EntityBase.LocalScaleKey] = IconScale;
        parms[EffectEntity.OnShowKey] = (Action<EffectEntity>)(entity => FlyChip(entity, slot, reward));
        GF.Entity.ShowEntity<EffectEntity>(ItemEntityPath, Const.EntityGroup.Effect, parms);
    }

    private void FlyChip(EffectEntity entity, int slot, PrizeData reward)
    {
        var renderer = entity.CachedTransform.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        var showing = entity.Id;
        if (renderer != null)
        {
            renderer.Sprite = null;
            GF.Resource.LoadSprite(sprite =>
            {
                // A late sprite must not land on a later showing of the pooled instance.
                if (sprite == null || renderer.Node == null || renderer.Node.IsDestroyed || !entity.Available || entity.Id != showing) return;
                renderer.Sprite = sprite;
            }, reward.describe ?? "", UtilityExt.Path.GetTexturePath(BoardAssets.ChipAtlas));
        }
        var bulbs = _board.HoleToggles;
        var node = entity.CachedTransform;
        var anchor = slot < bulbs.Count ? (bulbs[slot].Node.Children.Count > 0 ? bulbs[slot].Node.Children[0] : bulbs[slot].Node) : null;
        var target = anchor?.WorldPosition ?? node.WorldPosition;
        var arrived = false;
        node.DoMove(target, Vector2.Distance(node.WorldPosition, target) * 0.125f)
            .OnComplete(() =>
            {
                arrived = true;
                _chipOnItsWay[slot] = false;
                dropRewards[slot] = reward;
                dropItems[slot] = entity;
                _dropItemIds[slot] = showing;
            })
            .OnKill(() =>
            {
                // Hidden on its way (the board closed): the slot is free again.
                if (!arrived) _chipOnItsWay[slot] = false;
            });
    }
}

/// <summary>
/// Counts caught tokens in one of the player's collectors. The counts last written are kept beside the stored text
/// they became, so a catch neither decodes the stored map nor builds one: it writes the new text straight from the
/// counts, in the form the map's JSON has (ordinal key order, no spaces). A write by anyone else changes the stored
/// text, and the next catch reads the collector afresh.
/// </summary>
internal sealed class CollectorCounter(bool usd)
{
    // Ordinal key order, as the stored map's.
    private readonly List<KeyValuePair<string, int>> _counts = new();
    private string? _text;

    private string StoreKey => usd ? UserDataComponent.USD_COLLECTOR_KEY : UserDataComponent.COINS_COLLECTOR_KEY;

    // Counted since the stored text was last written: the counts here are newer than the store's.
    private bool _dirty;

    public void Count(string multiKey)
    {
        var key = StoreKey;
        if (!_dirty && (_text == null || !string.Equals(GF.Setting.GetString(key, ""), _text, StringComparison.Ordinal)))
        {
            _counts.Clear();
            foreach (var pair in usd ? GF.UserData.USD_COLLECTOR : GF.UserData.COINS_COLLECTOR) _counts.Add(pair);
        }
        var at = 0;
        while (at < _counts.Count && string.CompareOrdinal(_counts[at].Key, multiKey) < 0) at++;
        if (at < _counts.Count && _counts[at].Key == multiKey) _counts[at] = new(multiKey, _counts[at].Value + 1);
        else _counts.Insert(at, new(multiKey, 1));
        _dirty = true;
    }

    /// <summary>Writes the counts to the store when they changed; several catches of one step make one text.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        _text = Text(_counts);
        GF.Setting.SetString(StoreKey, _text);
    }

    /// <summary>The counts as the stored map's JSON; keys that JSON would escape go through the serializer.</summary>
    internal static string Text(List<KeyValuePair<string, int>> counts)
    {
        // {"k":n,"k":n}
        var length = 2 + Math.Max(0, counts.Count - 1);
        foreach (var (k, v) in counts)
        {
            if (!IsPlain(k)) return Serialized(counts);
            length += k.Length + 3 + Digits(v);
        }
        return string.Create(length, counts, static (span, list) =>
        {
            var at = 0;
            span[at++] = '{';
            for (var i = 0; i < list.Count; i++)
            {
                if (i > 0) span[at++] = ',';
                span[at++] = '"';
                list[i].Key.AsSpan().CopyTo(span[at..]);
                at += list[i].Key.Length;
                span[at++] = '"';
                span[at++] = ':';
                list[i].Value.TryFormat(span[at..], out var written, default, CultureInfo.InvariantCulture);
                at += written;
            }
            span[at] = '}';
        });
    }

    private static string Serialized(List<KeyValuePair<string, int>> counts)
    {
        var map = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in counts) map[k] = v;
        return System.Text.Json.JsonSerializer.Serialize(map);
    }

    // Letters, digits and a few marks pass the JSON writer unescaped.
    private static bool IsPlain(string key)
    {
        foreach (var c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_')) return false;
        return true;
    }

    private static int Digits(int value)
    {
        var n = value < 0 ? 2 : 1;
        var v = Math.Abs((long)value);
        while (v >= 10)
        {
            v /= 10;
            n++;
        }
        return n;
    }
}
