/*
 * Checks how entities are shown, parameterised, pooled and hidden, and how prize tokens and flying
 * reward texts are built on top of that. A show call hands back its id at once, but the tests step
 * the game before they look the entity up, since that is when it appears. Templates are registered
 * by asset path first, and ProbeEntity records the parameters its show step received. The fly text
 * tests run game time forward and compare it with a sequence of moving, resting, fading and
 * hiding.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.View;

public class EntityHelperTests
{
    private const string BoxAsset = "Assets/MainGame/Prefabs/Entity/Test/Box";

    /// <summary>An entity kind of the game, recording what its show step saw.</summary>
    public sealed class ProbeEntity : EntityBase
    {
        /// <summary>
        /// Holds the same dictionary object the entity was given, not a copy. Hiding the entity
        /// empties that dictionary, so its entries must be read while the entity is still shown. It
        /// is null when the entity was shown without parameters.
        /// </summary>
        public Dictionary<string, object?>? ParmsAtShow { get; private set; }

        protected override void OnShow(object? userData)
        {
            base.OnShow(userData);
            ParmsAtShow = EntityParms;
        }
    }

    /// <summary>A template placed as an artist would: turned and enlarged.</summary>
    private static void RegisterBox() => GF.Resource.RegisterTemplate(BoxAsset, () =>
    {
        // Rotation and scale differ from the defaults of 0 and 1, so a test can tell a template
        // value that was kept from one that was reset.
        var node = new Node("Box") { LocalRotation = 30f, LocalScale = new Vector2(2f, 2f) };
        node.AddComponent(new ProbeEntity());
        return node;
    });

    /// <summary>
    /// Call this after a step has shown the entity. For an id that is not there yet GetEntity gives
    /// null and the access throws, and an entity of another kind fails the cast.
    /// </summary>
    private static ProbeEntity Logic(int id) => (ProbeEntity)GF.Entity.GetEntity(id)!.Logic;

    [Fact]
    public async Task Shown_entities_take_the_next_ids_in_call_order()
    {
        await using var game = await GameHarness.StartShellAsync();
        RegisterBox();

        // Asking for an id uses one up, so this call and the one after the shows bracket them. If
        // before is 10, the three entities get 11, 12 and 13, and after is 14.
        var before = EntityExtension.GenerateEntityId();
        var ids = new[]
        {
            GF.Entity.ShowEntity<ProbeEntity>(BoxAsset, Const.EntityGroup.Default),
            GF.Entity.ShowEntity<ProbeEntity>(BoxAsset, Const.EntityGroup.Effect),
            GF.Entity.ShowEntity<ProbeEntity>(BoxAsset, Const.EntityGroup.Map),
        };
        var after = EntityExtension.GenerateEntityId();

        Assert.Equal(new[] { before + 1, before + 2, before + 3 }, ids);
        Assert.Equal(before + 4, after);
        game.Step();
        Assert.Equal("Default", GF.Entity.GetEntity(ids[0])!.EntityGroup.Name);
        Assert.Equal("Effect", GF.Entity.GetEntity(ids[1])!.EntityGroup.Name);
        Assert.Equal("Map", GF.Entity.GetEntity(ids[2])!.EntityGroup.Name);
    }

    [Fact]
    public async Task An_entity_shown_with_only_a_position_keeps_its_templates_rotation_and_scale()
    {
        await using var game = await GameHarness.StartShellAsync();
        RegisterBox();

        var id = GF.Entity.ShowEntity<ProbeEntity>(BoxAsset, Const.EntityGroup.Default,
            new Dictionary<string, object?> { [EntityBase.PositionKey] = new Vector3(1.5f, -2f, 7f) });
        game.Step();

        var node = Logic(id).CachedTransform;
        Assert.Equal(new Vector2(1.5f, -2f), node.WorldPosition);
        Assert.Equal(30f, node.WorldRotation);
        Assert.Equal(new Vector2(2f, 2f), node.LocalScale);
    }

    [Fact]
    public async Task The_common_keys_place_layer_and_attach_the_entity()
    {
        await using var game = await GameHarness.StartShellAsync();
        RegisterBox();
        var childId = GF.Entity.ShowEntity<ProbeEntity>(BoxAsset, Const.EntityGroup.Default);
        game.Step();
        var child = Logic(childId);

        // Vectors have three parts but the world is flat: of the rotation only the z part, 45,
        // arrives, and the z parts of position and scale are dropped. The scale replaces the
        // template's 2 and is not multiplied with it, so x ends at 0.5 and not 1.
        var id = GF.Entity.ShowEntity<ProbeEntity>(BoxAsset, Const.EntityGroup.Default, new Dictionary<string, object?>
        {
            [EntityBase.PositionKey] = new Vector3(1f, 2f, 0f),
            [EntityBase.RotationKey] = new Vector3(10f, 20f, 45f),
            [EntityBase.LocalScaleKey] = new Vector3(0.5f, 0.25f, 1f),
            [EntityBase.LayerKey] = "UI",
            [EntityBase.AttachToKey] = child.Entity,
        });
        game.Step();

        var node = Logic(id).CachedTransform;
        Assert.Equal(new Vector2(1f, 2f), node.WorldPosition);
        Assert.Equal(45f, node.WorldRotation);
        Assert.Equal(new Vector2(0.5f, 0.25f), node.LocalScale);
        Assert.Equal("UI", node.Layer);
        // The named entity becomes the child of the one being shown.
        Assert.Equal(id, GF.Entity.GetParentEntity(childId)!.Id);
        Assert.Same(node, child.CachedTransform.Parent);
    }

    [Fact]
    public async Task A_reshown_entity_without_parameters_has_none_left()
    {
        await using var game = await GameHarness.StartShellAsync();
        RegisterBox();
        var parms = new Dictionary<string, object?> { [EntityBase.PositionKey] = new Vector3(1f, 1f, 0f), ["custom"] = 5 };
        var first = GF.Entity.ShowEntity<ProbeEntity>(BoxAsset, Const.EntityGroup.Default, parms);
        game.Step();
        var logic = Logic(first);
        Assert.Same(parms, logic.EntityParms);

        // Hiding empties the caller's own dictionary within the call, custom keys included, with
        // no step needed. Code that shows an entity must therefore build a new dictionary for the
        // next one and not keep the old.
        GF.Entity.HideEntity(first);
        Assert.Null(logic.EntityParms);
        Assert.Empty(parms);

        var second = GF.Entity.ShowEntity<ProbeEntity>(BoxAsset, Const.EntityGroup.Default);
        game.Step();
        // The second show reuses the pooled logic object, so without this check the null
        // parameters below could simply belong to a new one.
        Assert.Same(logic, Logic(second));
        Assert.Null(logic.EntityParms);
        Assert.Null(logic.ParmsAtShow);
        Assert.Equal(30f, logic.CachedTransform.WorldRotation);
    }

    [Fact]
    public async Task HideEntitySafe_hides_a_shown_entity_and_ignores_one_that_is_gone()
    {
        await using var game = await GameHarness.StartShellAsync();
        RegisterBox();
        var id = GF.Entity.ShowEntity<ProbeEntity>(BoxAsset, Const.EntityGroup.Default);
        game.Step();
        var logic = Logic(id);
        using var log = Log.Capture();

        // Four cases follow: an entity that is shown, the same one already hidden, null, and a
        // logic object whose node has been destroyed. The log is captured after the show, so a
        // warning could come only from these calls.
        GF.Entity.HideEntitySafe(logic);
        Assert.False(GF.Entity.HasEntity(id));
        GF.Entity.HideEntitySafe(logic);
        GF.Entity.HideEntitySafe(null);
        logic.CachedTransform.Destroy();
        GF.Entity.HideEntitySafe(logic);

        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task A_token_is_shown_from_the_token_table_with_its_parameters()
    {
        await using var game = await GameHarness.StartShellAsync();
        // SpawnToken is given no asset path; it finds this one through the table row for the prize
        // type, so the template must be registered under exactly that path.
        GF.Resource.RegisterTemplate("Assets/MainGame/Prefabs/Entity/Token/CoinToken", () =>
        {
            var node = new Node("CoinToken");
            node.AddComponent(new ProbeEntity());
            return node;
        });
        var prize = new PrizeData { type = PrizeData.TypeCoins, amount = 1 };

        GF.Entity.SpawnToken<ProbeEntity>(prize, new Vector3(0.5f, 6.4f, 0f));
        game.Step();

        var token = Assert.Single(GF.Entity.GetEntityGroup("Token")!.GetAllEntities());
        Assert.Equal("Assets/MainGame/Prefabs/Entity/Token/CoinToken", token.EntityAssetName);
        var parms = ((ProbeEntity)token.Logic).ParmsAtShow!;
        Assert.Equal("UI", parms[EntityBase.LayerKey]);
        Assert.Equal(1, parms[EntityExtension.SortOrderKey]);
        Assert.Equal(new Vector3(0.5f, 6.4f, 0f), parms[EntityBase.PositionKey]);
        Assert.Same(prize, parms[EntityExtension.RewardDataKey]);
        Assert.Equal("UI", token.Handle.Layer);
        Assert.Equal(new Vector2(0.5f, 6.4f), token.Handle.WorldPosition);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(99)]
    public async Task A_prize_type_without_a_token_row_warns_and_shows_nothing(int type)
    {
        await using var game = await GameHarness.StartShellAsync();
        using var log = Log.Capture();

        GF.Entity.SpawnToken(new PrizeData { type = type }, Vector3.Zero);
        game.Step();

        Assert.Contains("TokenEntityTable 不存在id:" + type, log.Messages(LogLevel.Warning));
        // An entity could also be waiting to load, so the loading ids are checked as well as the
        // group. Both must be empty after the step.
        Assert.Empty(GF.Entity.GetAllLoadingEntityIds());
        Assert.Empty(GF.Entity.GetEntityGroup("Token")!.GetAllEntities());
    }

    // ---- the flying reward text ----

    [Fact]
    public async Task The_fly_text_moves_rests_fades_and_hides()
    {
        await using var game = await GameHarness.StartShellAsync();
        var id = GF.Entity.ShowFlyText(PrizeData.TypeCoins, Vector3.Zero, new Vector3(0f, 1f, 0f), "+120<sprite=1>", 999, 0.6f, 8f);
        game.Step();

        var entity = Assert.IsType<EffectEntity>(GF.Entity.GetEntity(id)!.Logic);
        Assert.Equal("Effect", entity.Entity.EntityGroup.Name);
        var text = entity.CachedTransform.GetComponentInChildren<RichLabel>(includeInactive: true)!;
        Assert.Equal("+120<sprite=1>", text.Text);
        Assert.Equal(8f, text.FontSize);
        Assert.Equal(Const.TextColors[1], text.Color);
        Assert.True(text.Node.OverrideSorting);
        Assert.Equal(999, text.Node.SortingOrder);
        Assert.Null(entity.CachedTransform.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!.Sprite);
        // The label keeps the sprite tag in its Text, while the search sees the words without it,
        // so "+120" matches exactly.
        Assert.True(game.HasText("+120", exact: true));

        // With a move of 0.6 s the whole sequence takes 1.4 s. The checks fall at 0.62 s (arrived,
        // opaque), 0.82 s (resting, opaque), 1.15 s (partly faded) and 1.45 s (hidden). Changing a
        // duration means moving these points too.
        game.RunSeconds(0.62f);
        Assert.Equal(new Vector2(0f, 1f), entity.CachedTransform.WorldPosition);
        Assert.Equal(1f, text.Color.A);
        game.RunSeconds(0.2f);
        Assert.Equal(1f, text.Color.A);
        game.RunSeconds(0.33f);
        Assert.InRange(text.Color.A, 0.01f, 0.99f);
        Assert.True(GF.Entity.HasEntity(id));
        game.RunSeconds(0.3f);
        Assert.False(GF.Entity.HasEntity(id));
    }

    [Fact]
    public async Task A_pooled_fly_text_starts_fresh_and_is_not_hidden_by_the_previous_sequence()
    {
        await using var game = await GameHarness.StartShellAsync();
        var first = GF.Entity.ShowFlyText(PrizeData.TypeUsd, Vector3.Zero, new Vector3(0f, 1f, 0f), "+$0.10", 999, 0.6f, 8f);
        game.Step();
        var logic = GF.Entity.GetEntity(first)!.Logic;
        game.RunSeconds(0.2f);
        GF.Entity.HideEntity(first);

        // A move of 2 s gives 2.8 s in all, the same 0.8 s of rest and fade as before. The checks
        // at 1.6 s and 2.9 s therefore lie after the first sequence's end and after the second's
        // own.
        var second = GF.Entity.ShowFlyText(PrizeData.TypeToken, new Vector3(1f, 0f, 0f), new Vector3(1f, 2f, 0f), "+3", 999, 2f, 8f);
        game.Step();
        Assert.Same(logic, GF.Entity.GetEntity(second)!.Logic);
        var text = logic.CachedTransform.GetComponentInChildren<RichLabel>(includeInactive: true)!;
        Assert.Equal(Const.TextColors[2], text.Color);

        // The first showing's sequence would have hidden it at 1.4 s; the second lasts 2.8 s.
        game.RunSeconds(1.6f);
        Assert.True(GF.Entity.HasEntity(second));
        Assert.Equal("+3", text.Text);
        game.RunSeconds(1.3f);
        Assert.False(GF.Entity.HasEntity(second));
    }

    [Fact]
    public async Task An_item_fly_text_shows_the_icon_and_fades_it()
    {
        await using var game = await GameHarness.StartShellAsync();
        // For an item the text argument names the icon's sprite, so the label stays empty and the
        // icon takes the sorting order and the fade. At 1.15 s it is partly faded, at 1.55 s gone.
        var id = GF.Entity.ShowFlyText(PrizeData.TypeItem, Vector3.Zero, new Vector3(0f, 1f, 0f), "item_3", 500, 0.6f, 8f);
        game.Step();

        var node = GF.Entity.GetEntity(id)!.Handle;
        var icon = node.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!;
        var text = node.GetComponentInChildren<RichLabel>(includeInactive: true)!;
        Assert.Equal("", text.Text);
        Assert.Equal(Color.White, icon.Color);
        Assert.Equal(500, icon.Node.SortingOrder);

        game.RunSeconds(1.15f);
        Assert.InRange(icon.Color.A, 0.01f, 0.99f);
        game.RunSeconds(0.4f);
        Assert.False(GF.Entity.HasEntity(id));
    }

    /// <summary>
    /// The type also picks the text colour, so a number with no colour must fall back to white. The
    /// sequence still has to run to its end, or the entity would stay on screen.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public async Task A_reward_type_outside_the_colour_table_draws_white_instead_of_failing(int type)
    {
        await using var game = await GameHarness.StartShellAsync();
        var id = GF.Entity.ShowFlyText(type, Vector3.Zero, new Vector3(0f, 1f, 0f), "+1", 999, 0.6f, 8f);
        game.Step();

        var text = GF.Entity.GetEntity(id)!.Handle.GetComponentInChildren<RichLabel>(includeInactive: true)!;
        Assert.Equal(Color.White, text.Color);
        game.RunSeconds(1.6f);
        Assert.False(GF.Entity.HasEntity(id));
    }
}
