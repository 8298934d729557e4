using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Core;
using Pegfall.Framework.Entities;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell.DataTables;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shell.Helpers;

/// <summary>How the game shows and hides its entities: ids, tokens, the flying reward text and safe hiding.</summary>
public static class EntityExtension
{
    public const string SortOrderKey = "sortOrder";

    /// <summary>The drawing order tokens are shown with, above the board's forms (the token group's batch draws at it).</summary>
    public const int TokenSortOrder = 1;
    public const string RewardDataKey = "rewardData";

    /// <summary>Seconds the flying text rests at its target before it fades.</summary>
    public const float FlyTextHold = 0.3f;

    public const float FlyTextFade = 0.5f;

    /// <summary>The atlas of collection item sprites, under the texture folder.</summary>
    public const string ItemAtlas = "collections/items";

    // Ids are never reused during a run, across restarts of the framework included.
    private static int s_entityId;

    /// <summary>The next entity id: 1, 2, 3, … in call order.</summary>
    public static int GenerateEntityId() => Interlocked.Increment(ref s_entityId);

    /// <summary>
    /// Shows an entity of logic <typeparamref name="T"/> from <paramref name="assetName"/> in the group
    /// <paramref name="eGroup"/> with <paramref name="parms"/> as user data; returns its id at once (the entity
    /// appears when its template has loaded, a frame later).
    /// </summary>
    public static int ShowEntity<T>(this EntityComponent entityComponent, string assetName, Const.EntityGroup eGroup, object? parms = null)
        where T : EntityLogic
    {
        var id = GenerateEntityId();
        entityComponent.ShowEntity<T>(id, assetName, GroupName(eGroup), parms);
        return id;
    }

    /// <summary>As <see cref="ShowEntity{T}"/> for a logic type known at run time.</summary>
    public static int ShowEntity(this EntityComponent entityComponent, Type logicType, string assetName, Const.EntityGroup eGroup, object? parms = null)
    {
        var id = GenerateEntityId();
        entityComponent.ShowEntity(id, logicType, assetName, GroupName(eGroup), parms);
        return id;
    }

    /// <summary>Shows the token of the prize's type at <paramref name="position"/> (world units), as the token table names it.</summary>
    public static void SpawnToken(this EntityComponent entityComponent, PrizeData prizeData, Vector3 position) =>
        entityComponent.SpawnToken(TokenLogic, prizeData, position);

    /// <summary>The token spawn with its logic type given, for the board and for tests.</summary>
    public static void SpawnToken<T>(this EntityComponent entityComponent, PrizeData prizeData, Vector3 position) where T : EntityLogic =>
        entityComponent.SpawnToken(typeof(T), prizeData, position);

    /// <summary>
    /// Shows the flying reward text at <paramref name="pos"/>: moves to <paramref name="targetPos"/> in
    /// <paramref name="duration"/> s, rests 0.3 s, fades in 0.5 s and hides. Type 5 (a collection item) shows the
    /// item sprite named <paramref name="str"/>; other types show <paramref name="str"/> as rich text in the
    /// reward colour of the type. Returns the entity id.
    /// </summary>
    public static int ShowFlyText(this EntityComponent entityComponent, int reward_type, Vector3 pos, Vector3 targetPos, string str,
        int zOrder, float duration, float fontSize)
    {
        var parms = new Dictionary<string, object?>
        {
            [EntityBase.PositionKey] = pos,
            [EntityBase.RotationKey] = Vector3.Zero,
            [EntityBase.LocalScaleKey] = Vector3.One,
            [EffectEntity.OnShowKey] = (Action<EffectEntity>)(entity => SetUpFlyText(entity, reward_type, targetPos, str ?? "", zOrder, duration, fontSize)),
        };
        return entityComponent.ShowEntity<EffectEntity>(UtilityExt.Path.GetEntityPath(FlyTextTemplate.Name), Const.EntityGroup.Effect, parms);
    }

    /// <summary>Hides the entity of <paramref name="logic"/> only while it is still shown; otherwise nothing.</summary>
    public static void HideEntitySafe(this EntityComponent entityComponent, EntityLogic? logic)
    {
        if (logic?.Node == null || logic.Node.IsDestroyed) return;
        var entity = logic.Entity;
        if (entity == null || !entityComponent.IsValidEntity(entity)) return;
        entityComponent.HideEntity(entity);
    }

    /// <summary>The reward colour of a type (1 dollars, 2 coins, 3 tokens, 4); white for types the table lacks.</summary>
    public static Color RewardTextColor(int rewardType) =>
        rewardType >= 1 && rewardType <= Const.TextColors.Length ? Const.TextColors[rewardType - 1] : Color.White;

    private static void SpawnToken(this EntityComponent entityComponent, Type? logic, PrizeData prizeData, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(prizeData);
        var row = GF.DataTable.GetDataTable<TokenEntityTable>()?.GetDataRow(prizeData.type);
        if (row == null)
        {
            Log.Warning("TokenEntityTable 不存在id:{0}", prizeData.type);
            return;
        }
        if (logic == null)
        {
            Log.Warning("No token entity logic exists; token of type {0} not shown.", prizeData.type);
            return;
        }
        var parms = entityComponent.RentShowParms();
        parms[EntityBase.LayerKey] = "UI";
        parms[SortOrderKey] = BoxedTokenSortOrder;
        parms.SetPosition(position);
        parms[RewardDataKey] = prizeData;
        entityComponent.ShowEntity(logic, TokenPath(row.PfbName), Const.EntityGroup.Token, parms);
    }

    private static readonly object BoxedTokenSortOrder = TokenSortOrder;

    // An enum's name boxes the value each time it is asked for; shows happen many times a second.
    private static readonly ConcurrentDictionary<Const.EntityGroup, string> s_groupNames = new();

    private static string GroupName(Const.EntityGroup group) => s_groupNames.GetOrAdd(group, static g => g.ToString());

    // The few token templates' paths, joined once (tokens are dropped many times a second).
    private static readonly ConcurrentDictionary<string, string> s_tokenPaths = new(StringComparer.Ordinal);

    private static string TokenPath(string pfbName) => s_tokenPaths.GetOrAdd(pfbName, static n => UtilityExt.Path.GetEntityPath(n));

    /// <summary>
    /// An empty parameter dictionary for one show, from the reference pool. The entity manager gives it back once the
    /// showing is over; the caller keeps no reference to it after the show.
    /// </summary>
    internal static ShowParms RentShowParms(this EntityComponent entityComponent) => ReferencePool.Acquire<ShowParms>();

    /// <summary>
    /// The logic of a spawned token. The token kind belongs to the board, which builds on these helpers,
    /// so the application names it when it registers the templates.
    /// </summary>
    public static Type? TokenLogic
    {
        get => GameSlot.Current.TokenLogic;
        set => GameSlot.Current.TokenLogic = value;
    }

    private static void SetUpFlyText(EffectEntity entity, int rewardType, Vector3 targetPos, string str, int zOrder, float duration, float fontSize)
    {
        var node = entity.CachedTransform;
        var icon = node.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        var text = node.GetComponentInChildren<RichLabel>(includeInactive: true);
        Graphic? faded;
        if (rewardType == PrizeData.TypeItem)
        {
            if (text != null) text.Text = "";
            faded = icon;
            if (icon != null)
            {
                Sort(icon.Node, zOrder);
                icon.Color = Color.White;
                icon.Sprite = null;
                var showing = entity.Id;
                GF.Resource.LoadSprite(sprite =>
                {
                    // A late sprite must not land on a later showing of a pooled instance.
                    if (sprite == null || icon.Node == null || icon.Node.IsDestroyed || !entity.Available || entity.Id != showing) return;
                    icon.Sprite = sprite;
                }, str, UtilityExt.Path.GetTexturePath(ItemAtlas));
            }
        }
        else
        {
            if (icon != null) icon.Sprite = null;
            faded = text;
            if (text != null)
            {
                Sort(text.Node, zOrder);
                text.Text = str;
                text.FontSize = fontSize;
                text.Color = RewardTextColor(rewardType);
            }
        }

        var tweens = GF.Runtime.Tweens;
        var sequence = tweens.Sequence().SetTarget(entity);
        sequence.Append(tweens.To(() => node.WorldPosition, v => node.WorldPosition = v, new Vector2(targetPos.X, targetPos.Y), duration));
        sequence.AppendInterval(FlyTextHold);
        if (faded != null)
        {
            var g = faded;
            sequence.Append(tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), 0f, FlyTextFade));
        }
        else
            sequence.AppendInterval(FlyTextFade);
        sequence.AppendCallback(() => GF.Entity.HideEntitySafe(entity));
    }

    private static void Sort(Node node, int order)
    {
        node.OverrideSorting = true;
        node.SortingOrder = order;
    }
}

/// <summary>A show's parameter dictionary, pooled, that reuses its own box for the position.</summary>
internal sealed class ShowParms : Dictionary<string, object?>, IReference
{
    public static readonly object BoxedOne = 1;
    public static readonly object BoxedZero = Vector3.Zero;
    public static readonly object BoxedOneScale = Vector3.One;

    private readonly object _position = Vector3.Zero;

    public ShowParms() : base(8) { }

    /// <summary>Sets the position through this dictionary's box: the showing that read it last is over.</summary>
    public void SetPosition(Vector3 position)
    {
        Unsafe.Unbox<Vector3>(_position) = position;
        this[EntityBase.PositionKey] = _position;
    }
}
