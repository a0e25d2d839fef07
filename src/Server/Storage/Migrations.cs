using System.Data.Common;
using System.Globalization;

namespace Tumble.Server.Storage;

/// <summary>An engine's words for an auto-numbered key, a binary-ordered text key and a floating-point number.</summary>
public sealed record SqlWords(string AutoId, string BinaryText, string Real);

/// <summary>A database whose schema is newer than this service knows: it must not run on it.</summary>
public sealed class SchemaTooNewException(int found, int known)
    : Exception($"the database's schema is version {found}, newer than this service knows (version {known}): run the newer service, or restore a backup");

/// <summary>
/// The schema as ordered steps, each applied once and recorded in schema_version. A step is never changed
/// once released; a change of the schema is a new step at the end. Step 1 is the first released schema,
/// written with IF NOT EXISTS, so a database made before schema_version existed takes it as a no-op.
/// </summary>
public static class Migrations
{
    /// <summary>One step: its statements, then columns added to tables where they are missing.</summary>
    public sealed record Step(int Version, string What, Func<SqlWords, string> Sql, params (string Table, string Column, string Type)[] Columns);

    public static readonly IReadOnlyList<Step> All =
    [
        new(1, "the first released schema", words => $"""
            CREATE TABLE IF NOT EXISTS tree_docs (path {words.BinaryText} PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS changes (id {words.AutoId}, path TEXT NOT NULL, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS idempotency (user_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, created BIGINT NOT NULL, PRIMARY KEY (user_id, key));
            CREATE INDEX IF NOT EXISTS idempotency_created ON idempotency (created);
            CREATE TABLE IF NOT EXISTS users (id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, created BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS refresh_tokens (token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires BIGINT NOT NULL, used BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS refresh_tokens_user ON refresh_tokens (user_id);
            CREATE TABLE IF NOT EXISTS achievements (user_id TEXT NOT NULL, achievement TEXT NOT NULL, percent {words.Real} NOT NULL, unlocked_at BIGINT NOT NULL, PRIMARY KEY (user_id, achievement));
            CREATE TABLE IF NOT EXISTS leaderboard (board TEXT NOT NULL, user_id TEXT NOT NULL, score BIGINT NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (board, user_id));
            CREATE INDEX IF NOT EXISTS leaderboard_score ON leaderboard (board, score DESC);
            CREATE TABLE IF NOT EXISTS stages (id {words.AutoId}, text TEXT NOT NULL, created BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS impressions (slot TEXT PRIMARY KEY, count BIGINT NOT NULL);
            """),
        // Keys made before this step carry '' as their request and replay as before. A database made by a build
        // between the first release and this step may hold the column already: it is added only where missing.
        new(2, "attempts counted per key (sign-ins, sign-ups, impressions); idempotency keys bound to their request", _ => """
            CREATE TABLE IF NOT EXISTS attempts (key TEXT PRIMARY KEY, count BIGINT NOT NULL, since BIGINT NOT NULL);
            """, ("idempotency", "request", "TEXT NOT NULL DEFAULT ''")),
        // Stages uploaded before this step have no title or author and get their par worked out afresh.
        new(3, "community stages: title, author, size, par, hidden; plays, clears, likes and reports once per account", _ => """
            CREATE TABLE IF NOT EXISTS stage_marks (stage_id BIGINT NOT NULL, user_id TEXT NOT NULL, mark INTEGER NOT NULL, created BIGINT NOT NULL, PRIMARY KEY (stage_id, mark, user_id));
            """,
            ("stages", "title", "TEXT NOT NULL DEFAULT ''"), ("stages", "author", "TEXT NOT NULL DEFAULT ''"),
            ("stages", "width", "INTEGER NOT NULL DEFAULT 0"), ("stages", "height", "INTEGER NOT NULL DEFAULT 0"),
            ("stages", "par_state", "TEXT NOT NULL DEFAULT 'pending'"), ("stages", "par", "BIGINT"),
            ("stages", "fewest_flicks", "INTEGER"), ("stages", "all_stars", "INTEGER"),
            ("stages", "hidden", "INTEGER NOT NULL DEFAULT 0")),
        // Accounts made before this step have no display name and are shown by a default made from their id.
        new(4, "verified runs, each player's best per stage and total, revoked sessions, display names", words => $"""
            CREATE TABLE IF NOT EXISTS runs (id {words.AutoId}, user_id TEXT NOT NULL, stage TEXT NOT NULL, run TEXT NOT NULL,
                final_score BIGINT NOT NULL, points BIGINT NOT NULL, stars INTEGER NOT NULL, coins BIGINT NOT NULL, created BIGINT NOT NULL, vote TEXT);
            CREATE INDEX IF NOT EXISTS runs_user ON runs (user_id, stage);
            CREATE TABLE IF NOT EXISTS best_runs (stage TEXT NOT NULL, user_id TEXT NOT NULL, run_id BIGINT NOT NULL, final_score BIGINT NOT NULL,
                created BIGINT NOT NULL, PRIMARY KEY (stage, user_id));
            CREATE INDEX IF NOT EXISTS best_runs_score ON best_runs (stage, final_score DESC, created);
            CREATE INDEX IF NOT EXISTS best_runs_user ON best_runs (user_id);
            CREATE TABLE IF NOT EXISTS run_totals (user_id TEXT PRIMARY KEY, total BIGINT NOT NULL, updated BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS run_totals_total ON run_totals (total DESC, updated);
            CREATE TABLE IF NOT EXISTS revocations (user_id TEXT PRIMARY KEY, revoked_at BIGINT NOT NULL);
            """, ("users", "display_name", "TEXT")),
    ];

    public static int Latest => All[^1].Version;

    /// <summary>
    /// Brings the schema up to <see cref="Latest"/> in one transaction that <paramref name="lockSql"/> (run first)
    /// keeps to one instance at a time; returns the versions before and after.
    /// </summary>
    /// <exception cref="SchemaTooNewException">The database was migrated by a newer service.</exception>
    public static async Task<(int From, int To)> RunAsync(DbConnection connection, SqlWords words, string lockSql, CancellationToken cancel)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await ExecuteAsync(lockSql + "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied BIGINT NOT NULL);");
        int from;
        await using (var read = Command("SELECT COALESCE(MAX(version), 0) FROM schema_version"))
            from = Convert.ToInt32(await read.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture);
        if (from > Latest) throw new SchemaTooNewException(from, Latest);
        foreach (var step in All.Where(step => step.Version > from))
        {
            await ExecuteAsync(step.Sql(words));
            // Each table's columns are read once, before any is added: PostgreSQL refuses a statement read again after its table changed shape.
            foreach (var table in step.Columns.Select(c => c.Table).Distinct())
            {
                var existing = await ColumnsAsync(table);
                foreach (var (_, column, type) in step.Columns.Where(c => c.Table == table && !existing.Contains(c.Column)))
                    await ExecuteAsync($"ALTER TABLE {table} ADD COLUMN {column} {type}");
            }
            await ExecuteAsync(string.Create(CultureInfo.InvariantCulture,
                $"INSERT INTO schema_version (version, applied) VALUES ({step.Version}, {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()})"));
        }
        await transaction.CommitAsync(cancel);
        return (from, Latest);

        DbCommand Command(string sql)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = transaction;
            return command;
        }

        async Task<HashSet<string>> ColumnsAsync(string table)
        {
            await using var command = Command($"SELECT * FROM {table} LIMIT 0");
            await using var reader = await command.ExecuteReaderAsync(cancel);
            return Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToHashSet();
        }

        async Task ExecuteAsync(string sql)
        {
            await using var command = Command(sql);
            await command.ExecuteNonQueryAsync(cancel);
        }
    }
}
