namespace Tumble.Server.Http;

/// <summary>
/// Once a flood of connections has ended, what its connections took is garbage that nothing collects (an idle
/// service allocates too little to start a collection), so the process would keep that memory. One aggressive
/// collection then gives it back to the system.
/// </summary>
public sealed class FloodRecovery(AddressCounter connections) : BackgroundService
{
    /// <summary>Connections gone (or refused) that make a flood worth a collection once it is over.</summary>
    public const int Flood = 1000;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
        try
        {
            int refusedBefore = 0;
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var (now, peak, refused) = connections.TakeCounts();
                // Many held at once are gone, or many refused have stopped coming.
                if (peak - now >= Flood || (refusedBefore >= Flood && refused == 0))
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                refusedBefore = refused;
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
