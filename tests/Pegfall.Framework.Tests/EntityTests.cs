/*
 * Checks the life of an entity: requested, loading, shown, updated, attached, hidden, pooled and
 * shown again. Templates registers two node templates, and TokenLogic records each callback in its
 * Trace, which the tests compare after ticking. ShowEntity only makes a request; the entity exists
 * after the next tick, and its success event is dispatched in a tick after that. HideEntity acts
 * at once and sends the node to a pool, from which a later show may take it, so many tests check
 * that nothing of the last showing is left. The last tests cover the return of pooled user data
 * and shows made during the load step.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.Entities;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Tests;

public class EntityTests
{
    private const string Token = "Assets/MainGame/Prefabs/Entity/Token_Coin";
    /// <summary>
    /// Its template carries no logic component, unlike that of Token, so the entity manager has to
    /// add the requested type.
    /// </summary>
    private const string Text = "Assets/MainGame/Prefabs/Entity/Effect/fly_text";

    private sealed class TokenLogic : EntityLogic
    {
        public List<string> Trace { get; } = new();
        /// <summary>
        /// Counts OnInit, which runs once for an instance and not again when it comes back from the
        /// pool.
        /// </summary>
        public int Inits { get; private set; }
        public int Updates { get; private set; }
        public bool HideSelfOnUpdate { get; set; }
        /// <summary>
        /// Lets a test run its own code in the middle of the frame's update walk, where it may hide
        /// or show entities or throw.
        /// </summary>
        public Action? OnEachUpdate { get; set; }

        protected override void OnInit(object? userData) { Inits++; Trace.Add("init"); }
        protected override void OnShow(object? userData)
        {
            Trace.Add("show:" + userData);
            // A Vector2 as user data places the entity; any other value is just written to the
            // trace, and null leaves "show:" with nothing after it.
            if (userData is Vector2 p) CachedTransform.WorldPosition = p;
        }
        protected override void OnHide(bool isShutdown, object? userData) => Trace.Add($"hide({isShutdown})");
        protected override void OnAttached(EntityLogic childEntity, Node parentTransform, object? userData) => Trace.Add("attached:" + childEntity.Id);
        protected override void OnDetached(EntityLogic childEntity, object? userData) => Trace.Add("detached:" + childEntity.Id);
        protected override void OnAttachTo(EntityLogic parentEntity, Node parentTransform, object? userData) => Trace.Add("attachTo:" + parentEntity.Id);
        protected override void OnDetachFrom(EntityLogic parentEntity, object? userData) => Trace.Add("detachFrom:" + parentEntity.Id);
        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            Updates++;
            OnEachUpdate?.Invoke();
            // Finds the component by walking up from the group's node, so the logic needs no
            // reference to it. It may still be null there, hence the conditional call.
            if (HideSelfOnUpdate) Entity.EntityGroup.Node.GetComponentInParent<EntityComponent>()?.HideEntity(this);
        }
    }

    /// <summary>
    /// Shared by all tests of this class and not reset, so a test compares it with a value it read
    /// earlier instead of expecting a fixed number.
    /// </summary>
    private static int _builds;

    private static void Templates(FrameworkRoot root)
    {
        root.Resource.RegisterTemplate(Token, () =>
        {
            Interlocked.Increment(ref _builds);
            // Scale and rotation differ from the defaults, so a reused node that was reset to
            // identity instead of to its template would be noticed.
            var n = new Node("Token") { LocalScale = new Vector2(0.5f, 0.5f), LocalRotation = 15f };
            n.AddComponent(new TokenLogic());
            return n;
        });
        // A template without logic: the manager adds the logic type it is asked for.
        root.Resource.RegisterTemplate(Text, () => new Node("FlyText"));
    }

    [Fact]
    public void The_id_is_known_at_once_and_the_entity_appears_at_the_next_frame()
    {
        using var h = new Harness(Templates);
        var em = h.Root.Entity;
        var shown = new List<(int Id, object? UserData)>();
        h.Root.Event.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) =>
        {
            var a = (ShowEntitySuccessEventArgs)e;
            shown.Add((a.Entity!.Id, a.UserData));
        });

        em.ShowEntity<TokenLogic>(1, Token, "Token", "a");
        em.ShowEntity<TokenLogic>(2, Token, "Token", "b");

        // Between the request and the next tick the id counts as loading, and lookups by id give
        // false and null.
        Assert.True(em.IsLoadingEntity(1));
        Assert.False(em.HasEntity(1));
        Assert.Null(em.GetEntity(1));

        h.Tick();
        Assert.True(em.HasEntity(1));
        Assert.True(em.HasEntity(2));
        Assert.False(em.IsLoadingEntity(1));
        var e1 = em.GetEntity(1)!;
        Assert.Equal(Token, e1.EntityAssetName);
        Assert.Same(em.GetEntityGroup("Token"), e1.EntityGroup);
        Assert.Same(e1.EntityGroup.Node, e1.Handle.Parent);
        Assert.Equal(new[] { "init", "show:a" }, ((TokenLogic)e1.Logic).Trace);
        Assert.True(e1.Logic.Available && e1.Logic.Visible);

        // The entities are there after the first tick, but their success events are dispatched in
        // the second, in the order of the requests.
        h.Tick();
        Assert.Equal(new[] { (1, (object?)"a"), (2, "b") }, shown);
    }

    [Fact]
    public void A_hidden_entity_goes_to_the_pool_and_its_node_is_reused_with_a_fresh_id()
    {
        using var h = new Harness(Templates);
        var em = h.Root.Entity;
        var hidden = new List<int>();
        h.Root.Event.Subscribe(HideEntityCompleteEventArgs.EventId, (_, e) => hidden.Add(((HideEntityCompleteEventArgs)e).EntityId));
        em.ShowEntity<TokenLogic>(1, Token, "Token", new Vector2(1, 2));
        h.Tick();
        var node = em.GetEntity(1)!.Handle;
        var logic = (TokenLogic)em.GetEntity(1)!.Logic;
        // Moves the node away from its template's 15 degrees, which the reuse below has to undo.
        node.LocalRotation = 90f;
        var buildsBefore = _builds;

        em.HideEntity(1);
        Assert.False(em.HasEntity(1));
        Assert.False(node.ActiveInHierarchy);
        Assert.Equal(1, em.PooledCount);

        em.ShowEntity<TokenLogic>(7, Token, "Token");
        h.Tick();

        // An unchanged count and the same node show that the pool supplied the instance and the
        // template was not built again.
        Assert.Equal(buildsBefore, _builds);
        Assert.Same(node, em.GetEntity(7)!.Handle);
        Assert.Equal(7, logic.Id);
        Assert.Equal(1, logic.Inits);
        // The same logic object went through both showings: one "init", then show, hide and show.
        // The last entry has no user data, so the first showing's vector was not kept.
        Assert.Equal(new[] { "init", "show:" + new Vector2(1, 2), "hide(False)", "show:" }, logic.Trace);
        // A reused instance starts from the template's placement, not where its last show left it.
        Assert.Equal(15f, node.LocalRotation);
        Assert.Equal(new Vector2(0.5f, 0.5f), node.LocalScale);
        Assert.Equal(Vector2.Zero, node.LocalPosition);
        h.Tick();
        Assert.Equal(new[] { 1 }, hidden);
    }

    [Fact]
    public void Hiding_while_loading_cancels_and_an_entity_may_hide_itself_during_its_update()
    {
        using var h = new Harness(Templates);
        var em = h.Root.Entity;
        em.ShowEntity<TokenLogic>(1, Token, "Token");
        // Hiding an id that is still loading withdraws the request, so id 1 does not appear after
        // the tick while 2 and 3 do.
        em.HideEntity(1);
        em.ShowEntity<TokenLogic>(2, Token, "Token");
        em.ShowEntity<TokenLogic>(3, Token, "Token");
        h.Tick();
        Assert.False(em.HasEntity(1));
        ((TokenLogic)em.GetEntity(2)!.Logic).HideSelfOnUpdate = true;

        // Entity 2 hides itself inside its own OnUpdate. The walk over the entities has to survive
        // that change, and entity 3 must stay shown.
        h.Tick();

        Assert.False(em.HasEntity(2));
        Assert.True(em.HasEntity(3));
    }

    [Fact]
    public void An_update_that_hides_a_later_entity_or_shows_a_new_one_changes_only_what_is_updated_next()
    {
        using var h = new Harness(Templates);
        var em = h.Root.Entity;
        for (var id = 1; id <= 3; id++) em.ShowEntity<TokenLogic>(id, Token, "Token");
        h.Tick();
        var first = (TokenLogic)em.GetEntity(1)!.Logic;
        var third = (TokenLogic)em.GetEntity(3)!.Logic;
        // Read after the first tick, because an entity is already updated in the tick that shows
        // it.
        var before = third.Updates;
        first.OnEachUpdate = () =>
        {
            // Removes itself first, so the hide and the show happen in a single update and not
            // again in the second tick.
            first.OnEachUpdate = null;
            em.HideEntity(3);
            // Another asset, so the new one is a fresh instance and not the hidden one back from the pool.
            em.ShowEntity<TokenLogic>(4, Text, "Token");
        };

        h.Tick();

        // The walk ran over the frame's snapshot: the hidden one was skipped, the new one waits for its show.
        Assert.Equal(before, third.Updates);
        Assert.False(em.HasEntity(3));
        Assert.True(em.IsLoadingEntity(4));
        h.Tick();
        Assert.True(em.HasEntity(4));
        // One update after one tick of being shown: the new entity joined the update walk in the
        // same frame in which it was loaded.
        Assert.Equal(1, ((TokenLogic)em.GetEntity(4)!.Logic).Updates);
    }

    [Fact]
    public void A_throwing_update_is_logged_under_its_logic_and_the_others_keep_updating()
    {
        // With this option off, an exception from a callback is logged instead of being passed on
        // to the tick, which would end the test.
        using var h = new Harness(Templates, o => o.ThrowOnCallbackException = false);
        var em = h.Root.Entity;
        em.ShowEntity<TokenLogic>(1, Token, "Token");
        em.ShowEntity<TokenLogic>(2, Token, "Token");
        h.Tick();
        var first = (TokenLogic)em.GetEntity(1)!.Logic;
        var second = (TokenLogic)em.GetEntity(2)!.Logic;
        first.OnEachUpdate = () => throw new InvalidOperationException("boom");
        var before = second.Updates;
        using var log = Log.Capture();

        h.Tick(2);

        // Both ticks reached the second entity although the first threw before it each time; the
        // two errors below are one per tick.
        Assert.Equal(before + 2, second.Updates);
        var errors = log.Messages(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, m => Assert.Contains("Exception in TokenLogic.OnUpdate", m));
        Assert.All(errors, m => Assert.Contains("boom", m));
    }

    [Fact]
    public void The_logic_type_is_added_when_the_template_has_none()
    {
        using var h = new Harness(Templates);
        h.Root.Entity.ShowEntity(5, typeof(TokenLogic), Text, "Effect", "x");
        h.Tick();

        var e = h.Root.Entity.GetEntity(5)!;
        Assert.IsType<TokenLogic>(e.Logic);
        // The added logic sits on the entity's own node, as it would if the template had supplied
        // it.
        Assert.Same(e.Handle, e.Logic.Node);
    }

    /// <summary>
    /// The rows are an asset that is not registered, a group that does not exist, and an id that is
    /// already in use, since entity 1 is shown before the request. The failure event must carry the
    /// user data in each case.
    /// </summary>
    [Theory]
    [InlineData("Assets/MainGame/Prefabs/Entity/Missing", "Token", 9)]
    [InlineData(Token, "NoSuchGroup", 9)]
    [InlineData(Token, "Token", 1)]
    public void Show_failures_fire_the_failure_event_with_the_user_data(string asset, string group, int id)
    {
        using var h = new Harness(Templates);
        h.Root.Entity.ShowEntity<TokenLogic>(1, Token, "Token");
        h.Tick();
        object? failed = null;
        h.Root.Event.Subscribe(ShowEntityFailureEventArgs.EventId, (_, e) => failed = ((ShowEntityFailureEventArgs)e).UserData);
        using var log = Log.Capture();

        h.Root.Entity.ShowEntity<TokenLogic>(id, asset, group, "mine");
        // One tick for the request to fail and one more for its event to be dispatched, at the
        // latest.
        h.Tick(2);

        Assert.Equal("mine", failed);
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Attached_children_follow_their_parent_and_are_hidden_with_it()
    {
        using var h = new Harness(Templates);
        var em = h.Root.Entity;
        em.ShowEntity<TokenLogic>(1, Token, "Token", new Vector2(1, 1));
        em.ShowEntity<TokenLogic>(2, Token, "Token", new Vector2(3, 1));
        h.Tick();
        var parent = (TokenLogic)em.GetEntity(1)!.Logic;
        var child = (TokenLogic)em.GetEntity(2)!.Logic;

        // The first argument is the child and the second the parent.
        em.AttachEntity(2, 1);

        Assert.Same(parent.Node, child.Node.Parent);
        // Attaching keeps the child where it is in the world. The parent is scaled by 0.5 and
        // turned by 15 degrees, so the child's local position has to be converted, and a small
        // tolerance absorbs the rounding.
        Assert.True(Vector2.Distance(new Vector2(3, 1), child.Node.WorldPosition) < 1e-4f);
        Assert.Same(em.GetEntity(1), em.GetParentEntity(2));
        Assert.Contains("attached:2", parent.Trace);
        Assert.Contains("attachTo:1", child.Trace);

        em.HideEntity(1);

        Assert.False(em.HasEntity(2));
        Assert.Contains("detached:2", parent.Trace);
        Assert.Contains("hide(False)", child.Trace);
        // The child is detached before the parent's own OnHide runs, so a parent no longer has
        // that child when it is told to hide.
        Assert.True(parent.Trace.IndexOf("detached:2") < parent.Trace.IndexOf("hide(False)"));
    }

    [Fact]
    public void Shutdown_hides_every_entity_with_isShutdown()
    {
        using var h = new Harness(Templates);
        h.Root.Entity.ShowEntity<TokenLogic>(1, Token, "Token");
        h.Tick();
        var logic = (TokenLogic)h.Root.Entity.GetEntity(1)!.Logic;

        h.Root.Shutdown(ShutdownType.None);

        // True tells the logic that the whole framework is stopping. The node is destroyed in this
        // case and not kept in the pool.
        Assert.Equal("hide(True)", logic.Trace[^1]);
        Assert.True(logic.Node.IsDestroyed);
    }

    [Fact]
    public void A_reused_instance_starts_without_the_last_showing_s_parent_children_or_user_data()
    {
        using var h = new Harness(Templates);
        var em = h.Root.Entity;
        em.ShowEntity<TokenLogic>(1, Token, "Token", "parent");
        em.ShowEntity<TokenLogic>(2, Token, "Token", "child");
        h.Tick();
        // Both nodes are remembered to show below that entities 3 and 4 got these same instances,
        // in either order.
        var nodes = new[] { em.GetEntity(1)!.Handle, em.GetEntity(2)!.Handle };
        em.AttachEntity(2, 1);
        // Hiding the parent hides the attached child with it, so two instances are in the pool.
        em.HideEntity(1);
        Assert.Equal(2, em.PooledCount);

        em.ShowEntity<TokenLogic>(3, Token, "Token", "again");
        em.ShowEntity<TokenLogic>(4, Token, "Token");
        h.Tick();

        var group = em.GetEntityGroup("Token")!.Node;
        foreach (var id in new[] { 3, 4 })
        {
            var e = em.GetEntity(id)!;
            Assert.Contains(e.Handle, nodes);
            // The node that was a child must be back under its group's node, and neither entity
            // may keep a parent or children from the time before.
            Assert.Same(group, e.Handle.Parent);
            Assert.Null(em.GetParentEntity(id));
            Assert.Empty(em.GetChildEntities(id));
        }
        Assert.Equal("show:again", ((TokenLogic)em.GetEntity(3)!.Logic).Trace[^1]);
        Assert.Equal("show:", ((TokenLogic)em.GetEntity(4)!.Logic).Trace[^1]);
        // No tie of the last showing hides one with the other.
        em.HideEntity(3);
        Assert.True(em.HasEntity(4));
        em.HideEntity(4);
        Assert.Equal(2, em.PooledCount);
    }

    /// <summary>
    /// Reference that counts how often it was cleared and loses its text each time. An event that
    /// reads it after it went back to the pool would therefore see an empty text instead of "mine".
    /// </summary>
    private sealed class ShowData : IReference
    {
        public string Text { get; set; } = "";
        public int Clears { get; private set; }

        public void Clear()
        {
            Clears++;
            Text = "";
        }
    }

    /// <summary>
    /// Each row is a different way for a showing to end. In all of them the data must be cleared
    /// exactly once, and not before the last event that carries it has been handled.
    /// </summary>
    [Theory]
    [InlineData("hidden in the frame its show event waits")]
    [InlineData("cancelled while loading")]
    [InlineData("failed")]
    [InlineData("shut down")]
    public void Pooled_user_data_goes_back_once_and_only_after_the_events_that_carry_it(string ending)
    {
        using var h = new Harness(Templates);
        var em = h.Root.Entity;
        var seen = new List<string>();
        void Read(object? userData) => seen.Add(userData is ShowData d ? d.Text : "?");
        h.Root.Event.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) => Read(((ShowEntitySuccessEventArgs)e).UserData));
        h.Root.Event.Subscribe(ShowEntityFailureEventArgs.EventId, (_, e) => Read(((ShowEntityFailureEventArgs)e).UserData));
        var data = ReferencePool.Acquire<ShowData>();
        // The pool may hand out an instance that was used before, so the test counts from its
        // present value and not from zero.
        var clearsBefore = data.Clears;
        data.Text = "mine";
        using var log = Log.Capture();

        switch (ending)
        {
            case "hidden in the frame its show event waits":
                em.ShowEntity<TokenLogic>(1, Token, "Token", data);
                // The entity is shown in this tick but its success event still waits. Hiding it
                // now must leave the data intact for that event.
                h.Tick();
                em.HideEntity(1);
                break;
            case "cancelled while loading":
                em.ShowEntity<TokenLogic>(1, Token, "Token", data);
                em.HideEntity(1);
                break;
            case "failed":
                em.ShowEntity<TokenLogic>(1, Token, "NoSuchGroup", data);
                break;
            case "shut down":
                em.ShowEntity<TokenLogic>(1, Token, "Token", data);
                // The second tick dispatches the success event, so the showing itself is what
                // still holds the data. Shutdown has to release it at once, and this case returns
                // because the checks below expect a release in later ticks.
                h.Tick(2);
                Assert.Equal(clearsBefore, data.Clears);
                h.Root.Shutdown(ShutdownType.None);
                Assert.Equal(clearsBefore + 1, data.Clears);
                return;
        }
        Assert.Equal(clearsBefore, data.Clears);

        h.Tick(3);

        // Assert.All also passes on an empty list, which suits an ending that delivers no event;
        // if one is delivered, it must have seen the text.
        Assert.All(seen, text => Assert.Equal("mine", text));
        Assert.Equal(clearsBefore + 1, data.Clears);
        // Getting the same object back shows that it really was returned to the pool and not
        // merely cleared.
        Assert.Same(data, ReferencePool.Acquire<ShowData>());
    }

    /// <summary>
    /// Runs an Action passed as user data from inside OnShow, which puts test code into the middle
    /// of the load step. Other user data is ignored.
    /// </summary>
    private sealed class HookLogic : EntityLogic
    {
        protected override void OnShow(object? userData) => (userData as Action)?.Invoke();
    }

    [Fact]
    public void A_show_made_during_the_load_step_waits_for_the_next_frame_even_in_a_request_freed_that_step()
    {
        using var h = new Harness(Templates);
        var em = h.Root.Entity;
        // The first to load cancels the second, whose request the third show may take at once.
        em.ShowEntity<HookLogic>(1, Text, "Effect", (Action)(() =>
        {
            em.HideEntity(2);
            em.ShowEntity<TokenLogic>(3, Token, "Token");
        }));
        em.ShowEntity<TokenLogic>(2, Token, "Token");

        // Entity 1 loads first and its OnShow withdraws request 2 and makes request 3 while the
        // step is still running. Request 3 must stay in the loading state even if it reuses the
        // object freed by 2, so it appears in the next tick.
        h.Tick();

        Assert.True(em.HasEntity(1));
        Assert.False(em.HasEntity(2));
        Assert.False(em.HasEntity(3));
        Assert.True(em.IsLoadingEntity(3));
        h.Tick();
        Assert.True(em.HasEntity(3));
    }
}
