using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Events;

/// <summary>
/// Arguments of a framework event. <see cref="Id"/> is one constant per class; subscribers register for it.
/// Arguments are pooled: after delivery they are cleared and returned to the <see cref="ReferencePool"/>.
/// </summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
}

/// <summary>
/// The framework's own events: an id per event class, the caller's user data, and instances taken from and
/// given back to the reference pool, so an event class only declares its fields.
/// </summary>
public abstract class FrameworkEventArgs<TSelf> : GameEventArgs where TSelf : FrameworkEventArgs<TSelf>, new()
{
    public static readonly int EventId = typeof(TSelf).GetHashCode();

    public sealed override int Id => EventId;

    /// <summary>What the caller passed along with the request this event answers.</summary>
    public object? UserData { get; private set; }

    /// <summary>A pooled instance carrying <paramref name="userData"/>; the caller sets the remaining fields.</summary>
    protected static TSelf Acquire(object? userData)
    {
        var e = ReferencePool.Acquire<TSelf>();
        e.UserData = userData;
        return e;
    }

    public sealed override void Clear()
    {
        UserData = null;
        ClearFields();
    }

    /// <summary>Resets the event's own fields before it goes back to the pool.</summary>
    protected abstract void ClearFields();
}

/// <summary>
/// The event pool. <see cref="Fire"/> queues an event and delivers it at the next frame's event step, in the
/// order fired, on the main thread; <see cref="FireNow"/> delivers at once. Either way the arguments are
/// cleared and released to the reference pool after the handlers ran.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly Dictionary<int, List<EventHandler<GameEventArgs>>> _handlers = new();
    private readonly Queue<(object? Sender, GameEventArgs Args)> _queue = new();
    private EventHandler<GameEventArgs>? _defaultHandler;
    private bool _shutdown;

    /// <summary>Number of (id, handler) subscriptions.</summary>
    public int EventHandlerCount => _handlers.Values.Sum(l => l.Count);

    /// <summary>Events waiting for the next delivery.</summary>
    public int EventCount
    {
        get { lock (_queue) return _queue.Count; }
    }

    public int Count(int id) => _handlers.TryGetValue(id, out var l) ? l.Count : 0;

    public bool Check(int id, EventHandler<GameEventArgs> handler) =>
        _handlers.TryGetValue(id, out var l) && l.Contains(handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list))
        {
            list = new List<EventHandler<GameEventArgs>>();
            _handlers.Add(id, list);
        }
        // The same handler twice would see every event twice.
        if (list.Contains(handler))
        {
            Log.Warning("Event handler '{0}' is already subscribed to event '{1}'.", handler.Method.Name, id);
            return;
        }
        list.Add(handler);
    }

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list) || !list.Remove(handler))
            Log.Warning("Event handler '{0}' is not subscribed to event '{1}'.", handler.Method.Name, id);
    }

    /// <summary>Receives events that have no subscriber.</summary>
    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => _defaultHandler = handler;

    /// <summary>Queues the event for the next frame's delivery. Safe to call from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (_shutdown)
        {
            ReferencePool.Release(e);
            return;
        }
        lock (_queue) _queue.Enqueue((sender, e));
    }

    /// <summary>Delivers the event at once (main thread only), then releases its arguments.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!_shutdown) Deliver(sender, e);
        ReferencePool.Release(e);
    }

    /// <summary>Delivers what was queued before this call; events fired by handlers wait for the next frame.</summary>
    internal void DeliverQueued()
    {
        int n;
        lock (_queue) n = _queue.Count;
        for (var i = 0; i < n && !_shutdown; i++)
        {
            (object? Sender, GameEventArgs Args) item;
            lock (_queue)
            {
                if (_queue.Count == 0) break;
                item = _queue.Dequeue();
            }
            Deliver(item.Sender, item.Args);
            ReferencePool.Release(item.Args);
        }
    }

    protected internal override void OnShutdown(ShutdownType type)
    {
        _shutdown = true;
        lock (_queue)
        {
            while (_queue.Count > 0) ReferencePool.Release(_queue.Dequeue().Args);
        }
        _handlers.Clear();
        _defaultHandler = null;
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        if (_handlers.TryGetValue(e.Id, out var list) && list.Count > 0)
        {
            // A handler may unsubscribe itself or others (a form it closes) while the event is delivered;
            // one removed before its turn no longer hears it.
            var handlers = ListPool<EventHandler<GameEventArgs>>.Copy(list);
            try
            {
                foreach (var h in handlers)
                {
                    if (!list.Contains(h)) continue;
                    Root.Invoke((h, sender, e), static s => s.h(s.sender, s.e), static s => "event handler " + s.h.Method.Name);
                }
            }
            finally
            {
                ListPool<EventHandler<GameEventArgs>>.Return(handlers);
            }
        }
        else if (_defaultHandler != null)
        {
            var d = _defaultHandler;
            Root.Invoke((d, sender, e), static s => s.d(s.sender, s.e), static _ => "default event handler");
        }
    }
}
