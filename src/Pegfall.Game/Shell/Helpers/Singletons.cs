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

/// <summary>The instance one singleton base holds, and how it is found, created and dropped.</summary>
internal sealed class SingletonSlot<T> where T : Component, new()
{
    private T? _instance;
    private BaseComponent? _quitSource;

    /// <summary>The held instance while it is still part of the running game, else null.</summary>
    public T? Held
    {
        get
        {
            if (_instance != null && !IsLive(_instance)) _instance = null;
            return _instance;
        }
    }

    public T Get()
    {
        var held = Held;
        if (held != null) return held;
        var runtime = GF.Runtime ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running game.");
        _instance = runtime.Root.GetComponentInChildren<T>() ?? Create(runtime);
        HookQuit();
        return _instance;
    }

    private static T Create(EngineRuntime runtime)
    {
        // Under the framework's root, outside the scene root: unloading a scene does not touch it.
        var parent = GF.Framework?.Node ?? runtime.Root;
        var node = parent.AddChild("_" + typeof(T).Name);
        return node.AddComponent(new T());
    }

    private void HookQuit()
    {
        var baseComponent = GF.Framework is { IsRunning: true } ? GF.Base : null;
        if (baseComponent == null || ReferenceEquals(baseComponent, _quitSource)) return;
        _quitSource = baseComponent;
        baseComponent.ApplicationQuit += () =>
        {
            if (!ReferenceEquals(_quitSource, baseComponent)) return;
            _instance = null;
            _quitSource = null;
        };
    }

    /// <summary>
    /// An instance whose node was destroyed (a restart rebuilds the framework's tree) or that belongs to an
    /// earlier game of this process is gone, so the next use makes a new one.
    /// </summary>
    private static bool IsLive(T instance)
    {
        var node = instance.Node;
        if (node == null || node.IsDestroyed) return false;
        var top = node;
        while (top.Parent != null) top = top.Parent;
        return ReferenceEquals(top, GF.Runtime?.Root);
    }
}
