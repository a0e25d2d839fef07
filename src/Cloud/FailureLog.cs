using System.Collections.Concurrent;

namespace Tumble.Cloud;

/// <summary>One log line per kind of failure until that kind works again, so a service that stays down does not flood the log.</summary>
public sealed class FailureLog(Action<string> logError, Action<string> log)
{
    private readonly ConcurrentDictionary<string, bool> failing = new();

    public void Failed(string kind, string detail)
    {
        if (failing.TryAdd(kind, true)) logError($"Online: {kind} failed ({detail}); playing on offline");
    }

    public void Worked(string kind)
    {
        if (failing.TryRemove(kind, out _)) log($"Online: {kind} works again");
    }
}
