using Tumble.Engine;

namespace Tumble.Game.Platform;

/// <summary>The platform's game service: achievements and the total-score leaderboard.</summary>
public interface IGameService
{
    void Get3Star(int stages);
    void GetHighScore(int stages);
    void SetHigh(long total);
}

/// <summary>Offline stand-in: reports go to the log only.</summary>
public sealed class LoggingGameService(Log log) : IGameService
{
    public void Get3Star(int stages) => log.Info($"game service: three-star stages {stages}");
    public void GetHighScore(int stages) => log.Info($"game service: top-score stages {stages}");
    public void SetHigh(long total) => log.Info($"game service: total score {total}");
}

public enum AdShowResult { Finished, Skipped, Failed }

/// <summary>The video ad service, by named placement ("video", "rewardedVideo").</summary>
public interface IVideoAds
{
    bool IsReady(string placement);
    void Show(string placement, Action<AdShowResult> onResult);
}

/// <summary>Offline stand-in: no video is ever ready.</summary>
public sealed class NoVideoAds : IVideoAds
{
    public bool IsReady(string placement) => false;
    public void Show(string placement, Action<AdShowResult> onResult) => onResult(AdShowResult.Failed);
}

/// <summary>Analytics: custom events with named parameters and the vendor's log-in event.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void LogLogin(long level, long price);
}

/// <summary>Offline stand-in: events go to the log only.</summary>
public sealed class LoggingAnalytics(Log log) : IAnalytics
{
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        log.Info($"analytics: {name} {string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}"))}");

    public void LogLogin(long level, long price) => log.Info($"analytics: login level={level} price={price}");
}

/// <summary>Where the play scene and the menus find the outside services of a world.</summary>
public static class GameServices
{
    public static IGameService GameService(World world) => world.Services.GetOrAdd<IGameService>(() => new LoggingGameService(world.Log));
    public static IVideoAds VideoAds(World world) => world.Services.GetOrAdd<IVideoAds>(() => new NoVideoAds());
    public static IAnalytics Analytics(World world) => world.Services.GetOrAdd<IAnalytics>(() => new LoggingAnalytics(world.Log));
}
