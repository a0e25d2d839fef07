using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tumble.Server.Accounts;
using Tumble.Server.Ads;
using Tumble.Server.Games;
using Tumble.Server.Http;
using Tumble.Server.Stages;
using Tumble.Server.Storage;
using Tumble.Server.Tree;

namespace Tumble.Server;

/// <summary>A running service: its bound address and how to stop it.</summary>
public sealed class OnlineServiceHandle : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping;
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

    public async Task StopAsync()
    {
        if (stopping.IsCancellationRequested) return;
        await stopping.CancelAsync();
        await app.StopAsync();
        await feed;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // Given to the container as made objects, so the container leaves them to us.
        app.Services.GetRequiredService<ChangeHub>().Dispose();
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
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        if (logging is null) builder.Logging.AddConsole().SetMinimumLevel(LogLevel.Warning);
        else logging(builder.Logging);
        builder.WebHost.UseUrls(urls);
        return await StartAsync(builder, options);
    }

    /// <summary>Runs standalone with appsettings.json, TUMBLE_SERVER_* variables and the command line until stopped.</summary>
    public static async Task RunAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("TUMBLE_SERVER_");
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--db"] = nameof(ServerOptions.Db),
            ["--data-dir"] = nameof(ServerOptions.DataDir),
            ["--urls"] = "urls",
        });
        var options = new ServerOptions();
        builder.Configuration.Bind(options);
        builder.WebHost.UseUrls(builder.Configuration["urls"] ?? DefaultUrls);
        await using var handle = await StartAsync(builder, options);
        Console.WriteLine($"Tumble online service on {handle.BaseUrl}");
        var done = new TaskCompletionSource();
        handle.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(() => done.TrySetResult());
        await done.Task;
    }

    private static async Task<OnlineServiceHandle> StartAsync(WebApplicationBuilder builder, ServerOptions options)
    {
        options.FillDefaults();
        Directory.CreateDirectory(options.DataDir);
        var store = Database.Open(options.Db, options.DataDir);
        await store.InitializeAsync(CancellationToken.None);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton<IOnlineStore>(store);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(new ChangeHub(TimeSpan.FromSeconds(options.KeepAliveSeconds)));
        services.AddSingleton<ChangeFeed>();
        services.AddSingleton<VoteLimiter>();
        services.AddSingleton<PasswordHasher>();
        services.AddSingleton<SignInGuard>();
        services.AddSingleton(new StreamLimit(new AddressCounter(options.MaxStreamsPerAddress)));
        services.AddSingleton(new TokenService(TokenService.LoadOrCreateKey(options), TimeProvider.System, options));
        services.AddSingleton(new UploadPass(UploadEndpoints.LoadOrCreatePass(options)));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxUploadBytes + 4096, 64 * 1024);
            long? room = OpenFiles.ConnectionRoom();
            kestrel.Limits.MaxConcurrentConnections = room;
            // An idle connection waits for its next request as long as a slow one may take to send its head.
            kestrel.Limits.KeepAliveTimeout = kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.RequestHeadSeconds);
            // However the setting is made, one address leaves half the room to the others.
            var connections = new AddressCounter((int)Math.Min(options.MaxConnectionsPerAddress, (room ?? int.MaxValue) / 2));
            kestrel.ConfigureEndpointDefaults(listen => listen.UseConnectionGuard(connections));
        });

        var app = builder.Build();
        app.UseErrorAnswers();
        app.MapTree();
        app.MapAccounts();
        app.MapGames();
        app.MapStages();
        app.MapAds();

        var stopping = new CancellationTokenSource();
        long newest = (await store.ChangeRangeAsync(CancellationToken.None)).Newest;
        var feed = Task.Run(() => app.Services.GetRequiredService<ChangeFeed>().RunAsync(newest, stopping.Token));
        await app.StartAsync();
        string baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new OnlineServiceHandle(app, stopping, feed, baseUrl);
    }
}
