using System.Globalization;
using Tumble.Rules;
using Tumble.Server.Storage;
using Tumble.Stage;

namespace Tumble.Server.Runs;

/// <summary>The stages runs and votes may name: the shipped ones ("s01") and the community's ("c" and the upload's id).</summary>
public sealed class RunStages(ShippedStages shipped, IOnlineStore store)
{
    public const char CommunityPrefix = 'c';

    private readonly Func<int, TileRule?> catalogue = TileRules.Lookup();

    public bool IsShipped(string name) => shipped.Contains(name);

    /// <summary>The stage's board, or null when there is no such stage.</summary>
    public async Task<StageBoard?> FindAsync(string name, CancellationToken cancel)
    {
        if (shipped.Find(name) is { } board) return board;
        if (name.Length < 2 || name[0] != CommunityPrefix || name[1] == '0'
            || !long.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return null;
        string? text = await store.GetStageAsync(id, includeHidden: false, cancel);
        return text is not null && StageBoard.TryRead(text, catalogue, out var community, out _) ? community : null;
    }
}
