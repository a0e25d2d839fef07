namespace Tumble.Cloud;

/// <summary>Waits that double after each failure, from a first wait up to a ceiling, with a little jitter; a success starts over.</summary>
public sealed class Backoff
{
    private readonly TimeSpan first;
    private readonly TimeSpan ceiling;
    private TimeSpan next;

    public Backoff(TimeSpan first, TimeSpan ceiling)
    {
        this.first = next = first;
        this.ceiling = ceiling;
    }

    public TimeSpan Next()
    {
        var wait = next;
        next = TimeSpan.FromTicks(Math.Min(ceiling.Ticks, next.Ticks * 2));
        return wait + TimeSpan.FromMilliseconds(Random.Shared.Next(0, (int)Math.Max(1, wait.TotalMilliseconds / 5)));
    }

    public void Reset() => next = first;
}
