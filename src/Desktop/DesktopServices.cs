using System.Runtime;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Scenes;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Desktop;

/// <summary>
/// Everything a world needs besides the window: the save store, credentials, content, analytics,
/// the online wiring and the game's scenes. Disposing it flushes nothing; it closes what it opened.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    /// <summary>How long the start's memory is kept after the service is up (or the first frame, offline): the client's first exchanges.</summary>
    private static readonly TimeSpan StartSettles = TimeSpan.FromSeconds(2);
    /// <summary>How long that waits for a service that is slow to start.</summary>
    private static readonly TimeSpan ServiceStartPatience = TimeSpan.FromSeconds(10);

    private readonly SqliteKeyValueStore _store;
    private readonly TaskCompletionSource _onlineBegins;
    private readonly OnlineWiring.OnlineConnection? _online;
    private readonly IDisposable? _upload;

    private DesktopServices(SqliteKeyValueStore store, TaskCompletionSource onlineBegins, OnlineWiring.OnlineConnection? online, IDisposable? upload)
    {
        _store = store;
        _onlineBegins = onlineBegins;
        _online = online;
        _upload = upload;
    }

    /// <summary>
    /// Attaches the services to the world and registers its scenes; touches no window, so it may run
    /// while one opens. The online service and client wait for <see cref="StartOnline"/>.
    /// </summary>
    public static DesktopServices Attach(World world, Settings settings, Options options, string contentRoot)
    {
        world.DevelopmentBuild = settings.DevelopmentBuild;
        var onlineBegins = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var store = new SqliteKeyValueStore(Path.Combine(settings.DataDir, "save.db"), world.Log);
        world.Store = store;
        world.Credentials = new FileCredentialStore(settings.DataDir, world.Log);
        world.Assets = new ContentAssetLoader(contentRoot, world.Log);
        world.Services.Set<IAnalytics>(new JsonLinesAnalytics(Path.Combine(settings.DataDir, JsonLinesAnalytics.FileName)));
        world.Log.Info($"Tumble: data in {settings.DataDir}, content in {contentRoot}");
        var online = OnlineWiring.Attach(world, settings, options, onlineBegins.Task);
        AdsWiring.Attach(world, settings, online?.Service);
        var upload = UploadWiring.Attach(world, settings, online);

        GameBootstrap.Register(world);
        AxisCheckScene.Register(world);
        // A shortcut to a stage goes where the stage select would send the player.
        if (options.Stage is { } stage) world.Store.SetInt(SaveKeys.StageNo, stage);
        return new DesktopServices(store, onlineBegins, online, upload);
    }

    /// <summary>The scene the options ask for, else the title; an unknown name opens the axis check.</summary>
    public static string FirstScene(World world, Options options)
    {
        var scene = options.Scene ?? (options.Stage != null ? Names.GameMain : GameBootstrap.FirstScene);
        if (world.Scenes.Has(scene)) return scene;
        world.Log.Info($"Scene \"{scene}\" is not registered; opening \"{AxisCheckScene.Name}\" instead");
        return AxisCheckScene.Name;
    }

    /// <summary>Starts the online service and client (a window calls it once its first frame is on screen).</summary>
    public void StartOnline() => _onlineBegins.TrySetResult();

    /// <summary>
    /// Once the start is over, one collection that gives back to the system what the start used and
    /// no longer holds: play allocates nothing, so the collector would otherwise keep the memory it
    /// committed while the world and the online service were made (about 15 to 30 MiB) through the
    /// whole session. It pauses the game once for a few milliseconds; a window calls it with its first frame.
    /// </summary>
    public async Task HandBackStartMemoryAsync()
    {
        if (_online != null) await Task.WhenAny(_online.Service, Task.Delay(ServiceStartPatience)).ConfigureAwait(false);
        await Task.Delay(StartSettles).ConfigureAwait(false);
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public void Dispose()
    {
        // Never started (the window closed before its first frame): then they never will.
        _onlineBegins.TrySetCanceled();
        _upload?.Dispose();
        _online?.Dispose();
        _store.Dispose();
    }
}
