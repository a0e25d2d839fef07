/*
 * Tests the key-value store on its own file: what reaches disk and when, how unusable files and
 * rows are treated, and what happens when no file can be made. Most tests write through one store,
 * dispose it and check through a reopened one, because Dispose saves whatever is still pending.
 * RunSql and Scalar go round the store with plain connections, to prepare a file or see what it
 * really holds; the contention tests use them too.
 */
using Microsoft.Data.Sqlite;

namespace Tumble.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log = new();
    private readonly string _path;

    public SqliteKeyValueStoreTests()
    {
        _log.AddSink(_lines);
        _path = _folder.File("save.db");
    }

    public void Dispose() => _folder.Dispose();

    private SqliteKeyValueStore Open() => new(_path, _log);

    [Fact]
    public void Values_survive_dispose_and_reopen()
    {
        using (var store = Open())
        {
            store.SetInt("Stage", 12);
            store.SetInt("Low", int.MinValue);
            store.SetString("Name", "上 × ü");
            store.SetString("Empty", "");
            store.SetInt("Gone", 1);
            store.Flush();
            // "Gone" is already in the file from the flush, so the delete has to reach the file as
            // well. Together with the new Stage value it is left for Dispose to save.
            store.DeleteKey("Gone");
            store.SetInt("Stage", 13);
        }

        using var reopened = Open();
        // The expected list is in key order, not in the order the values were set.
        Assert.Equal(
            [new("Empty", ""), new("Low", int.MinValue), new("Name", "上 × ü"), new KeyValuePair<string, object>("Stage", 13)],
            reopened.Snapshot());
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Unflushed_writes_are_read_back_but_reach_the_file_only_on_flush()
    {
        using var store = Open();
        store.SetInt("Coins", 5);
        store.SetString("Name", "x");

        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Equal("x", store.GetString("Name"));
        Assert.True(store.HasKey("Coins"));
        // A second store sees just what is in the file, so it tells pending writes from saved
        // ones.
        using (var other = Open()) Assert.False(other.HasKey("Coins"));

        store.Flush();
        using (var other = Open()) Assert.Equal(5, other.GetInt("Coins"));
    }

    [Fact]
    public void DeleteAll_empties_the_file_at_the_next_flush()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.Flush();
            store.DeleteAll();
            // Set after DeleteAll but before the save, so the clearing must not take this value
            // with it: a and b go, c stays.
            store.SetString("c", "kept");
            Assert.False(store.HasKey("a"));
        }

        using var reopened = Open();
        Assert.Equal([new KeyValuePair<string, object>("c", "kept")], reopened.Snapshot());
    }

    [Theory]
    [InlineData("text", 7, "x")]
    [InlineData("number", 7, "default")]
    [InlineData("missing", 7, "default")]
    public void A_value_of_the_other_kind_reads_as_the_default(string key, int intDefault, string stringDefault)
    {
        using var store = Open();
        store.SetString("text", "x");
        store.SetInt("number", 3);

        // The "number" row has no column for the stored 3, so it is filled in here. For "text" the
        // integer read gives the default 7, while the string read gives "x".
        Assert.Equal(key == "number" ? 3 : intDefault, store.GetInt(key, intDefault));
        Assert.Equal(stringDefault, store.GetString(key, "default"));
    }

    /// <summary>
    /// Leaves a file at the path that the store cannot use. An unknown name does nothing, and the
    /// caller's ReadAllBytes would then fail on the missing file.
    /// </summary>
    private static void Spoil(string how, string path)
    {
        switch (how)
        {
            case "garbage":
                // A computed pattern gives the same bytes on every run, and it does not start with
                // the SQLite header text.
                File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case "truncated":
                MakeStore(path, 300);
                // The 300 values alone come to 12,000 characters, so cutting the file to 3,000
                // bytes is sure to lose data.
                using (var file = File.Open(path, FileMode.Open)) file.SetLength(3000);
                break;
            case "other schema":
                // A sound database whose kv table has the wrong columns, so the failure lies in
                // the schema and not in the file format.
                RunSql(path, "CREATE TABLE kv (a INTEGER, b INTEGER); INSERT INTO kv VALUES (1, 2);");
                break;
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("other schema")]
    public void An_unusable_file_is_moved_aside_unchanged_and_a_fresh_store_begins(string how)
    {
        Spoil(how, _path);
        // Read before the store opens, as the copy moved aside must match these bytes exactly.
        var original = File.ReadAllBytes(_path);

        using (var store = Open())
        {
            Assert.Empty(store.Snapshot());
            store.SetInt("fresh", 1);
        }

        var aside = Assert.Single(_folder.Names(), n => n.StartsWith("save.db.corrupt-", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(_folder.File(aside)));
        var line = Assert.Single(_lines.Lines);
        Assert.Contains(_path, line);
        Assert.Contains(_folder.File(aside), line);
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void A_second_unusable_file_gets_its_own_name()
    {
        File.WriteAllText(_path, "first broken file, long enough to not be a header");
        Open().Dispose();
        File.WriteAllText(_path, "second broken file, long enough to not be a header");
        Open().Dispose();

        var asides = _folder.Names().Where(n => n.StartsWith("save.db.corrupt-", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, asides.Length);
        // Comparing contents as well as counting names proves that the second move did not
        // overwrite the first file.
        Assert.Equal(2, asides.Select(n => File.ReadAllText(_folder.File(n))).Distinct().Count());
    }

    [Fact]
    public void Rows_that_do_not_fit_are_skipped_with_one_line_and_left_in_the_file()
    {
        // One row is good and three are not: 'textless' has kind 1 but no text, 'odd' has a kind
        // the store does not read, and 99999999999 is above int.MaxValue (2147483647).
        RunSql(_path, """
            CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT);
            INSERT INTO kv VALUES ('good', 0, 4, NULL), ('textless', 1, 9, NULL), ('odd', 7, 1, 'x'), ('huge', 0, 99999999999, NULL);
            """);

        using (var store = Open())
        {
            Assert.Equal([new KeyValuePair<string, object>("good", 4)], store.Snapshot());
            Assert.Equal(0, store.GetInt("huge"));
            store.SetInt("good", 5);
        }

        Assert.Single(_lines.Lines);
        // Still four rows after a save: the skipped ones are not deleted, though the store does
        // not show them.
        Assert.Equal(4L, Scalar(_path, "SELECT COUNT(*) FROM kv"));
        Assert.Equal(5L, Scalar(_path, "SELECT int_value FROM kv WHERE key = 'good'"));
    }

    [Fact]
    public void A_path_that_cannot_hold_a_file_keeps_values_in_memory()
    {
        // A directory in the file's place makes opening fail. The flush must then neither throw
        // nor add a second line, and the directory must stay where it is.
        Directory.CreateDirectory(_path);

        using var store = Open();
        store.SetInt("a", 1);
        store.Flush();

        Assert.Equal(1, store.GetInt("a"));
        Assert.Single(_lines.Lines);
        Assert.True(Directory.Exists(_path));
    }

    [Fact]
    public void The_file_uses_the_write_ahead_log()
    {
        using var store = Open();
        store.SetInt("a", 1);
        store.Flush();

        // The journal mode is stored in the database file, so a separate connection can read it.
        Assert.Equal("wal", Scalar(_path, "PRAGMA journal_mode"));
    }

    private static void MakeStore(string path, int entries)
    {
        // Uses a log of its own with no sink, so nothing from this store counts in the test's line
        // checks.
        using var store = new SqliteKeyValueStore(path, new Log());
        for (int i = 0; i < entries; i++) store.SetString($"key{i}", new string('v', 40));
    }

    internal static void RunSql(string path, string sql)
    {
        // With pooling off the file is closed on return, so a test can read, move or reopen it
        // straight away. A missing file is created.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. SQLite integers
    /// arrive as long, which is why callers compare with 4L and not 4.
    /// </summary>
    internal static object? Scalar(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
