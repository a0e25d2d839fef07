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

/// <summary>Frame time as given by the loop (times <see cref="Scale"/>), plus the wall clock.</summary>
public sealed class GameTime
{
    public float DeltaTime { get; internal set; }
    /// <summary>How fast the game's time runs against the loop's: 2 plays everything at double speed.</summary>
    public float Scale { get; set; } = 1f;
    public float Time { get; internal set; }
    public long FrameCount { get; internal set; }
    public IClock Clock { get; set; } = new SystemClock();
}
