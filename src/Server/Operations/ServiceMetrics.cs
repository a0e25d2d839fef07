/*
 * Counts what the service does, for the Prometheus exporter to read. Numbers arrive in three ways:
 * the outermost middleware calls RequestDone when a request ends, the SQL store calls
 * BatchCommitted through a callback set at start, and the open streams are read from the hub only
 * when metrics are collected. Requests run at the same time, which is fine because counters and
 * histograms may be used from many threads.
 */
using System.Diagnostics.Metrics;
using Tumble.Server.Tree;

namespace Tumble.Server.Operations;

/// <summary>
/// The service's own instruments, beside the ASP.NET Core ones (requests by route and status). Exported at
/// /metrics in Prometheus's text format: tumble_votes_total, tumble_sign_ins_total{outcome},
/// tumble_uploads_total{outcome}, tumble_runs_total{outcome}, tumble_database_errors_total, tumble_open_streams, tumble_write_batch_size
/// and tumble_write_commit_seconds.
/// </summary>
public sealed class ServiceMetrics : IDisposable
{
    /// <summary>
    /// The exporter subscribes by this name in OnlineService.StartAsync; a meter under another name
    /// would not be exported.
    /// </summary>
    public const string MeterName = "Tumble.Server";

    private readonly Meter meter = new(MeterName);
    private readonly Counter<long> votes;
    private readonly Counter<long> signIns;
    private readonly Counter<long> uploads;
    private readonly Counter<long> runs;
    private readonly Counter<long> databaseErrors;
    private readonly Histogram<int> batchSize;
    private readonly Histogram<double> commitSeconds;

    public ServiceMetrics(ChangeHub hub)
    {
        votes = meter.CreateCounter<long>("tumble.votes", "{vote}", "Votes written (a retried write answered from its idempotency key included)");
        signIns = meter.CreateCounter<long>("tumble.sign_ins", "{sign-in}", "Sign-ins by outcome: ok, failed (wrong e-mail or password) or locked_out");
        uploads = meter.CreateCounter<long>("tumble.uploads", "{upload}", "Stage uploads by outcome: stored or refused");
        runs = meter.CreateCounter<long>("tumble.runs", "{run}", "Runs sent to be replayed, by outcome: verified or refused");
        databaseErrors = meter.CreateCounter<long>("tumble.database_errors", "{error}", "Requests answered 503 because the database could not be used");
        // Boundaries are inclusive upper ends: a batch of 3 falls in the bucket up to 4, one of
        // 300 in the open bucket past 256.
        batchSize = meter.CreateHistogram<int>("tumble.write_batch_size", "{write}", "Tree writes committed together in one transaction",
            tags: null, advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256] });
        // The exporter adds the unit to the name, hence tumble_write_commit_seconds; values must
        // therefore be in seconds.
        commitSeconds = meter.CreateHistogram<double>("tumble.write_commit", "s", "Time from a batch's start to its commit",
            tags: null, advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        // No field is needed: the meter keeps the gauge and calls back at each collection.
        meter.CreateObservableGauge("tumble.open_streams", () => hub.SubscriberCount, "{stream}", "Live streams open on this instance");
    }

    /// <summary>
    /// Called once per committed batch, so both histograms hold the same number of samples.
    /// </summary>
    public void BatchCommitted(int writes, TimeSpan took)
    {
        batchSize.Record(writes);
        commitSeconds.Record(took.TotalSeconds);
    }

    /// <summary>
    /// Counts what a finished request did, judged by its route and status, so the endpoints themselves stay
    /// free of counting.
    /// </summary>
    public void RequestDone(HttpContext context)
    {
        int status = context.Response.StatusCode;
        // The pattern as registered, not the path asked for, so the cases below must match the
        // mapped text exactly. It is null where no route matched, which no case counts.
        string? route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText;
        // A not-ready answer is also 503, for instance while draining, and would swell this count
        // at every probe. The switch still runs afterwards, so a run answered 503 counts here and
        // as refused.
        if (status == StatusCodes.Status503ServiceUnavailable && route is not HealthEndpoints.ReadyRoute) databaseErrors.Add(1);
        switch (route)
        {
            // Reads of the tree and writes with another status match no case and count nothing.
            case "/db/{**path}" when HttpMethods.IsPut(context.Request.Method) && status == StatusCodes.Status200OK:
                votes.Add(1);
                break;
            case "/auth/v1/signin":
                signIns.Add(1, new KeyValuePair<string, object?>("outcome", status switch
                {
                    StatusCodes.Status200OK => "ok",
                    StatusCodes.Status429TooManyRequests => "locked_out",
                    _ => "failed",
                }));
                break;
            case "/runs/v1" when HttpMethods.IsPost(context.Request.Method):
                runs.Add(1, new KeyValuePair<string, object?>("outcome", status == StatusCodes.Status200OK ? "verified" : "refused"));
                break;
            case "/upload/upload.php":
                uploads.Add(1, new KeyValuePair<string, object?>("outcome", status == StatusCodes.Status200OK ? "stored" : "refused"));
                break;
        }
    }

    /// <summary>
    /// Ends all the instruments with their meter. The service handle calls this, since the
    /// container does not dispose objects it was given ready-made.
    /// </summary>
    public void Dispose() => meter.Dispose();
}
