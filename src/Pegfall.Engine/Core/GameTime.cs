namespace Pegfall.Engine.Core;

/// <summary>
/// The frame's times. Game time is scaled by <see cref="TimeScale"/> and stops while the application
/// is paused; real time always runs.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest step a single frame may take, so a stall does not fling the physics.</summary>
    public const float MaxDelta = 0.1f;

    public float TimeScale { get; set; } = 1f;
    public bool Paused { get; set; }

    /// <summary>Game seconds this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds this frame (unscaled, runs while paused).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start (the engine's realtimeSinceStartup).</summary>
    public double RealtimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    public void Advance(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaxDelta);
        UnscaledDeltaTime = realDelta;
        RealtimeSinceStartup += realDelta;
        DeltaTime = Paused ? 0f : realDelta * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The wall clock. Tests substitute one that they move (e.g. to 31 December).</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

/// <summary>The random source of the game; seeded so tests can fix a draw.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max).</summary>
    int Range(int min, int max);

    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);

    /// <summary>A float in [0, 1).</summary>
    double NextDouble();
}

public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    public SeededRandom(int? seed = null)
    {
        _random = seed.HasValue ? new Random(seed.Value) : new Random();
    }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public double NextDouble() => _random.NextDouble();
}
