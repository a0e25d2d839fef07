using Tumble.Server.Storage;
using Tumble.Server.Tree;

namespace Tumble.Server.Operations;

/// <summary>
/// What a load balancer asks: /healthz, the process answers; /readyz, it can serve (the database answers,
/// the change feed is not failing, and it is not shutting down). Both are cheap enough to ask every second.
/// </summary>
public static class HealthEndpoints
{
    public const string ReadyRoute = "/readyz";
    private static readonly TimeSpan DatabaseWait = TimeSpan.FromSeconds(2);

    public static void MapHealth(this WebApplication app)
    {
        app.MapGet("/healthz", () => Results.Json(new { status = "ok" }));
        app.MapGet(ReadyRoute, ReadyAsync);
    }

    private static async Task<IResult> ReadyAsync(IOnlineStore store, ChangeFeed feed, Draining draining, CancellationToken cancel)
    {
        if (draining.IsDraining) return NotReady("shutting down");
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        wait.CancelAfter(DatabaseWait);
        try
        {
            await store.ChangeRangeAsync(wait.Token);
        }
        catch (Exception error) when (Database.IsUnavailable(error) || (error is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            return NotReady("the database does not answer");
        }
        return feed.Failing ? NotReady("the change feed cannot read the change log") : Results.Json(new { status = "ready" });
    }

    private static IResult NotReady(string why) => Results.Json(new { error = why }, statusCode: StatusCodes.Status503ServiceUnavailable);
}
