using System.Text;
using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Resources;

public enum LoadResourceStatus
{
    Success = 0,
    NotExist = 1,
    NotReady = 2,
    TypeError = 3,
    AssetError = 4,
}

public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

/// <summary>An object template: a factory that builds a node tree, with the logic component on its root.</summary>
public sealed class NodeTemplate
{
    private readonly Func<Node> _factory;

    public NodeTemplate(string assetName, Func<Node> factory)
    {
        AssetName = assetName;
        _factory = factory;
    }

    public string AssetName { get; }

    public Node Instantiate() => _factory() ?? throw new InvalidOperationException($"Template '{AssetName}' built nothing.");
}

/// <summary>The bytes of an asset file.</summary>
public sealed class FileAsset
{
    public FileAsset(string assetName, string filePath, byte[] bytes)
    {
        AssetName = assetName;
        FilePath = filePath;
        Bytes = bytes;
    }

    public string AssetName { get; }
    public string FilePath { get; }
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte order mark.</summary>
    public string Text => DecodeText(Bytes);

    public static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>
/// The resource registry: object templates registered by asset name, and the files of the Assets folder
/// (packaged under the content root, or updated copies in the overlay folder of the data directory, which
/// win). Loads are asynchronous: files are read off the main thread and every result arrives on the main
/// thread at a later frame. In updatable mode it also checks and applies updates from the update server.
/// </summary>
public sealed partial class ResourceComponent : FrameworkComponent
{
    private readonly Dictionary<string, NodeTemplate> _templates = new(StringComparer.Ordinal);
    private bool _shutdown;

    public ResourceMode ResourceMode { get; set; }

    /// <summary>Folder of the packaged Assets tree's parent (the engine's content root).</summary>
    public string ContentRoot => Runtime.Services.ContentRoot;

    /// <summary>Folder whose Assets tree holds updated files; preferred over the packaged ones.</summary>
    public string OverlayRoot => Path.Combine(Runtime.Services.DataDirectory, Root.Options.OverlayFolderName);

    public int TemplateCount => _templates.Count;

    protected internal override void OnRegistered()
    {
        ResourceMode = Root.Options.ResourceMode;
    }

    public void RegisterTemplate(string assetName, Func<Node> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(factory);
        _templates[assetName] = new NodeTemplate(assetName, factory);
    }

    public bool UnregisterTemplate(string assetName) => _templates.Remove(assetName);

    public bool HasTemplate(string assetName) => _templates.ContainsKey(assetName);

    public NodeTemplate? GetTemplate(string assetName) => _templates.TryGetValue(assetName, out var t) ? t : null;

    /// <summary>True for a registered template or an existing file of a safe asset name.</summary>
    public bool HasAsset(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return false;
        return _templates.ContainsKey(assetName) || ResolveFilePath(assetName) != null;
    }

    /// <summary>The file an asset name maps to, the overlay's copy first; null when missing or the name is unsafe.</summary>
    public string? ResolveFilePath(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        // The joined paths depend on the name alone; whether the files exist is asked every time.
        (string? Overlay, string? Packaged) paths;
        lock (_paths)
        {
            if (!_paths.TryGetValue(assetName, out paths))
            {
                var overlayPath = AssetPath.Combine(OverlayRoot, assetName);
                paths = (overlayPath, overlayPath == null ? null : AssetPath.Combine(ContentRoot, assetName));
                if (_paths.Count >= MaxCachedPaths) _paths.Clear();
                _paths[assetName] = paths;
            }
        }
        var (overlay, packaged) = paths;
        if (overlay == null) return null;
        if (File.Exists(overlay)) return overlay;
        return packaged != null && File.Exists(packaged) ? packaged : null;
    }

    // Sounds resolve their file on every play (each token's drop), so the checked, joined paths are kept per name.
    private const int MaxCachedPaths = 4096;
    private readonly Dictionary<string, (string? Overlay, string? Packaged)> _paths = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads an asset: a <see cref="NodeTemplate"/> for a template, a <see cref="FileAsset"/> for a file.
    /// Exactly one callback runs, on the main thread at a later frame.
    /// </summary>
    public void LoadAsset(string assetName, LoadAssetSuccessCallback onSuccess, LoadAssetFailureCallback? onFailure = null, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        assetName ??= "";
        if (_shutdown) return;
        var started = Runtime.Time.RealtimeSinceStartup;
        float Duration() => (float)(Runtime.Time.RealtimeSinceStartup - started);

        void Fail(LoadResourceStatus status, string message) =>
            Root.Invoke(() =>
            {
                if (onFailure != null) onFailure(assetName, status, message, userData);
                else Log.Warning("Load asset '{0}' failure: {1}", assetName, message);
            }, "LoadAsset failure callback");

        if (_templates.TryGetValue(assetName, out var template))
        {
            PostToLaterFrame(() => Root.Invoke(() => onSuccess(assetName, template, Duration(), userData), "LoadAsset success callback"));
            return;
        }
        if (!AssetPath.IsSafe(assetName))
        {
            PostToLaterFrame(() => Fail(LoadResourceStatus.NotExist, $"Asset name '{assetName}' is invalid."));
            return;
        }
        var path = ResolveFilePath(assetName);
        if (path == null)
        {
            PostToLaterFrame(() => Fail(LoadResourceStatus.NotExist, $"Can not find asset '{assetName}'."));
            return;
        }
        RunInBackground(() => File.ReadAllBytesAsync(path),
            bytes => Root.Invoke(() => onSuccess(assetName, new FileAsset(assetName, path, bytes), Duration(), userData), "LoadAsset success callback"),
            e => Fail(LoadResourceStatus.AssetError, $"Can not read asset '{assetName}': {e.Message}"));
    }

    /// <summary>Reads a file asset at once, on the calling thread (tools and tests; the game loads asynchronously).</summary>
    public byte[]? ReadAssetBytes(string assetName)
    {
        var path = ResolveFilePath(assetName);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// <summary>Work that runs off the main thread and reports on it at a later frame, unless shut down by then.</summary>
    internal void RunInBackground<T>(Func<Task<T>> work, Action<T> onMainThread, Action<Exception> onError) =>
        Runtime.MainThread.RunInBackground(work, r => { if (!_shutdown) onMainThread(r); }, e => { if (!_shutdown) onError(e); });

    internal void PostToLaterFrame(Action action) => Runtime.MainThread.PostToLaterFrame(() => { if (!_shutdown) action(); });

    protected internal override void OnShutdown(ShutdownType type)
    {
        _shutdown = true;
        _templates.Clear();
    }

}
