namespace Pegfall.Engine.Audio;

/// <summary>Plays sound files. The host supplies one; <see cref="SilentAudioBackend"/> stands in when no device opens.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a sound file; returns a handle for stop and volume, or 0 when nothing plays.</summary>
    int Play(string filePath, float volume, bool loop);

    void Stop(int handle);

    void SetVolume(int handle, float volume);

    bool IsPlaying(int handle);

    /// <summary>Called once per frame so streamed or looping sounds keep going.</summary>
    void Update();
}

public sealed class SilentAudioBackend : IAudioBackend
{
    private int _next;
    private readonly HashSet<int> _loops = new();

    public int Play(string filePath, float volume, bool loop)
    {
        var h = ++_next;
        if (loop) _loops.Add(h);
        return h;
    }

    public void Stop(int handle) => _loops.Remove(handle);
    public void SetVolume(int handle, float volume) { }
    public bool IsPlaying(int handle) => _loops.Contains(handle);
    public void Update() { }
}
