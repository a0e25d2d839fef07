namespace Tumble.Platform;

/// <summary>The platform's game service: achievements and the total-score leaderboard.</summary>
public interface IGameService
{
    void Get3Star(int stages);
    void GetHighScore(int stages);
    void SetHigh(long total);
}

/// <summary>Offline stand-in: reports go to the log only.</summary>
public sealed class LoggingGameService(Action<string> log) : IGameService
{
    public void Get3Star(int stages) => log(FormattableString.Invariant($"game service: three-star stages {stages}"));
    public void GetHighScore(int stages) => log(FormattableString.Invariant($"game service: top-score stages {stages}"));
    public void SetHigh(long total) => log(FormattableString.Invariant($"game service: total score {total}"));
}
