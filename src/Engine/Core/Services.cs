using System.Collections.Concurrent;

namespace Tumble.Engine;

/// <summary>Local and UTC wall-clock time; tests inject a fixed clock.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that stands still until moved; for tests.</summary>
public sealed class FixedClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
    public DateTime UtcNow => Now.ToUniversalTime();
}

/// <summary>Frame time as given by the loop, plus the wall clock.</summary>
public sealed class GameTime
{
    public float DeltaTime { get; internal set; }
    public float Time { get; internal set; }
    public long FrameCount { get; internal set; }
    public IClock Clock { get; set; } = new SystemClock();
}

/// <summary>The one seeded source of randomness of a world.</summary>
public sealed class Chance(int seed)
{
    private Random _random = new(seed);

    /// <summary>A value in [0, 1).</summary>
    public float Value() => (float)_random.NextDouble();

    /// <summary>An integer from a to b inclusive, each equally likely.</summary>
    public int Range(int a, int b) => a > b ? Range(b, a) : _random.Next(a, b + 1);
}

/// <summary>Work handed over from other threads, run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain(Log log)
    {
        while (_queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { log.Error($"Main-thread task failed: {e.Message}"); }
        }
    }
}

/// <summary>The window's size in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}
