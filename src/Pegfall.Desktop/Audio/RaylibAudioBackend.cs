using Pegfall.Engine.Audio;
using Raylib_cs;

namespace Pegfall.Desktop.Audio;

/// <summary>
/// Plays sound files through raylib's audio device. Each file is loaded once and cached by path;
/// every play gets its own alias of the cached sound, so the same effect can overlap itself.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly string _contentRoot;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<Sound>> _freeAliases = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextHandle;
    private bool _disposed;

    private RaylibAudioBackend(string contentRoot)
    {
        _contentRoot = contentRoot;
    }

    /// <summary>
    /// Opens the audio device; when none opens (the usual case on a virtual screen) the silent backend
    /// stands in so the game runs the same.
    /// </summary>
    public static IAudioBackend Create(string contentRoot, out string description)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            description = "silent (no audio device)";
            return new SilentAudioBackend();
        }
        description = "raylib audio device";
        return new RaylibAudioBackend(contentRoot);
    }

    public int Play(string filePath, float volume, bool loop)
    {
        if (_disposed || string.IsNullOrEmpty(filePath)) return 0;
        var key = Resolve(filePath);
        var source = Load(key);
        if (source == null) return 0;
        var alias = _freeAliases.TryGetValue(key, out var pool) && pool.Count > 0 ? pool.Pop() : Raylib.LoadSoundAlias(source.Value);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        var handle = ++_nextHandle;
        if (handle <= 0) handle = _nextHandle = 1;
        _voices[handle] = new Voice(key, alias, loop);
        return handle;
    }

    public void Stop(int handle)
    {
        if (!_voices.Remove(handle, out var voice)) return;
        Raylib.StopSound(voice.Alias);
        Release(voice);
    }

    public void SetVolume(int handle, float volume)
    {
        if (_voices.TryGetValue(handle, out var voice))
            Raylib.SetSoundVolume(voice.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int handle) => _voices.TryGetValue(handle, out var voice) && (voice.Loop || Raylib.IsSoundPlaying(voice.Alias));

    public void Update()
    {
        if (_disposed) return;
        _finished.Clear();
        foreach (var (handle, voice) in _voices)
        {
            if (Raylib.IsSoundPlaying(voice.Alias)) continue;
            // raylib sounds do not loop by themselves; a looping voice starts again when it ends.
            if (voice.Loop) Raylib.PlaySound(voice.Alias);
            else _finished.Add(handle);
        }
        foreach (var handle in _finished)
        {
            if (_voices.Remove(handle, out var voice)) Release(voice);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.Values)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
        }
        _voices.Clear();
        foreach (var pool in _freeAliases.Values)
            while (pool.Count > 0) Raylib.UnloadSoundAlias(pool.Pop());
        foreach (var sound in _sounds.Values)
            if (sound != null) Raylib.UnloadSound(sound.Value);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private void Release(Voice voice)
    {
        if (!_freeAliases.TryGetValue(voice.Path, out var pool)) _freeAliases[voice.Path] = pool = new Stack<Sound>();
        pool.Push(voice.Alias);
    }

    private string Resolve(string filePath) =>
        Path.GetFullPath(Path.IsPathRooted(filePath) ? filePath : Path.Combine(_contentRoot, filePath));

    /// <summary>The cached sound for a path; a failed load is remembered so it is not retried every play.</summary>
    private Sound? Load(string path)
    {
        if (_sounds.TryGetValue(path, out var cached)) return cached;
        Sound? loaded = null;
        foreach (var candidate in Candidates(path))
        {
            if (!File.Exists(candidate)) continue;
            var s = Raylib.LoadSound(candidate);
            if (Raylib.IsSoundValid(s))
            {
                loaded = s;
                break;
            }
        }
        if (loaded == null) Console.Error.WriteLine($"audio: cannot play {path}");
        _sounds[path] = loaded;
        return loaded;
    }

    /// <summary>The file itself, then for a missing or unreadable ".mp3" the ".wav" of the same name.</summary>
    internal static IEnumerable<string> Candidates(string path)
    {
        yield return path;
        if (string.Equals(Path.GetExtension(path), ".mp3", StringComparison.OrdinalIgnoreCase))
            yield return Path.ChangeExtension(path, ".wav");
    }

    private readonly record struct Voice(string Path, Sound Alias, bool Loop);
}
