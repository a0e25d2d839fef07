/*
 * Stores the stages players make, and derives their play, clear and like counts from one table of
 * marks at each read, so no counter has to be kept in step. A stage is added with its par pending,
 * is handed out by StagesWithoutParAsync, and leaves that queue once SetParAsync gives it another
 * state. Marks go in through MarkStageAsync; enough reports let HideIfReportedAsync hide the
 * stage, and RestoreStageAsync undoes that. Lists and single summaries share SummaryColumns and
 * ReadSummariesAsync, which must agree on the order of the columns.
 */
using System.Data.Common;

namespace Tumble.Server.Storage;

/// <summary>The community stages: the stages table and the marks (plays, clears, likes, reports) of each account.</summary>
public abstract partial class SqlStore
{
    /// <summary>
    /// The numbers are the stored integer values of StageMark, so renumbering that enum would
    /// change what old rows count as. Each subquery refers to s.id and needs the stages table under
    /// the alias s; ListStagesAsync sorts by the names plays, clears and likes.
    /// </summary>
    private const string Counts = """
        (SELECT COUNT(*) FROM stage_marks m WHERE m.stage_id = s.id AND m.mark = 0) AS plays,
        (SELECT COUNT(*) FROM stage_marks m WHERE m.stage_id = s.id AND m.mark = 1) AS clears,
        (SELECT COUNT(*) FROM stage_marks m WHERE m.stage_id = s.id AND m.mark = 2) AS likes
        """;

    // A stage's text comes with the list (for its map) up to 4096 characters; a larger one is fetched on its own.
    private static readonly string SummaryColumns = "s.id, s.created, LENGTH(s.text), s.title, s.author, s.width, s.height, s.par_state, s.par, s.fewest_flicks, s.all_stars, s.hidden, "
        + Counts + ", CASE WHEN LENGTH(s.text) <= 4096 THEN s.text END AS listed_text, "
        + $"CASE WHEN s.author = '' THEN '' ELSE {DisplayName("s.author")} END AS author_name";

    /// <summary>The stages with their authors' accounts, for the display names.</summary>
    private const string StagesWithAuthors = "stages s LEFT JOIN users u ON u.id = s.author";

    /// <summary>
    /// Returns the new stage's id. The Pending state is what puts it in the result of
    /// StagesWithoutParAsync.
    /// </summary>
    public async Task<long> AddStageAsync(NewStage stage, long nowMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync<long>(connection, null,
            "INSERT INTO stages (text, created, title, author, width, height, par_state) VALUES (@text, @now, @title, @author, @width, @height, @pending) RETURNING id",
            cancel, ("text", stage.Text), ("now", nowMs), ("title", stage.Title), ("author", stage.AuthorId), ("width", stage.Width), ("height", stage.Height),
            ("pending", StageParState.Pending));
    }

    /// <summary>
    /// BeforeId is exclusive and bounds the stages in every order, not just newest first; a first
    /// page needs an id above the newest. Offset then skips rows within that set, which is how a
    /// page further down is reached when the order is not by id.
    /// </summary>
    public async Task<IReadOnlyList<StageSummary>> ListStagesAsync(StageQuery query, CancellationToken cancel)
    {
        // Hardest first: the share of players who cleared it, lowest first; a stage nobody played yet comes last.
        string order = query.Order switch
        {
            StageOrder.Plays => "plays DESC, s.id DESC",
            StageOrder.Likes => "likes DESC, s.id DESC",
            StageOrder.ClearRate => "CASE WHEN plays = 0 THEN 1 ELSE 0 END, CAST(clears AS REAL) / CASE WHEN plays = 0 THEN 1 ELSE plays END, s.id DESC",
            _ => "s.id DESC",
        };
        // Without an author only visible stages are listed; with one, that author's stages are
        // listed including the hidden ones.
        string who = query.AuthorId is null ? "s.hidden = 0" : "s.author = @author";
        var parameters = new List<(string, object)> { ("before", query.BeforeId), ("count", query.Count), ("offset", query.Offset) };
        if (query.AuthorId is not null) parameters.Add(("author", query.AuthorId));
        await using var connection = await OpenAsync(cancel);
        // The inner query turns the counts into columns, so the outer ORDER BY can calculate with
        // them; naming it s again lets s.id work there too. For the clear rate, 1 clear in 10
        // plays (0.1) comes before 2 in 4 (0.5). The cast avoids integer division, and the CASE
        // under the fraction keeps zero plays from dividing by zero.
        await using var command = Command(connection, null,
            $"SELECT * FROM (SELECT {SummaryColumns} FROM {StagesWithAuthors} WHERE {who} AND s.id < @before) s ORDER BY {order} LIMIT @count OFFSET @offset",
            [.. parameters]);
        return await ReadSummariesAsync(command, cancel);
    }

    /// <summary>
    /// Null when the id is unknown. A hidden stage is returned as well, so a caller has to look at
    /// Hidden.
    /// </summary>
    public async Task<StageSummary?> GetStageInfoAsync(long id, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, $"SELECT {SummaryColumns} FROM {StagesWithAuthors} WHERE s.id = @id", ("id", id));
        var found = await ReadSummariesAsync(command, cancel);
        return found.Count == 0 ? null : found[0];
    }

    /// <summary>
    /// Reads SummaryColumns by position, from the id at 0 to the author's name at 16. A column
    /// added anywhere but at the end shifts the numbers after it.
    /// </summary>
    private static async Task<IReadOnlyList<StageSummary>> ReadSummariesAsync(DbCommand command, CancellationToken cancel)
    {
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var stages = new List<StageSummary>();
        while (await reader.ReadAsync(cancel))
        {
            // Columns read with GetValue and Convert accept whichever integer type the engine
            // returns, where a typed getter may insist on one. Par, fewest flicks and all stars
            // stay null until set, and Text is null for a stage over 4096 characters, whose text
            // GetStageAsync gives.
            stages.Add(new StageSummary(reader.GetInt64(0), reader.GetInt64(1), Convert.ToInt32(reader.GetValue(2)))
            {
                Title = reader.GetString(3),
                AuthorId = reader.GetString(4),
                Width = Convert.ToInt32(reader.GetValue(5)),
                Height = Convert.ToInt32(reader.GetValue(6)),
                ParState = reader.GetString(7),
                Par = reader.IsDBNull(8) ? null : reader.GetInt64(8),
                FewestFlicks = reader.IsDBNull(9) ? null : Convert.ToInt32(reader.GetValue(9)),
                AllStars = reader.IsDBNull(10) ? null : Convert.ToInt32(reader.GetValue(10)) != 0,
                Hidden = Convert.ToInt32(reader.GetValue(11)) != 0,
                Plays = reader.GetInt64(12),
                Clears = reader.GetInt64(13),
                Likes = reader.GetInt64(14),
                Text = reader.IsDBNull(15) ? null : reader.GetString(15),
                AuthorName = reader.GetString(16),
            });
        }
        return stages;
    }

    /// <summary>
    /// Null for an unknown stage and for a hidden one alike, unless includeHidden is set; a caller
    /// can't tell the two apart from the answer.
    /// </summary>
    public async Task<string?> GetStageAsync(long id, bool includeHidden, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync<string>(connection, null, "SELECT text FROM stages WHERE id = @id AND (hidden = 0 OR @hiddenToo = 1)", cancel,
            ("id", id), ("hiddenToo", includeHidden ? 1 : 0));
    }

    /// <summary>
    /// Lowest ids first, at most max of them. Reading does not reserve the stages: until
    /// SetParAsync changes their state, another call returns the same ids.
    /// </summary>
    public async Task<IReadOnlyList<long>> StagesWithoutParAsync(int max, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, "SELECT id FROM stages WHERE par_state = @pending ORDER BY id LIMIT @max",
            ("pending", StageParState.Pending), ("max", max));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var ids = new List<long>();
        while (await reader.ReadAsync(cancel)) ids.Add(reader.GetInt64(0));
        return ids;
    }

    /// <summary>
    /// Replaces all four values together, so a null clears what was stored before. Passing the
    /// Pending state would put the stage back in the queue, and an unknown id changes nothing.
    /// </summary>
    public async Task SetParAsync(long id, string state, long? par, int? fewestFlicks, bool? allStars, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        // A missing value has to be sent as DBNull.Value, as ADO.NET tells a plain null from an
        // SQL NULL. The flag is stored as 1 or 0, which ReadSummariesAsync turns back into a bool.
        await ExecuteAsync(connection, null, "UPDATE stages SET par_state = @state, par = @par, fewest_flicks = @fewest, all_stars = @allStars WHERE id = @id", cancel,
            ("id", id), ("state", state), ("par", (object?)par ?? DBNull.Value), ("fewest", (object?)fewestFlicks ?? DBNull.Value),
            ("allStars", allStars is { } all ? (object)(all ? 1 : 0) : DBNull.Value));
    }

    /// <summary>
    /// True only when this call added the mark. A repeat that meets a unique key of the table
    /// inserts 0 rows and gives false rather than an error, so the caller can tell a first mark
    /// from a later one.
    /// </summary>
    public async Task<bool> MarkStageAsync(long id, string userId, StageMark mark, long nowMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        return await ExecuteAsync(connection, null,
            "INSERT INTO stage_marks (stage_id, user_id, mark, created) VALUES (@id, @uid, @mark, @now) ON CONFLICT DO NOTHING", cancel,
            ("id", id), ("uid", userId), ("mark", (int)mark), ("now", nowMs)) == 1;
    }

    public async Task<bool> HasMarkAsync(long id, string userId, StageMark mark, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync<long>(connection, null, "SELECT COUNT(*) FROM stage_marks WHERE stage_id = @id AND user_id = @uid AND mark = @mark", cancel,
            ("id", id), ("uid", userId), ("mark", (int)mark)) > 0;
    }

    /// <summary>
    /// Counts and hides in one statement, so the count can't be out of date by the time it is used.
    /// With reports at 3, two reports change nothing and the third hides the stage. It only ever
    /// hides; calling it again is harmless.
    /// </summary>
    public async Task HideIfReportedAsync(long id, int reports, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null,
            "UPDATE stages SET hidden = 1 WHERE id = @id AND (SELECT COUNT(*) FROM stage_marks WHERE stage_id = @id AND mark = @report) >= @reports", cancel,
            ("id", id), ("report", (int)StageMark.Report), ("reports", reports));
    }

    /// <summary>
    /// True when the stage exists, even if it was not hidden.
    /// </summary>
    public async Task<bool> RestoreStageAsync(long id, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        int found = await ExecuteAsync(connection, transaction, "UPDATE stages SET hidden = 0 WHERE id = @id", cancel, ("id", id));
        // The reports go with the hiding, in one transaction. If they stayed, the next
        // HideIfReportedAsync would find the old number still reached and hide the stage again.
        await ExecuteAsync(connection, transaction, "DELETE FROM stage_marks WHERE stage_id = @id AND mark = @report", cancel, ("id", id), ("report", (int)StageMark.Report));
        await transaction.CommitAsync(cancel);
        return found == 1;
    }

    /// <summary>
    /// Removes the marks and the stage together; a cancel or failure before the commit leaves both
    /// in place.
    /// </summary>
    public async Task<bool> DeleteStageAsync(long id, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await ExecuteAsync(connection, transaction, "DELETE FROM stage_marks WHERE stage_id = @id", cancel, ("id", id));
        // The answer rests on this count alone, so false means there was no such stage, whatever
        // the delete of marks found.
        int found = await ExecuteAsync(connection, transaction, "DELETE FROM stages WHERE id = @id", cancel, ("id", id));
        await transaction.CommitAsync(cancel);
        return found == 1;
    }
}
