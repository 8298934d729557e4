using Pegfall.Engine.Core;
using Pegfall.Framework.Core;

namespace Pegfall.Game.Shell.Helpers;

/// <summary>A single instance of <typeparamref name="T"/>, created on first use; base of the packet guide.</summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    private static readonly SingletonSlot<T> Slot = new();

    /// <summary>The held instance; the first one found in the scene tree, else a new node "_" + type name that survives scene changes.</summary>
    public static T Instance => Slot.Get();

    /// <summary>Whether an instance is held now (without creating one).</summary>
    public static bool HasInstance => Slot.Held != null;
}

/// <summary>A single instance of <typeparamref name="T"/>, created on first use; base of the activity-server client.</summary>
public abstract class HrmlMonoSingle<T> : Component where T : Component, new()
{
    private static readonly SingletonSlot<T> Slot = new();

    /// <inheritdoc cref="MonoSingleton{T}.Instance"/>
    public static T Instance => Slot.Get();

    public static bool HasInstance => Slot.Held != null;
}

/// <summary>A single instance of <typeparamref name="T"/>, created on first use; base of the red packet controller.</summary>
public abstract class PacketMonoSingle<T> : Component where T : Component, new()
{
    private static readonly SingletonSlot<T> Slot = new();

    /// <inheritdoc cref="MonoSingleton{T}.Instance"/>
    public static T Instance => Slot.Get();

    public static bool HasInstance => Slot.Held != null;
}

/// <summary>
/// The instance one singleton base holds for the game running in this flow (kept in its <see cref="GameSlot"/>),
/// and how it is found, created and dropped.
/// </summary>
internal sealed class SingletonSlot<T> where T : Component, new()
{
    /// <summary>The held instance while it is still part of the running game, else null.</summary>
    public T? Held
    {
        get
        {
            var singles = GameSlot.Current.Singletons;
            if (!singles.TryGetValue(typeof(T), out var held)) return null;
            if (held is T instance && IsLive(instance)) return instance;
            singles.Remove(typeof(T));
            return null;
        }
    }

    public T Get()
    {
        var held = Held;
        if (held != null) return held;
        var runtime = GF.Runtime ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running game.");
        var instance = runtime.Root.GetComponentInChildren<T>() ?? Create(runtime);
        var singles = GameSlot.Current.Singletons;
        singles[typeof(T)] = instance;
        HookQuit(singles, instance);
        return instance;
    }

    private static T Create(EngineRuntime runtime)
    {
        // Under the framework's root, outside the scene root: unloading a scene does not touch it.
        var parent = GF.Framework?.Node ?? runtime.Root;
        var node = parent.AddChild("_" + typeof(T).Name);
        return node.AddComponent(new T());
    }

    private static void HookQuit(Dictionary<Type, object> singles, T instance)
    {
        if (GF.Framework is not { IsRunning: true }) return;
        GF.Base.ApplicationQuit += () =>
        {
            if (singles.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, instance)) singles.Remove(typeof(T));
        };
    }

    /// <summary>
    /// An instance whose node was destroyed (a restart rebuilds the framework's tree) or that belongs to an
    /// earlier game in this flow is gone, so the next use makes a new one.
    /// </summary>
    private static bool IsLive(T instance)
    {
        var node = instance.Node;
        if (node == null || node.IsDestroyed) return false;
        return ReferenceEquals(node.Runtime, GF.Runtime);
    }
}
