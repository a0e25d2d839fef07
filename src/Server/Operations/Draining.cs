namespace Tumble.Server.Operations;

/// <summary>
/// The requests in hand, so that a stopping service answers them before it ends its live streams (which
/// never end by themselves and are not counted).
/// </summary>
public sealed class Draining
{
    private readonly TaskCompletionSource idle = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int inHand;
    private volatile bool draining;

    public bool IsDraining => draining;

    public async Task TrackAsync(Func<Task> next)
    {
        Interlocked.Increment(ref inHand);
        try
        {
            await next();
        }
        finally
        {
            if (Interlocked.Decrement(ref inHand) == 0 && draining) idle.TrySetResult();
        }
    }

    /// <summary>From now on /readyz says not ready; completes once no counted request is in hand.</summary>
    public Task StartAsync()
    {
        draining = true;
        if (Volatile.Read(ref inHand) == 0) idle.TrySetResult();
        return idle.Task;
    }
}
