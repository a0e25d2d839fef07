/*
 * Looks up each outside service or settings record by type in the given world's Services, passing
 * a factory for the fallback, and keeps no state of its own.
 */
using Tumble.Engine;
using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>Where the play scene and the menus find the outside services of a world; offline stand-ins until the host attaches real ones.</summary>
public static class GameServices
{
    /// <summary>
    /// The type argument is explicit because inference from the lambda would pick
    /// OfflineGameService instead of the interface.
    /// </summary>
    public static IGameService GameService(World world) => world.Services.GetOrAdd<IGameService>(() => new OfflineGameService());
    public static GameServiceIds Ids(World world) => world.Services.GetOrAdd(() => new GameServiceIds());
    public static IVideoAds VideoAds(World world) => world.Services.GetOrAdd<IVideoAds>(() => new NoVideoAds());
    public static IStageUpload StageUpload(World world) => world.Services.GetOrAdd<IStageUpload>(() => new NoStageUpload());
    public static ICommunityStages CommunityStages(World world) => world.Services.GetOrAdd<ICommunityStages>(() => new NoCommunityStages());
    public static IHouseAds HouseAds(World world) => world.Services.GetOrAdd<IHouseAds>(() => new NoHouseAds());
    /// <summary>
    /// Inside this class the bare name AdSettings means this method, so the record's static member
    /// is reached through its namespace.
    /// </summary>
    public static AdSettings AdSettings(World world) => world.Services.GetOrAdd(() => Services.AdSettings.Default);
    /// <summary>
    /// The fallback writes to this same world's log.
    /// </summary>
    public static IAnalytics Analytics(World world) => world.Services.GetOrAdd<IAnalytics>(() => new LoggingAnalytics(world.Log.Info));
}
