using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OpenTelemetry.Metrics;
using Tumble.Rules;
using Tumble.Server.Accounts;
using Tumble.Server.Ads;
using Tumble.Server.Games;
using Tumble.Server.Http;
using Tumble.Server.Operations;
using Tumble.Server.Runs;
using Tumble.Server.Stages;
using Tumble.Server.Storage;
using Tumble.Server.Tree;

namespace Tumble.Server;

/// <summary>A running service: its bound address and how to stop it.</summary>
public sealed class OnlineServiceHandle : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Ends the feed, and its cancelled state also records that StopAsync has been called.
    /// </summary>
    private readonly CancellationTokenSource stopping;
    /// <summary>
    /// The running change feed, kept so that StopAsync can wait for its end and see its failure.
    /// </summary>
    private readonly Task feed;

    internal OnlineServiceHandle(WebApplication app, CancellationTokenSource stopping, Task feed, string baseUrl)
    {
        this.app = app;
        this.stopping = stopping;
        this.feed = feed;
        BaseUrl = baseUrl;
    }

    /// <summary>For example "http://127.0.0.1:41733", without a trailing slash.</summary>
    public string BaseUrl { get; }
    public IServiceProvider Services => app.Services;

    /// <summary>
    /// Stops gracefully: no new connections, the requests in hand answered (their writes committed), the
    /// change feed caught up with the log, then every live stream ended with a final event; all within about
    /// ShutdownSeconds, after which what is left is cut off.
    /// </summary>
    public async Task StopAsync()
    {
        if (stopping.IsCancellationRequested) return;
        var options = Services.GetRequiredService<ServerOptions>();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(options.ShutdownSeconds));
        var serverStopped = app.StopAsync();
        try
        {
            await Services.GetRequiredService<Draining>().StartAsync().WaitAsync(bound.Token);
            await CatchUpAsync(bound.Token);
        }
        catch (Exception error) when (error is OperationCanceledException || Storage.Database.IsUnavailable(error))
        {
            // Out of time, or no database to catch up with: the streams' clients resume elsewhere from their last id.
        }
        Services.GetRequiredService<ChangeHub>().CloseAll();
        await serverStopped;
        await stopping.CancelAsync();
        await feed;
    }

    private async Task CatchUpAsync(CancellationToken cancel)
    {
        long newest = (await Services.GetRequiredService<IOnlineStore>().ChangeRangeAsync(cancel)).Newest;
        var changeFeed = Services.GetRequiredService<ChangeFeed>();
        while (changeFeed.HandedOn < newest) await Task.Delay(10, cancel);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // Given to the container as made objects, so the container leaves them to us.
        app.Services.GetRequiredService<ChangeHub>().Dispose();
        app.Services.GetRequiredService<ServiceMetrics>().Dispose();
        var store = app.Services.GetRequiredService<IOnlineStore>();
        await app.DisposeAsync();
        await store.DisposeAsync();
        stopping.Dispose();
    }
}

/// <summary>The online service: the tree database with live streams, accounts, game service, upload and house ads.</summary>
public static class OnlineService
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>
    /// Starts the service in this process with the given settings, for example on "http://127.0.0.1:0"
    /// (a free port) with SQLite in the data folder; the handle tells the bound address.
    /// </summary>
    public static async Task<OnlineServiceHandle> StartAsync(ServerOptions options, string urls = "http://127.0.0.1:0",
        Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // The host program's settings files are not ours.
        builder.Configuration.Sources.Clear();
        // A configuration without any source refuses to be written to, and UseUrls below writes
        // the address into it.
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        if (logging is null) builder.Logging.AddConsole().SetMinimumLevel(LogLevel.Warning);
        else logging(builder.Logging);
        builder.WebHost.UseUrls(urls);
        return await StartAsync(builder, options);
    }

    /// <summary>
    /// Runs standalone with appsettings.json, TUMBLE_SERVER_* variables and the command line until SIGTERM or
    /// Ctrl+C, then stops gracefully; or, given "backup FILE", writes a backup of its SQLite database. Returns the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(ServerHelp.Text);
            return 0;
        }
        bool backup = args.Length > 0 && args[0] == "backup";
        if (backup && (args.Length < 2 || args[1].StartsWith('-')))
        {
            Console.Error.WriteLine("usage: Tumble.Server backup FILE [settings]");
            return 2;
        }
        string[] settings = backup ? args[2..] : args;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = settings, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("TUMBLE_SERVER_");
        builder.Configuration.AddCommandLine(settings, new Dictionary<string, string>
        {
            ["--db"] = nameof(ServerOptions.Db),
            ["--data-dir"] = nameof(ServerOptions.DataDir),
            ["--urls"] = "urls",
        });
        var options = new ServerOptions();
        builder.Configuration.Bind(options);
        if (backup) return await SqliteBackup.RunAsync(options, args[1]);
        if (options.LogFormat is not ("text" or "json"))
        {
            Console.Error.WriteLine($"LogFormat must be text or json, not {options.LogFormat}");
            return 2;
        }
        builder.Logging.ClearProviders();
        if (options.LogFormat == "json")
            builder.Logging.AddJsonConsole(json => (json.IncludeScopes, json.UseUtcTimestamp, json.TimestampFormat) = (true, true, "yyyy-MM-ddTHH:mm:ss.fffZ"));
        else builder.Logging.AddSimpleConsole();
        builder.WebHost.UseUrls(builder.Configuration["urls"] ?? DefaultUrls);
        OnlineServiceHandle handle;
        try
        {
            handle = await StartAsync(builder, options);
        }
        catch (SchemaTooNewException tooNew)
        {
            Console.Error.WriteLine("Tumble online service not started: " + tooNew.Message);
            return 1;
        }
        catch (ArgumentException badSetting)
        {
            Console.Error.WriteLine("Tumble online service not started: " + badSetting.Message);
            return 2;
        }
        await using (handle)
        {
            var log = handle.Services.GetRequiredService<ILogger<ServerOptions>>();
            if (handle.Services.GetRequiredService<IOnlineStore>() is SqlStore { SchemaVersions: var (from, to) } && from != to)
                log.LogWarning("database schema migrated from version {From} to {To}", from, to);
            // The address as one plain line in text logs (scripts wait for it) and as a log entry in JSON logs.
            if (options.LogFormat == "json") log.LogWarning("Tumble online service on {Address}", handle.BaseUrl);
            else Console.WriteLine($"Tumble online service on {handle.BaseUrl}");
            var done = new TaskCompletionSource();
            handle.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(() => done.TrySetResult());
            await done.Task;
            log.LogWarning("stopping: answering the requests in hand, then ending the live streams");
        }
        return 0;
    }

    /// <summary>A shipped stage that changed since the last start leaves no best of its old version in the lists or the totals.</summary>
    private static async Task ForgetBestsOfOtherVersionsAsync(WebApplication app)
    {
        var prefixes = app.Services.GetRequiredService<ShippedStages>().All.ToDictionary(stage => stage.Key, stage => Run.PrefixOf(stage.Value.Hash));
        long now = app.Services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();
        int changed = await app.Services.GetRequiredService<IRunStore>().ForgetBestsOfOtherVersionsAsync(prefixes, now, CancellationToken.None);
        if (changed > 0) app.Logger.LogInformation("{Changed} best runs were of stages that have changed since; each player's best of the stage as it is now counts instead", changed);
    }

    private static async Task<OnlineServiceHandle> StartAsync(WebApplicationBuilder builder, ServerOptions options)
    {
        options.FillDefaults();
        Directory.CreateDirectory(options.DataDir);
        var store = Database.Open(options.Db, options.DataDir);
        try
        {
            await store.InitializeAsync(CancellationToken.None);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        var hub = new ChangeHub(TimeSpan.FromSeconds(options.KeepAliveSeconds));
        var metrics = new ServiceMetrics(hub);
        if (store is SqlStore sql) sql.BatchCommitted = metrics.BatchCommitted;

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton<IOnlineStore>(store);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(hub);
        services.AddSingleton(metrics);
        services.AddSingleton<Draining>();
        services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(options.ShutdownSeconds));
        if (options.Metrics) services.AddOpenTelemetry().WithMetrics(meters => meters
            .AddAspNetCoreInstrumentation()
            .AddMeter(ServiceMetrics.MeterName)
            // Kestrel's buffer pool counts every buffer rented and returned, on counters that all threads share: a
            // few per cent of the CPU of each event a stream sends.
            .AddView("aspnetcore.memory_pool.*", MetricStreamConfiguration.Drop)
            // Each scrape reads the instruments afresh (the exporter would otherwise repeat its last answer for 300 ms).
            .AddPrometheusExporter(exporter => exporter.ScrapeResponseCacheDurationMilliseconds = 0));
        services.AddSingleton<ChangeFeed>();
        services.AddSingleton<VoteLimiter>();
        services.AddSingleton<PasswordHasher>();
        services.AddSingleton<SignInGuard>();
        services.AddSingleton(new StreamLimit(new AddressCounter(options.MaxStreamsPerAddress)));
        services.AddSingleton<IRunStore>(store);
        services.AddSingleton<ShippedStages>();
        services.AddSingleton<RunStages>();
        services.AddSingleton<RevokedSessions>();
        var tokenKey = TokenService.LoadOrCreateKey(options);
        services.AddSingleton(provider => new TokenService(tokenKey, TimeProvider.System, options, provider.GetRequiredService<RevokedSessions>()));
        services.AddSingleton(new UploadPass(options.UploadPass));
        services.AddSingleton<UploadGuard>();
        services.AddSingleton<ParWorker>();
        services.AddHostedService(provider => provider.GetRequiredService<ParWorker>());
        long? room = OpenFiles.ConnectionRoom();
        // However the setting is made, one address leaves half the room to the others.
        var connections = new AddressCounter((int)Math.Min(options.MaxConnectionsPerAddress, (room ?? int.MaxValue) / 2));
        var proxies = TrustedProxies.Parse(options.TrustedProxies);
        services.AddHostedService(_ => new FloodRecovery(connections));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxUploadBytes + 4096, 64 * 1024);
            kestrel.Limits.MaxConcurrentConnections = room;
            // An idle connection waits for its next request as long as a slow one may take to send its head.
            kestrel.Limits.KeepAliveTimeout = kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.RequestHeadSeconds);
            kestrel.ConfigureEndpointDefaults(listen => listen.UseConnectionGuard(connections, proxies));
        });

        var app = builder.Build();
        app.UseTrustedProxies(proxies);
        app.UseOperations();
        app.UseErrorAnswers();
        app.MapHealth();
        if (options.Metrics) app.MapPrometheusScrapingEndpoint();
        app.MapTree();
        app.MapAccounts();
        app.MapGames();
        app.MapUpload();
        app.MapStages();
        app.MapAds();
        app.MapRuns();

        await ForgetBestsOfOtherVersionsAsync(app);
        var stopping = new CancellationTokenSource();
        long newest = (await store.ChangeRangeAsync(CancellationToken.None)).Newest;
        var revoked = app.Services.GetRequiredService<RevokedSessions>();
        await revoked.LoadAsync(CancellationToken.None);
        var feed = Task.WhenAll(
            Task.Run(() => app.Services.GetRequiredService<ChangeFeed>().RunAsync(newest, stopping.Token)),
            Task.Run(() => revoked.RunAsync(stopping.Token)));
        await app.StartAsync();
        string baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new OnlineServiceHandle(app, stopping, feed, baseUrl);
    }
}
