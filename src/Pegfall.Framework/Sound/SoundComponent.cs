using Pegfall.Engine.Audio;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;

namespace Pegfall.Framework.Sound;

/// <summary>A named group of sounds with one mute switch and one volume.</summary>
public sealed class SoundGroup
{
    private readonly SoundComponent _owner;
    private bool _mute;
    private float _volume = 1f;

    internal SoundGroup(SoundComponent owner, string name)
    {
        _owner = owner;
        Name = name;
    }

    public string Name { get; }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            _owner.RefreshVolumes(this);
        }
    }

    /// <summary>0…1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_volume == v) return;
            _volume = v;
            _owner.RefreshVolumes(this);
        }
    }

    public int PlayingCount => _owner.CountPlaying(this);
}

/// <summary>
/// The sound manager: sounds played by asset name in named groups through the engine's audio backend.
/// A muted group plays nothing: one-shot sounds are dropped and looping ones run silent, so that unmuting
/// brings the music back.
/// </summary>
public sealed class SoundComponent : FrameworkComponent
{
    private readonly Dictionary<string, SoundGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Playing> _playing = new();
    private int _serial;

    public int SoundGroupCount => _groups.Count;

    private IAudioBackend Audio => Runtime.Audio;

    public bool AddSoundGroup(string soundGroupName)
    {
        if (string.IsNullOrEmpty(soundGroupName) || _groups.ContainsKey(soundGroupName)) return false;
        _groups.Add(soundGroupName, new SoundGroup(this, soundGroupName));
        return true;
    }

    public bool HasSoundGroup(string soundGroupName) => soundGroupName != null && _groups.ContainsKey(soundGroupName);

    public SoundGroup? GetSoundGroup(string soundGroupName) =>
        soundGroupName != null && _groups.TryGetValue(soundGroupName, out var g) ? g : null;

    public SoundGroup[] GetAllSoundGroups() => _groups.Values.ToArray();

    /// <summary>
    /// Plays an audio asset in a group; returns the sound's serial id, or 0 when the group or the file is
    /// missing (a warning is logged).
    /// </summary>
    public int PlaySound(string soundAssetName, string soundGroupName, bool loop = false, float volume = 1f, object? userData = null)
    {
        if (!_groups.TryGetValue(soundGroupName ?? "", out var group))
        {
            Log.Warning("Sound group '{0}' is not exist.", soundGroupName);
            return 0;
        }
        var path = Root.GetComponent<ResourceComponent>()?.ResolveFilePath(soundAssetName);
        if (path == null)
        {
            Log.Warning("Can not play sound '{0}': the asset does not exist.", soundAssetName);
            return 0;
        }
        var serial = ++_serial;
        var own = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (group.Mute && !loop) return serial;
        var handle = Audio.Play(path, Effective(group, own), loop);
        if (handle != 0) _playing[serial] = new Playing(group, handle, own, loop, soundAssetName, userData);
        return serial;
    }

    public bool IsPlaying(int serialId) => _playing.ContainsKey(serialId);

    public bool StopSound(int serialId)
    {
        if (!_playing.Remove(serialId, out var p)) return false;
        Audio.Stop(p.Handle);
        return true;
    }

    /// <summary>Sounds start at once, so nothing is ever loading; kept for callers that stop both kinds.</summary>
    public void StopAllLoadingSounds() { }

    public void StopAllLoadedSounds()
    {
        foreach (var p in _playing.Values) Audio.Stop(p.Handle);
        _playing.Clear();
    }

    public int[] GetAllPlayingSerialIds() => _playing.Keys.ToArray();

    internal int CountPlaying(SoundGroup group) => _playing.Values.Count(p => p.Group == group);

    internal void RefreshVolumes(SoundGroup group)
    {
        foreach (var p in _playing.Values)
            if (p.Group == group) Audio.SetVolume(p.Handle, Effective(group, p.Volume));
    }

    internal void FrameUpdate()
    {
        // One-shot sounds that ended free their slot; loops stay until stopped.
        foreach (var (id, p) in _playing)
            if (!p.Loop && !Audio.IsPlaying(p.Handle)) _done.Add(id);
        foreach (var id in _done) _playing.Remove(id);
        _done.Clear();
    }

    // Kept between frames: sounds end every few frames in a rain.
    private readonly List<int> _done = new();

    protected internal override void OnShutdown(ShutdownType type) => StopAllLoadedSounds();

    private static float Effective(SoundGroup g, float own) => g.Mute ? 0f : g.Volume * own;

    private readonly record struct Playing(SoundGroup Group, int Handle, float Volume, bool Loop, string AssetName, object? UserData);
}
