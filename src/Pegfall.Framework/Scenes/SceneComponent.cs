using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;

namespace Pegfall.Framework.Scenes;

/// <summary>
/// The scene manager: a scene is a template registered by asset name whose node tree is built under the
/// scene root when loaded (at a later frame) and destroyed when unloaded.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    private readonly Dictionary<string, Node> _loaded = new(StringComparer.Ordinal);
    private readonly List<(string Name, object? UserData, long Frame, double Started)> _loading = new();
    private readonly List<(string Name, object? UserData, long Frame)> _unloading = new();

    /// <summary>The node the scenes' trees are built under; drawn below entities and UI.</summary>
    public Node SceneRoot { get; private set; } = null!;

    protected internal override void OnRegistered()
    {
        SceneRoot = Node.AddChild(new Node("Scene Root"));
    }

    /// <summary>Registers a scene's builder (a template of the resource registry).</summary>
    public void RegisterScene(string sceneAssetName, Func<Node> factory) =>
        Root.GetComponent<ResourceComponent>()!.RegisterTemplate(sceneAssetName, factory);

    public bool HasScene(string sceneAssetName) => Root.GetComponent<ResourceComponent>()!.HasTemplate(sceneAssetName);

    public bool SceneIsLoaded(string sceneAssetName) => _loaded.ContainsKey(sceneAssetName);

    public bool SceneIsLoading(string sceneAssetName) => _loading.Exists(l => l.Name == sceneAssetName);

    public bool SceneIsUnloading(string sceneAssetName) => _unloading.Exists(l => l.Name == sceneAssetName);

    public string[] GetLoadedSceneAssetNames() => _loaded.Keys.ToArray();

    public string[] GetLoadingSceneAssetNames() => _loading.Select(l => l.Name).ToArray();

    public Node? GetSceneNode(string sceneAssetName) => _loaded.TryGetValue(sceneAssetName, out var n) ? n : null;

    /// <summary>Loads a scene at a later frame: <see cref="LoadSceneUpdateEventArgs"/>, then success or failure, with the user data.</summary>
    public void LoadScene(string sceneAssetName, object? userData = null)
    {
        if (string.IsNullOrEmpty(sceneAssetName) || SceneIsLoaded(sceneAssetName) || SceneIsLoading(sceneAssetName) || SceneIsUnloading(sceneAssetName))
        {
            var why = string.IsNullOrEmpty(sceneAssetName) ? "Scene asset name is invalid."
                : Log.Format("Scene asset '{0}' is already loaded, loading or unloading.", sceneAssetName);
            Log.Warning(why);
            FireEvent(LoadSceneFailureEventArgs.Create(sceneAssetName ?? "", why, userData));
            return;
        }
        _loading.Add((sceneAssetName, userData, Runtime.Time.FrameCount, Runtime.Time.RealtimeSinceStartup));
    }

    public void UnloadScene(string sceneAssetName, object? userData = null)
    {
        if (!SceneIsLoaded(sceneAssetName) || SceneIsUnloading(sceneAssetName))
        {
            Log.Warning("Scene asset '{0}' is not loaded.", sceneAssetName);
            FireEvent(UnloadSceneFailureEventArgs.Create(sceneAssetName, userData));
            return;
        }
        _unloading.Add((sceneAssetName, userData, Runtime.Time.FrameCount));
    }

    internal void FrameUpdate()
    {
        // Nearly every frame has nothing due; return before building the due lists (and the closure of their filters,
        // which would be made on entry to the method that holds them).
        if (_unloading.Count == 0 && _loading.Count == 0) return;
        RunDue();
    }

    private void RunDue()
    {
        var now = Runtime.Time.FrameCount;
        foreach (var u in _unloading.Where(u => u.Frame < now).ToArray())
        {
            _unloading.Remove(u);
            if (_loaded.Remove(u.Name, out var node)) node.Destroy();
            FireEvent(UnloadSceneSuccessEventArgs.Create(u.Name, u.UserData));
        }
        foreach (var l in _loading.Where(l => l.Frame < now).ToArray())
        {
            _loading.Remove(l);
            var template = Root.GetComponent<ResourceComponent>()!.GetTemplate(l.Name);
            if (template == null)
            {
                var msg = Log.Format("Can not load scene '{0}': the scene does not exist.", l.Name);
                Log.Warning(msg);
                FireEvent(LoadSceneFailureEventArgs.Create(l.Name, msg, l.UserData));
                continue;
            }
            FireEvent(LoadSceneUpdateEventArgs.Create(l.Name, 0.5f, l.UserData));
            Node? node = null;
            string? error = null;
            try
            {
                node = template.Instantiate();
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            if (node == null)
            {
                var msg = Log.Format("Can not load scene '{0}': {1}", l.Name, error);
                Log.Warning(msg);
                FireEvent(LoadSceneFailureEventArgs.Create(l.Name, msg, l.UserData));
                continue;
            }
            SceneRoot.AddChild(node);
            _loaded[l.Name] = node;
            FireEvent(LoadSceneUpdateEventArgs.Create(l.Name, 1f, l.UserData));
            FireEvent(LoadSceneSuccessEventArgs.Create(l.Name, (float)(Runtime.Time.RealtimeSinceStartup - l.Started), l.UserData));
        }
    }

    protected internal override void OnShutdown(ShutdownType type)
    {
        _loading.Clear();
        _unloading.Clear();
        foreach (var n in _loaded.Values) n.Destroy();
        _loaded.Clear();
    }
}
