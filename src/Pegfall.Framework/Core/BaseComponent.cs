using Pegfall.Engine.Storage;

namespace Pegfall.Framework.Core;

/// <summary>The framework's base services: resource mode flag, game speed, application pause and shutdown.</summary>
public sealed class BaseComponent : FrameworkComponent
{
    private float _speedBeforePause = 1f;

    /// <summary>True when resources are used as the files lie, without the resource check.</summary>
    public bool EditorResourceMode { get; set; }

    /// <summary>The game time scale (0 stops game time; real time runs on).</summary>
    public float GameSpeed
    {
        get => Runtime.Time.TimeScale;
        set => Runtime.Time.TimeScale = Math.Max(0f, value);
    }

    public bool IsGamePaused => GameSpeed <= 0f;

    public bool IsNormalGameSpeed => Math.Abs(GameSpeed - 1f) < 1e-6f;

    public void PauseGame()
    {
        if (IsGamePaused) return;
        _speedBeforePause = GameSpeed;
        GameSpeed = 0f;
    }

    public void ResumeGame()
    {
        if (IsGamePaused) GameSpeed = _speedBeforePause;
    }

    public void ResetNormalGameSpeed() => GameSpeed = 1f;

    /// <summary>True while the application is in the background (game time stops).</summary>
    public bool IsApplicationPaused => Runtime.Time.Paused;

    /// <summary>Raised with true when the application goes to the background and false when it returns.</summary>
    public event Action<bool>? ApplicationPauseChanged;

    /// <summary>Raised once when the application is about to end, before the components shut down.</summary>
    public event Action? ApplicationQuit;

    /// <summary>The host calls this when the window is minimised or restored (or a test does).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (Runtime.Time.Paused == paused) return;
        Runtime.Time.Paused = paused;
        var handlers = ApplicationPauseChanged;
        if (handlers != null) Root.Invoke(() => handlers(paused), "ApplicationPauseChanged");
    }

    public void Shutdown(ShutdownType type) => Root.Shutdown(type);

    protected internal override void OnRegistered()
    {
        EditorResourceMode = Root.Options.EditorResourceMode;
    }

    internal void RaiseApplicationQuit()
    {
        var handlers = ApplicationQuit;
        if (handlers != null) Root.Invoke(handlers, "ApplicationQuit");
    }
}

/// <summary>The registry's face of the static <see cref="Framework.Core.ReferencePool"/>.</summary>
public sealed class ReferencePoolComponent : FrameworkComponent
{
    public int Count => Pegfall.Framework.Core.ReferencePool.Count;

    public ReferencePoolInfo[] GetAllReferencePoolInfos() => Pegfall.Framework.Core.ReferencePool.GetAllInfos();

    public T Acquire<T>() where T : class, IReference, new() => Pegfall.Framework.Core.ReferencePool.Acquire<T>();

    public void Release(IReference reference) => Pegfall.Framework.Core.ReferencePool.Release(reference);
}

/// <summary>
/// The engine's persistent prefs: a second key-value file (prefs.json) beside the framework's settings.
/// Saved by <see cref="Save"/> and when the framework shuts down.
/// </summary>
public sealed class EnginePrefs
{
    private readonly KeyValueStore _store;

    public EnginePrefs(string filePath)
    {
        _store = new KeyValueStore(filePath);
    }

    public string FilePath => _store.FilePath;

    public bool HasKey(string key) => _store.HasKey(key);
    public void DeleteKey(string key) => _store.DeleteKey(key);
    public void DeleteAll() => _store.DeleteAll();
    public int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _store.SetInt(key, value);
    public long GetLong(string key, long defaultValue = 0) => _store.GetLong(key, defaultValue);
    public void SetLong(string key, long value) => _store.SetLong(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public void SetString(string key, string value) => _store.SetString(key, value);
    public bool GetBool(string key, bool defaultValue = false) => _store.GetBool(key, defaultValue);
    public void SetBool(string key, bool value) => _store.SetBool(key, value);
    public void Save() => _store.Save();
}
