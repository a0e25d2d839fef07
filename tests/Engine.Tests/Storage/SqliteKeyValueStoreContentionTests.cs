/*
 * Checks a key-value store kept in one SQLite file when another connection has locked that file,
 * another store already has it open, or a side file was left read-only. Each test works in its own
 * temporary folder: Seed writes the starting rows and closes its store, Open makes the store under
 * test, and a raw connection plays the other process. Calls that could block run through
 * WithoutHanging, and results are read back by raw SQL or a reopened store. The order in which
 * stores and lock holders open and close is the scenario itself, so moving one of those lines
 * changes what is tested.
 */
using Microsoft.Data.Sqlite;
using static Tumble.Engine.Tests.Storage.SqliteKeyValueStoreTests;

namespace Tumble.Engine.Tests.Storage;

/// <summary>The save file shared with other processes, held by them, or left behind damaged by an earlier run.</summary>
public sealed class SqliteKeyValueStoreContentionTests : IDisposable
{
    // Only a guard against hanging on a held file (the database library's default wait is 30 s); not a speed target.
    private static readonly TimeSpan NoHang = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Each store of a test logs here, the ones from Seed included, so a check for a single line
    /// also proves that seeding logged nothing.
    /// </summary>
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log = new();
    private readonly string _path;

    public SqliteKeyValueStoreContentionTests()
    {
        _log.AddSink(_lines);
        _path = _folder.File("save.db");
    }

    public void Dispose()
    {
        // A pooled connection keeps its file open after it is disposed, and Windows refuses to
        // delete an open file, so the pools are emptied before the folder is disposed.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    private SqliteKeyValueStore Open() => new(_path, _log);

    /// <summary>
    /// Runs the work on a pool thread so that the test thread can give up after NoHang. A timeout
    /// fails the test but does not stop the work, and an exception in the work comes out of Wait
    /// wrapped in an AggregateException.
    /// </summary>
    private static T WithoutHanging<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(NoHang), "waited on the held file");
        return task.Result;
    }

    /// <summary>
    /// The lambda returns a value, so this call binds to the generic overload above and does not
    /// call itself.
    /// </summary>
    private static void WithoutHanging(Action work) => WithoutHanging(() => { work(); return 0; });

    /// <summary>Another process's connection with an open write transaction on the file.</summary>
    private SqliteConnection HoldWriteLock()
    {
        // Without pooling, disposing the connection really closes it, which rolls back the open
        // transaction and frees the lock.
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        holder.Open();
        using var begin = holder.CreateCommand();
        // IMMEDIATE takes the write lock at once; a plain BEGIN would take none until the first
        // write, and the store could still save.
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return holder;
    }

    /// <summary>
    /// Nothing is flushed here: the values reach the file because disposing the store saves them.
    /// Disposal also ends its claim on the folder, so a store opened next can write.
    /// </summary>
    private void Seed(params (string Key, int Value)[] values)
    {
        using var store = Open();
        foreach (var (key, value) in values) store.SetInt(key, value);
    }

    [Fact]
    public void A_held_file_never_makes_a_save_wait_the_save_is_kept_and_goes_at_the_next_one()
    {
        Seed(("coins", 1));
        using var store = Open();
        var holder = HoldWriteLock();

        store.SetInt("coins", 5);
        WithoutHanging(store.Flush);
        store.SetInt("stage", 2);
        WithoutHanging(store.Flush);

        Assert.True(store.CannotSave);
        // Two flushes have failed by now, yet one line is expected: the store reports the trouble
        // once and names the file.
        var line = Assert.Single(_lines.Lines);
        Assert.Contains(_path, line);
        holder.Dispose();

        // Neither value is set again after the lock is gone, so this flush can only write what the
        // store kept from the two failed ones.
        store.Flush();
        Assert.False(store.CannotSave);
        Assert.Equal((5L, 2L), ((long)Scalar(_path, "SELECT int_value FROM kv WHERE key = 'coins'")!, (long)Scalar(_path, "SELECT int_value FROM kv WHERE key = 'stage'")!));
    }

    [Fact]
    public void Changes_that_could_not_be_saved_are_written_at_exit()
    {
        // Not a using declaration, because the moment of disposal is what the test is about: it
        // has to come after the lock is released.
        var store = Open();
        using (HoldWriteLock())
        {
            store.SetInt("coins", 7);
            WithoutHanging(store.Flush);
        }

        store.Dispose();

        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_file_held_exclusively_at_start_is_left_alone_without_waiting()
    {
        Seed(("coins", 3));
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        holder.Open();
        using (var exclusive = holder.CreateCommand())
        {
            // In exclusive locking mode the connection keeps its file lock after COMMIT, so others
            // cannot even read until it closes. The update makes it take the lock and leaves 4 in
            // the row, different from both the seeded 3 and the 9 set later.
            exclusive.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE kv SET int_value = 4; COMMIT;";
            exclusive.ExecuteNonQuery();
        }

        var store = WithoutHanging(Open);
        store.SetInt("coins", 9);
        WithoutHanging(store.Dispose);

        Assert.True(store.CannotSave);
        Assert.Contains(_lines.Lines, line => line.Contains(_path, StringComparison.Ordinal));
        // The holder still has the file locked, so the check has to go through its own connection.
        using var check = holder.CreateCommand();
        check.CommandText = "SELECT int_value FROM kv WHERE key = 'coins'";
        Assert.Equal(4L, check.ExecuteScalar());
    }

    [Fact]
    public void A_file_held_exclusively_at_start_is_read_once_it_is_free_and_what_was_set_meanwhile_is_never_written()
    {
        Seed(("coins", 3), ("stage", 2));
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        holder.Open();
        using (var exclusive = holder.CreateCommand())
        {
            exclusive.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE kv SET int_value = 4 WHERE key = 'coins'; COMMIT;";
            exclusive.ExecuteNonQuery();
        }

        using var store = WithoutHanging(Open);
        Assert.True(store.Unread);
        store.SetInt("coins", 9);
        store.SetInt("fresh", 1);
        // While the file is held, TryRead answers false and leaves the store unread; values set so
        // far live in memory only, which is why coins reads 9 below.
        Assert.False(WithoutHanging(store.TryRead));
        Assert.True(store.Unread);
        Assert.Equal(9, store.GetInt("coins"));
        WithoutHanging(store.Flush);
        holder.Dispose();

        Assert.True(store.TryRead());
        Assert.False(store.Unread);
        // The first successful read replaces everything set while unread: coins goes from 9 back
        // to the file's 4, and fresh disappears.
        Assert.Equal((4, 2, false), (store.GetInt("coins"), store.GetInt("stage"), store.HasKey("fresh")));
        store.Flush();
        Assert.Equal(4L, Scalar(_path, "SELECT int_value FROM kv WHERE key = 'coins'"));
        Assert.Null(Scalar(_path, "SELECT int_value FROM kv WHERE key = 'fresh'"));
        // Once the file has been read, changes are saved as usual.
        store.SetInt("coins", 5);
        store.Flush();
        Assert.False(store.CannotSave);
        Assert.Equal(5L, Scalar(_path, "SELECT int_value FROM kv WHERE key = 'coins'"));
    }

    [Fact]
    public void Only_the_keys_that_changed_are_written()
    {
        Seed(("coins", 10), ("stage", 3));
        using var store = Open();
        // Changes the row behind the open store, which still remembers coins as 10.
        RunSql(_path, "UPDATE kv SET int_value = 30 WHERE key = 'coins'");

        // Equal to the value the store read at opening, so it is no change and the flush leaves
        // the 30 in place; stage goes from 3 to 4 and is written.
        store.SetInt("coins", 10);
        store.SetInt("stage", 4);
        store.Flush();

        Assert.Equal(30L, Scalar(_path, "SELECT int_value FROM kv WHERE key = 'coins'"));
        Assert.Equal(4L, Scalar(_path, "SELECT int_value FROM kv WHERE key = 'stage'"));
    }

    [Fact]
    public void A_second_game_on_the_same_folder_says_so_reads_the_saved_values_and_writes_nothing()
    {
        Seed(("coins", 10));
        using var first = Open();
        first.SetInt("coins", 12);
        first.Flush();

        using (var second = Open())
        {
            // True before anything is set or flushed: the second store knows from its opening that
            // it may not write.
            Assert.True(second.CannotSave);
            Assert.Equal(12, second.GetInt("coins"));
            var line = Assert.Single(_lines.Lines);
            Assert.Contains(_folder.Path, line);
            Assert.Contains("Another Tumble", line);
            second.SetInt("coins", 99);
            second.SetInt("stage", 5);
            second.Flush();
        }

        // Read after the second store was disposed, so this covers its flush and its save at exit
        // alike.
        Assert.Equal(12L, Scalar(_path, "SELECT int_value FROM kv WHERE key = 'coins'"));
        Assert.Equal(0L, Scalar(_path, "SELECT COUNT(*) FROM kv WHERE key = 'stage'"));
        first.SetInt("coins", 13);
        first.Flush();
        Assert.False(first.CannotSave);
        Assert.Equal(13L, Scalar(_path, "SELECT int_value FROM kv WHERE key = 'coins'"));
    }

    [Fact]
    public void The_folder_is_free_again_once_the_first_game_has_ended()
    {
        Open().Dispose();
        using var next = Open();
        next.SetInt("coins", 1);
        next.Flush();

        Assert.False(next.CannotSave);
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void A_journal_file_left_read_only_by_an_earlier_run_is_made_writable_again()
    {
        // Unix file modes do not exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        Seed(("coins", 1));
        // What a run on a read-only save file leaves: the shared-memory file made with the file's mode.
        var shm = _path + "-shm";
        File.WriteAllBytes(shm, new byte[32768]);
        File.SetUnixFileMode(shm, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using (var store = Open())
        {
            // Either outcome will do: the side file is gone, or its owner may write to it again.
            Assert.True(!File.Exists(shm) || File.GetUnixFileMode(shm).HasFlag(UnixFileMode.UserWrite));
            store.SetInt("coins", 2);
            store.Flush();
            Assert.False(store.CannotSave);
        }

        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("coins"));
        Assert.DoesNotContain(_lines.Lines, line => line.Contains("could not", StringComparison.Ordinal));
    }
}
