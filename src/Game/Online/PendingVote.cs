using System.Globalization;
using Tumble.Platform;
using Tumble.Rules;

namespace Tumble.Game.Online;

/// <summary>
/// A vote waiting in the outbox, as one line: stage, final score, its idempotency key and the run it is for (the
/// run's text form, the rest of the line; none in lines written before votes carried runs).
/// </summary>
internal static class PendingVote
{
    public static string Format(int stage, int score, string key, string run) =>
        string.Create(CultureInfo.InvariantCulture, $"{stage} {score} {key}") + (run.Length > 0 ? " " + run : "");

    public static bool TryParse(string line, out int stage, out int score, out string key, out string run)
    {
        stage = score = 0;
        key = run = "";
        var parts = line.Split(' ', 4);
        if (parts.Length < 3 || !IdempotencyKey.IsValid(parts[2])) return false;
        key = parts[2];
        if (parts.Length == 4)
        {
            if (!Run.TryParse(parts[3], out _, out _)) return false;
            run = parts[3];
        }
        return int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out stage) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out score);
    }
}
