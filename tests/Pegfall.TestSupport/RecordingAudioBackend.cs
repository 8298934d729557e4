using Pegfall.Engine.Audio;

namespace Pegfall.TestSupport;

/// <summary>An audio backend that plays nothing and keeps every call, so a test can say what was heard and when.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend _silent = new();
    private readonly List<Played> _plays = new();

    public readonly record struct Played(string Name, float Volume, bool Loop);

    public IReadOnlyList<Played> Plays => _plays;

    /// <summary>The file names played so far, in order.</summary>
    public IEnumerable<string> Names => _plays.Select(p => p.Name);

    public void Clear() => _plays.Clear();

    public int Play(string filePath, float volume, bool loop)
    {
        _plays.Add(new Played(Path.GetFileName(filePath), volume, loop));
        return _silent.Play(filePath, volume, loop);
    }

    public void Stop(int handle) => _silent.Stop(handle);

    public void SetVolume(int handle, float volume) => _silent.SetVolume(handle, volume);

    public bool IsPlaying(int handle) => _silent.IsPlaying(handle);

    public void Update() => _silent.Update();
}
