using System.Globalization;

namespace Tumble.Platform;

/// <summary>Analytics: custom events with named parameters and the vendor's log-in event.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void LogLogin(long level, long price);
}

/// <summary>Offline stand-in: events go to the log only.</summary>
public sealed class LoggingAnalytics(Action<string> log) : IAnalytics
{
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        log($"analytics: {name} {string.Join(", ", parameters.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={p.Value}")))}");

    public void LogLogin(long level, long price) => log(FormattableString.Invariant($"analytics: login level={level} price={price}"));
}
