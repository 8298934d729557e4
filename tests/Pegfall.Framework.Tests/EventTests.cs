/*
 * Tests the framework's events and its reference pool by subscribing handlers, firing args and
 * stepping frames by hand. Each event test builds its own Harness. Fire only queues, so handlers
 * run inside a later Tick, while FireNow calls them before it returns. Ping comes from the static
 * ReferencePool and counts its Clear calls, which is how the tests see that delivered args were
 * recycled.
 */
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Tests;

public class EventTests
{
    // Private to this test class, so pool counts are not shared with other tests running in parallel.
    private sealed class Ping : GameEventArgs
    {
        /// <summary>
        /// One number per args type, the same for the whole process. Id returns it too, so a fired
        /// Ping finds the handlers subscribed under Ping.EventId.
        /// </summary>
        public static readonly int EventId = typeof(Ping).GetHashCode();
        public override int Id => EventId;
        public int N { get; set; }
        /// <summary>
        /// Survives Clear on purpose: a pooled instance may arrive with a count above zero, so
        /// tests compare with a value read before firing.
        /// </summary>
        public int Clears { get; private set; }

        public static Ping Create(int n)
        {
            var p = ReferencePool.Acquire<Ping>();
            p.N = n;
            return p;
        }

        public override void Clear()
        {
            N = 0;
            Clears++;
        }
    }

    private sealed class Pong : GameEventArgs
    {
        public static readonly int EventId = typeof(Pong).GetHashCode();
        public override int Id => EventId;
        public override void Clear() { }
    }

    [Fact]
    public void Fire_delivers_at_the_next_update_in_order_then_clears_and_recycles_the_args()
    {
        using var h = new Harness();
        var ev = h.Root.Event;
        var seen = new List<(object? Sender, int N)>();
        ev.Subscribe(Ping.EventId, (s, e) => seen.Add((s, ((Ping)e).N)));

        var first = Ping.Create(1);
        var clearsBefore = first.Clears;
        ev.Fire(this, first);
        ev.Fire(this, Ping.Create(2));
        ev.Fire(this, Ping.Create(3));
        Assert.Empty(seen);
        Assert.Equal(3, ev.EventCount);

        h.Tick();

        Assert.Equal(new[] { 1, 2, 3 }, seen.Select(x => x.N));
        Assert.All(seen, x => Assert.Same(this, x.Sender));
        // The handler read 1 while the event was being delivered; 0 now shows that Clear ran only
        // after the handlers were done.
        Assert.Equal(0, first.N);
        Assert.Equal(clearsBefore + 1, first.Clears);
        Assert.Equal(0, ev.EventCount);
        // The recycled instance comes back from the pool.
        var again = new[] { ReferencePool.Acquire<Ping>(), ReferencePool.Acquire<Ping>(), ReferencePool.Acquire<Ping>() };
        // Three args were released, so three are taken: the check holds wherever the pool kept the
        // first one.
        Assert.Contains(first, again);
    }

    [Fact]
    public void Events_fired_by_a_handler_wait_for_the_following_frame()
    {
        using var h = new Harness();
        var ev = h.Root.Event;
        var order = new List<string>();
        ev.Subscribe(Ping.EventId, (_, _) =>
        {
            order.Add("ping");
            // Runs while Tick is delivering, so the Pong has to stay queued until the second Tick,
            // or a handler that fires events could keep one frame going.
            ev.Fire(this, new Pong());
        });
        ev.Subscribe(Pong.EventId, (_, _) => order.Add("pong"));

        ev.Fire(this, Ping.Create(1));
        h.Tick();
        Assert.Equal(new[] { "ping" }, order);
        h.Tick();
        Assert.Equal(new[] { "ping", "pong" }, order);
    }

    [Fact]
    public void FireNow_delivers_at_once_and_still_recycles()
    {
        using var h = new Harness();
        var got = 0;
        h.Root.Event.Subscribe(Ping.EventId, (_, e) => got = ((Ping)e).N);
        var p = Ping.Create(7);
        var clearsBefore = p.Clears;

        h.Root.Event.FireNow(this, p);

        Assert.Equal(7, got);
        Assert.Equal(clearsBefore + 1, p.Clears);
    }

    [Fact]
    public void A_handler_removed_during_delivery_does_not_hear_the_event()
    {
        using var h = new Harness();
        var ev = h.Root.Event;
        var second = 0;
        EventHandler<GameEventArgs> later = (_, _) => second++;
        // Subscribed first, so it removes the other handler before that one's turn in the same
        // delivery.
        ev.Subscribe(Ping.EventId, (_, _) => ev.Unsubscribe(Ping.EventId, later));
        ev.Subscribe(Ping.EventId, later);

        ev.Fire(this, Ping.Create(1));
        h.Tick();

        Assert.Equal(0, second);
        Assert.False(ev.Check(Ping.EventId, later));
    }

    [Fact]
    public void Subscribing_twice_delivers_once_and_a_throwing_handler_does_not_stop_the_others()
    {
        // Harness makes callback exceptions throw by default; with that off, the exception is
        // logged and delivery goes on.
        using var h = new Harness(configure: o => o.ThrowOnCallbackException = false);
        var ev = h.Root.Event;
        var calls = 0;
        EventHandler<GameEventArgs> counting = (_, _) => calls++;
        using var log = Log.Capture();
        ev.Subscribe(Ping.EventId, (_, _) => throw new InvalidOperationException("boom"));
        ev.Subscribe(Ping.EventId, counting);
        ev.Subscribe(Ping.EventId, counting);

        ev.Fire(this, Ping.Create(1));
        h.Tick();

        Assert.Equal(1, calls);
        // The throwing handler plus one entry for counting, whose second Subscribe added nothing.
        Assert.Equal(2, ev.Count(Ping.EventId));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom"));
    }

    [Fact]
    public void The_reference_pool_ignores_a_second_release_of_one_object()
    {
        var a = new Pong();
        ReferencePool.Release(a);
        ReferencePool.Release(a);

        var x = ReferencePool.Acquire<Pong>();
        var y = ReferencePool.Acquire<Pong>();

        Assert.Same(a, x);
        // Were the object stored twice, both calls would return it and two owners would share one
        // instance.
        Assert.NotSame(x, y);
    }
}
