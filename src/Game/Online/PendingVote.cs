using System.Globalization;
using Tumble.Platform;

namespace Tumble.Game.Online;

/// <summary>A vote waiting in the outbox, as one line: stage, final score and its idempotency key.</summary>
internal static class PendingVote
{
    public static string Format(int stage, int score, string key) =>
        string.Create(CultureInfo.InvariantCulture, $"{stage} {score} {key}");

    public static bool TryParse(string line, out int stage, out int score, out string key)
    {
        stage = score = 0;
        key = "";
        var parts = line.Split(' ');
        if (parts.Length != 3 || !IdempotencyKey.IsValid(parts[2])) return false;
        key = parts[2];
        return int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out stage) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out score);
    }
}
