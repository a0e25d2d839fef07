namespace Tumble.Server.Operations;

public static class OperationsMiddleware
{
    /// <summary>
    /// Outermost: every answer carries X-Request-Id (the id the logs' scope carries too), is counted in the
    /// metrics with its final status, and, unless it is a live stream, is waited for by a stopping service.
    /// </summary>
    public static void UseOperations(this WebApplication app)
    {
        var draining = app.Services.GetRequiredService<Draining>();
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        app.Use(async (context, next) =>
        {
            context.Response.Headers["X-Request-Id"] = context.TraceIdentifier;
            try
            {
                if (IsStream(context.Request)) await next(context);
                else await draining.TrackAsync(() => next(context));
            }
            finally
            {
                metrics.RequestDone(context);
            }
        });
    }

    private static bool IsStream(HttpRequest request) =>
        HttpMethods.IsGet(request.Method) && request.Headers.Accept.Any(accept => accept?.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase) == true);
}
