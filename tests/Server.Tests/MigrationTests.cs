/*
 * Starts the service on databases prepared by hand and inspects them over a direct connection, for
 * SQLite and PostgreSQL alike. The upgrade test fills one database with old tables and rows, lets
 * the service open it, and compares its schema with that of a database the service built from
 * nothing. The refusal test records a version above the latest known one and expects startup to
 * throw. Databases are created before the service and outlive it, so they can be queried once it
 * has stopped.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tumble.Server.Storage;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>Upgrades: a database of the first released schema is brought up to now, and a newer one is refused.</summary>
public sealed class MigrationTests
{
    /// <summary>The tables as the first released service made them (before schema_version), with one player's data.</summary>
    private static string ReleasedSchema(string autoId, string binaryText, string real) => $$"""
        CREATE TABLE IF NOT EXISTS tree_docs (path {{binaryText}} PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS changes (id {{autoId}}, path TEXT NOT NULL, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS idempotency (user_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, created BIGINT NOT NULL, PRIMARY KEY (user_id, key));
        CREATE INDEX IF NOT EXISTS idempotency_created ON idempotency (created);
        CREATE TABLE IF NOT EXISTS users (id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS refresh_tokens (token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires BIGINT NOT NULL, used BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS refresh_tokens_user ON refresh_tokens (user_id);
        CREATE TABLE IF NOT EXISTS achievements (user_id TEXT NOT NULL, achievement TEXT NOT NULL, percent {{real}} NOT NULL, unlocked_at BIGINT NOT NULL, PRIMARY KEY (user_id, achievement));
        CREATE TABLE IF NOT EXISTS leaderboard (board TEXT NOT NULL, user_id TEXT NOT NULL, score BIGINT NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (board, user_id));
        CREATE INDEX IF NOT EXISTS leaderboard_score ON leaderboard (board, score DESC);
        CREATE TABLE IF NOT EXISTS stages (id {{autoId}}, text TEXT NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS impressions (slot TEXT PRIMARY KEY, count BIGINT NOT NULL);
        INSERT INTO tree_docs (path, value) VALUES ('score/s07/900', '{"Count":3,"CreateTime":1000,"Time":3000}');
        INSERT INTO changes (path, value) VALUES ('score/s07/900', '{"Count":3,"CreateTime":1000,"Time":3000}');
        INSERT INTO leaderboard (board, user_id, score, updated) VALUES ('leaderboard_total_score', 'u1', 4200, 5000);
        INSERT INTO stages (text, created) VALUES ('3 1 2', 6000);
        """;

    /// <summary>
    /// Checks three things in turn: the old rows are still served and can be voted on, each
    /// migration step is recorded, and the resulting schema equals a fresh one.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task TheFirstReleasedSchemaIsBroughtUpToNowWithItsData(string engine)
    {
        // Only the first gets the old tables, and it gets them before any service opens it. The
        // second stays empty, so the service creates its whole schema.
        string released = await DatabaseAsync(engine);
        string fresh = await DatabaseAsync(engine);
        // Declared ahead of the services so that it is disposed last, when nothing holds the
        // SQLite files open any more.
        using var cleanup = new SqliteFolders(engine, released, fresh);
        // The engines differ in the auto-increment key, the collation of path and the
        // floating-point type. PostgreSQL needs COLLATE "C" to compare paths by bytes, which
        // SQLite does for TEXT by default.
        await ExecuteAsync(engine, released, engine == TestService.Sqlite
            ? ReleasedSchema("INTEGER PRIMARY KEY AUTOINCREMENT", "TEXT", "REAL")
            : ReleasedSchema("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "TEXT COLLATE \"C\"", "DOUBLE PRECISION"));

        // The block ends before the schema is compared, so the service has stopped by then.
        await using (var upgraded = await StartAsync(engine, released))
        {
            // The inserted entry holds Count 3, and one vote has to bring it to 4, which shows
            // that migrated data is writable as well as readable. The stage is fetched as number 1
            // because it is the first row of an auto-increment table.
            Assert.Equal(3, (long)(await upgraded.GetAsync("score/s07/900/Count"))!);
            Assert.Equal("3 1 2", await upgraded.Http.GetStringAsync("stages/v1/1"));
            var player = await upgraded.SignUpAsync();
            await upgraded.VoteAsync(player, "score/s07/900");
            Assert.Equal(4, (long)(await upgraded.GetAsync("score/s07/900/Count"))!);
        }
        // Starting and stopping is enough here: startup creates the schema.
        await using (await StartAsync(engine, fresh)) { }

        // With a Latest of 3, for example, the expected rows would be "1", "2", "3". They are
        // strings because ColumnAsync returns text. A database that began without schema_version
        // must still end with a row for step 1.
        var steps = Enumerable.Range(1, Migrations.Latest).Select(step => step.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(steps, await ColumnAsync(engine, released, "SELECT version FROM schema_version ORDER BY version"));
        // Each column and index becomes one line of text, sorted by the query, so column order
        // within a table is not compared. On SQLite a line holds table, column, type, not-null
        // flag and key position: the released value column reads "tree_docs.value TEXT 1 0".
        Assert.Equal(await ShapeAsync(engine, fresh), await ShapeAsync(engine, released));
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task ASchemaNewerThanTheServiceKnowsIsRefused(string engine)
    {
        string database = await DatabaseAsync(engine);
        using var cleanup = new SqliteFolders(engine, database);
        // This first start creates schema_version, which the insert below depends on.
        await using (await StartAsync(engine, database)) { }
        // The smallest version that the service cannot know, so an off-by-one in the check would
        // show.
        int newer = Migrations.Latest + 1;
        await ExecuteAsync(engine, database, $"INSERT INTO schema_version (version, applied) VALUES ({newer}, 0)");

        var refused = await Assert.ThrowsAsync<SchemaTooNewException>(() => StartAsync(engine, database));
        Assert.Contains($"version {newer}", refused.Message, StringComparison.Ordinal);
        // Read after the refusal, to show that the failed start left the recorded version alone.
        Assert.Equal(newer.ToString(CultureInfo.InvariantCulture), (await ColumnAsync(engine, database, "SELECT MAX(version) FROM schema_version")).Single());
    }

    /// <summary>A new database: a file in a folder of its own (a service's data folder goes with the service), or a PostgreSQL database.</summary>
    private static async Task<string> DatabaseAsync(string engine) => engine == TestService.Sqlite
        ? Path.Combine(Directory.CreateTempSubdirectory("tumble-migrate-").FullName, "online.db")
        : await Postgres.CreateDatabaseAsync();

    /// <summary>Removes the folders of SQLite databases made by <see cref="DatabaseAsync"/>.</summary>
    private sealed class SqliteFolders(string engine, params string[] databases) : IDisposable
    {
        /// <summary>
        /// Deletes the whole folder, so files SQLite may have put beside the database go too. A
        /// PostgreSQL value is a connection string without a folder, hence the early return.
        /// </summary>
        public void Dispose()
        {
            if (engine != TestService.Sqlite) return;
            foreach (var database in databases) Directory.Delete(Path.GetDirectoryName(database)!, recursive: true);
        }
    }

    /// <summary>
    /// For SQLite the option points the service at a file outside its own data folder; otherwise
    /// the database would vanish with the service before it could be inspected.
    /// </summary>
    private static Task<TestService> StartAsync(string engine, string database) => engine == TestService.Sqlite
        ? TestService.StartAsync(TestService.Sqlite, options => options.Db = "sqlite:" + database)
        : TestService.StartAsync(TestService.Postgres, postgresDatabase: database);

    /// <summary>Every table's columns with their types and every index: what a migrated database must share with a fresh one.</summary>
    private static Task<List<string>> ShapeAsync(string engine, string database) => ColumnAsync(engine, database, engine == TestService.Sqlite
        ? """
          SELECT m.name || '.' || c.name || ' ' || c.type || ' ' || c."notnull" || ' ' || c.pk FROM sqlite_master m, pragma_table_info(m.name) c WHERE m.type = 'table'
          UNION ALL SELECT 'index ' || name || ' on ' || tbl_name FROM sqlite_master WHERE type = 'index' ORDER BY 1
          """
        : """
          SELECT table_name || '.' || column_name || ' ' || data_type || ' ' || is_nullable || ' ' || COALESCE(collation_name, '') FROM information_schema.columns WHERE table_schema = 'public'
          UNION ALL SELECT 'index ' || indexname || ' ' || indexdef FROM pg_indexes WHERE schemaname = 'public' ORDER BY 1
          """);

    /// <summary>
    /// Returns the first column of each row as invariant text, in query order, so integers compare
    /// equal whatever width the engine's driver gives them.
    /// </summary>
    private static async Task<List<string>> ColumnAsync(string engine, string database, string sql)
    {
        await using var connection = Connect(engine, database);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var rows = await command.ExecuteReaderAsync();
        var values = new List<string>();
        while (await rows.ReadAsync()) values.Add(Convert.ToString(rows.GetValue(0), CultureInfo.InvariantCulture)!);
        return values;
    }

    /// <summary>
    /// The text may hold several statements separated by semicolons; both drivers run them from one
    /// command.
    /// </summary>
    private static async Task ExecuteAsync(string engine, string database, string sql)
    {
        await using var connection = Connect(engine, database);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// For SQLite the value is a file path; for PostgreSQL it is already a connection string.
    /// Without pooling, closing a SQLite connection releases the file, which matters when its
    /// folder is deleted afterwards.
    /// </summary>
    private static DbConnection Connect(string engine, string database) => engine == TestService.Sqlite
        ? new SqliteConnection($"Data Source={database};Pooling=False")
        : new NpgsqlConnection(database);
}
