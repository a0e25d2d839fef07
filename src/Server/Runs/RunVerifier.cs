using Tumble.Rules;

namespace Tumble.Server.Runs;

/// <summary>Reads a run's text and replays it on the service's copy of its stage; one replayer per thread.</summary>
public static class RunVerifier
{
    [ThreadStatic] private static RunReplay? replay;

    /// <summary>The replay's result, or false with what does not replay.</summary>
    public static bool TryVerify(StageBoard board, string? text, out RunResult? result, out string error)
    {
        result = null;
        if (!Run.TryParse(text, out var run, out error)) return false;
        replay ??= new RunReplay();
        return replay.TryReplay(board, run, out result, out error);
    }
}
