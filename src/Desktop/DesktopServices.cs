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
    private readonly SqliteKeyValueStore _store;
    private readonly OnlineWiring.OnlineConnection? _online;
    private readonly IDisposable? _upload;

    private DesktopServices(SqliteKeyValueStore store, OnlineWiring.OnlineConnection? online, IDisposable? upload)
    {
        _store = store;
        _online = online;
        _upload = upload;
    }

    /// <summary>Attaches the services to the world and registers its scenes; touches no window, so it may run while one opens.</summary>
    public static DesktopServices Attach(World world, Settings settings, Options options, string contentRoot)
    {
        world.DevelopmentBuild = settings.DevelopmentBuild;
        var store = new SqliteKeyValueStore(Path.Combine(settings.DataDir, "save.db"), world.Log);
        world.Store = store;
        world.Credentials = new FileCredentialStore(settings.DataDir, world.Log);
        world.Assets = new ContentAssetLoader(contentRoot, world.Log);
        world.Services.Set<IAnalytics>(new JsonLinesAnalytics(Path.Combine(settings.DataDir, JsonLinesAnalytics.FileName)));
        world.Log.Info($"Tumble: data in {settings.DataDir}, content in {contentRoot}");
        var online = OnlineWiring.Attach(world, settings, options);
        AdsWiring.Attach(world, settings, online?.Service);
        var upload = UploadWiring.Attach(world, settings, online?.Service);

        GameBootstrap.Register(world);
        AxisCheckScene.Register(world);
        // A shortcut to a stage goes where the stage select would send the player.
        if (options.Stage is { } stage) world.Store.SetInt(SaveKeys.StageNo, stage);
        return new DesktopServices(store, online, upload);
    }

    /// <summary>The scene the options ask for, else the title; an unknown name opens the axis check.</summary>
    public static string FirstScene(World world, Options options)
    {
        var scene = options.Scene ?? (options.Stage != null ? Names.GameMain : GameBootstrap.FirstScene);
        if (world.Scenes.Has(scene)) return scene;
        world.Log.Info($"Scene \"{scene}\" is not registered; opening \"{AxisCheckScene.Name}\" instead");
        return AxisCheckScene.Name;
    }

    public void Dispose()
    {
        _upload?.Dispose();
        _online?.Dispose();
        _store.Dispose();
    }
}
