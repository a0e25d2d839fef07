using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tumble.Engine;

/// <summary>
/// The saved store in a SQLite file (WAL journal). Every value is held in memory, so reads never touch
/// the disk; the values that changed are kept until <see cref="Flush"/> (or Dispose) writes them, and
/// only them, in one transaction.
/// The frame loop never waits on the file: a save that finds it held by another program, or cannot
/// write it at all (a read-only file, a full disk), keeps its changes for the next save and the exit,
/// with one log line, and <see cref="CannotSave"/> says so meanwhile.
/// A lock file beside it (save.db.lock) is held while the store is open: a second game on the same
/// folder finds it taken, says so, reads the saved values and writes nothing.
/// A file held exclusively by another program at start is not read, and nothing is written over it:
/// the store says it is <see cref="Unread"/> and reads it at a later <see cref="TryRead"/>.
/// A file that is not a usable store is moved aside under a new name (nothing is deleted) and a fresh
/// store begins; if the file cannot be used at all, the store keeps its values in memory only.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    // SQLite hands integers back as long, so the kinds are long for the patterns below to match.
    private const long IntKind = 0;
    private const long TextKind = 1;

    // SQLite result codes that mean the file's content is unusable, as opposed to busy, locked or unwritable.
    private const int SqliteError = 1;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>How long a save during play may wait for the file, and the last one at exit, when nothing else waits.</summary>
    private const int PlayPatienceMs = 50;
    private const int ExitPatienceMs = 2000;

    private const string CreateTable = "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)";

    private static readonly string[] JournalSuffixes = ["-wal", "-shm"];

    /// <summary>A stored value: text when Text is set, otherwise the integer.</summary>
    private readonly record struct Entry(int Int, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly FileLock? _folderLock;
    private SqliteConnection? _connection;
    /// <summary>False once the file is known to be out of reach for the whole session (another game's, or unusable).</summary>
    private bool _writable = true;
    private bool _clearPending;
    private bool _writeFailed;

    public SqliteKeyValueStore(string path, Log log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _folderLock = TakeFolderLock(out bool heldElsewhere);
        if (heldElsewhere)
        {
            _writable = false;
            LoadShared();
            return;
        }
        _connection = Open();
        if (_connection == null) _writable = false;
    }

    public string FilePath { get; }

    public bool CannotSave => !_writable || _writeFailed;

    public bool Unread { get; private set; }

    public bool TryRead()
    {
        if (!Unread) return true;
        var meanwhile = new Dictionary<string, Entry>(_values, StringComparer.Ordinal);
        _values.Clear();
        try
        {
            _connection = OpenAndLoad(patienceMs: 0);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            return StillUnread(meanwhile);
        }
        // No longer held, but not readable as it stands: opened as a start opens it (a damaged file is moved aside).
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Unread = false;
            _connection = Open();
            if (Unread) return StillUnread(meanwhile);
        }
        // What was set meanwhile stood on fresh values, not the player's: none of it is written.
        _dirty.Clear();
        _clearPending = false;
        Unread = false;
        _writable = _connection != null;
        _log.Info($"Saved data {FilePath} is read now; this session saves to it from here on.");
        return true;
    }

    private bool StillUnread(Dictionary<string, Entry> meanwhile)
    {
        foreach (var (key, entry) in meanwhile) _values[key] = entry;
        return false;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var entry) && entry.Text == null ? entry.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var entry) && entry.Text != null ? entry.Text : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(value, null));

    public void SetString(string key, string value) => Put(key, new Entry(0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _clearPending = true;
    }

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot()
    {
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var snapshot = new KeyValuePair<string, object>[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var entry = _values[keys[i]];
            snapshot[i] = new KeyValuePair<string, object>(keys[i], entry.Text ?? (object)entry.Int);
        }
        return snapshot;
    }

    public void Flush() => Write(PlayPatienceMs);

    /// <summary>Writes what is pending (waiting longer for the file, since play is over) and closes the file.</summary>
    public void Dispose()
    {
        Write(ExitPatienceMs);
        if (_writable && (_clearPending || _dirty.Count > 0))
            _log.Error($"Saved data {FilePath}: this session's last changes ({_dirty.Count} values) could not be written before the game ended.");
        _connection?.Dispose();
        _connection = null;
        _folderLock?.Dispose();
    }

    private void Put(string key, Entry entry)
    {
        // An unchanged value is not written, so it never overwrites what another program saved meanwhile.
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        _dirty.Add(key);
    }

    private void Write(int patienceMs)
    {
        if (!_writable || (!_clearPending && _dirty.Count == 0)) return;
        try
        {
            // A connection that failed to write (say, opened on a read-only file) is opened afresh.
            if (_writeFailed || _connection == null)
            {
                _connection?.Dispose();
                _connection = null;
                _connection = Connect();
                Prepare(_connection);
            }
            if (raw.sqlite3_db_readonly(_connection.Handle, "main") == 1)
            {
                ReportWriteFailure("the file is read-only");
                return;
            }
            if (!TryBeginWrite(_connection, patienceMs))
            {
                ReportWriteFailure("it is held by another program");
                return;
            }
            try
            {
                WritePending(_connection);
                Execute(_connection, "COMMIT");
            }
            catch
            {
                _ = raw.sqlite3_exec(_connection.Handle, "ROLLBACK");
                throw;
            }
            _dirty.Clear();
            _clearPending = false;
            if (_writeFailed) _log.Info($"Saved data {FilePath} is written again.");
            _writeFailed = false;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e.Message);
        }
    }

    // The changes stay pending and go with the next save; one line until a save succeeds.
    private void ReportWriteFailure(string why)
    {
        if (!_writeFailed) _log.Error($"Saved data could not be written to {FilePath} ({why}); the changes are kept and written at the next save.");
        _writeFailed = true;
    }

    /// <summary>
    /// Takes the write lock, waiting at most <paramref name="patienceMs"/>. Called through SQLite itself:
    /// the database library retries a busy file for at least a second, which a frame cannot spare.
    /// Once held, nothing else in the transaction waits on another program.
    /// </summary>
    private static bool TryBeginWrite(SqliteConnection connection, int patienceMs)
    {
        _ = raw.sqlite3_busy_timeout(connection.Handle, patienceMs);
        int result = raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE");
        if (result is SqliteBusy or SqliteLocked) return false;
        if (result != 0) throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), result);
        return true;
    }

    private void WritePending(SqliteConnection connection)
    {
        Execute(connection, CreateTable);
        if (_clearPending) Execute(connection, "DELETE FROM kv");
        using var upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT OR REPLACE INTO kv (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)";
        var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var kind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var intValue = upsert.Parameters.Add("$int", SqliteType.Integer);
        var textValue = upsert.Parameters.Add("$text", SqliteType.Text);
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $key";
        var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        foreach (var key in _dirty)
        {
            if (_values.TryGetValue(key, out var entry))
            {
                upsertKey.Value = key;
                kind.Value = entry.Text == null ? IntKind : TextKind;
                intValue.Value = entry.Text == null ? entry.Int : DBNull.Value;
                textValue.Value = (object?)entry.Text ?? DBNull.Value;
                upsert.ExecuteNonQuery();
            }
            else
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
            }
        }
    }

    /// <summary>The folder's lock; none, with one line, when another game holds it.</summary>
    private FileLock? TakeFolderLock(out bool heldElsewhere)
    {
        var lockPath = FilePath + ".lock";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var taken = FileLock.TryTake(lockPath);
            heldElsewhere = taken == null;
            if (heldElsewhere)
                _log.Error($"Another Tumble is running on the data folder {Path.GetDirectoryName(FilePath)} (its lock {lockPath} is held); " +
                    "this game reads the saved progress but saves nothing.");
            return taken;
        }
        // A folder that cannot hold the lock cannot hold the save either; opening the store reports that.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            heldElsewhere = false;
            return null;
        }
    }

    /// <summary>Another game owns the file: its values are read, and the file is left exactly as it is.</summary>
    private void LoadShared()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var readOnly = new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false, Mode = SqliteOpenMode.ReadOnly };
            using var connection = new SqliteConnection(readOnly.ToString());
            connection.Open();
            if (!TryBeginRead(connection)) throw new SqliteException("it is held by another program", SqliteBusy);
            if (HasTable(connection)) Load(connection);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log.Error($"Saved data {FilePath} could not be read ({e.Message}); this session starts without it.");
        }
    }

    private SqliteConnection? Open()
    {
        try
        {
            try { return OpenAndLoad(); }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteError or SqliteCorrupt or SqliteNotADatabase)
            {
                var aside = FileQuarantine.MoveAside(FilePath, JournalSuffixes);
                _log.Error($"Saved data {FilePath} was unreadable ({e.Message}); moved it to {aside} and started a fresh store.");
                return OpenAndLoad();
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            // Writing without having read the saved values would overwrite them with fresh ones.
            _log.Error($"Saved data {FilePath} is held by another program; this session waits to read it and saves nothing until then.");
            Unread = true;
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.Error($"Saved data {FilePath} cannot be used ({e.Message}); this session keeps its saved values in memory only.");
            return null;
        }
    }

    private SqliteConnection OpenAndLoad(int patienceMs = PlayPatienceMs)
    {
        var connection = Connect();
        try
        {
            // Checked and read before anything is written, so a file that is moved aside is moved as it was.
            if (!TryBeginRead(connection, patienceMs)) throw new SqliteException("database is locked", SqliteBusy);
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new SqliteException($"integrity check failed: {verdict}", SqliteCorrupt);
            }
            if (HasTable(connection)) Load(connection);
            Execute(connection, "COMMIT");
            Prepare(connection);
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                ReportWriteFailure("the file is read-only");
            return connection;
        }
        catch
        {
            connection.Dispose();
            _values.Clear();
            throw;
        }
    }

    private SqliteConnection Connect()
    {
        RestoreJournalWriteAccess();
        // No pooling: closing the store must release the file so it can be moved or reopened.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// A run on a read-only save file leaves its journal files behind with that file's read-only mode,
    /// and SQLite then cannot write even once the save file is writable again: they get back the owner's
    /// write access whenever the save file has it.
    /// </summary>
    private void RestoreJournalWriteAccess()
    {
        if (OperatingSystem.IsWindows() || !File.Exists(FilePath)) return;
        if (!File.GetUnixFileMode(FilePath).HasFlag(UnixFileMode.UserWrite)) return;
        foreach (var suffix in JournalSuffixes)
        {
            var journal = FilePath + suffix;
            if (!File.Exists(journal)) continue;
            var mode = File.GetUnixFileMode(journal);
            if (mode.HasFlag(UnixFileMode.UserWrite)) continue;
            File.SetUnixFileMode(journal, mode | UnixFileMode.UserWrite);
            _log.Info($"Saved data: {journal} was left read-only by an earlier run; made it writable again.");
        }
    }

    /// <summary>
    /// The WAL journal, where the file can take it now; a read-only or busy file keeps its journal until
    /// a later opening. (The table is made by the first write.)
    /// </summary>
    private static void Prepare(SqliteConnection connection)
    {
        if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1) return;
        _ = raw.sqlite3_busy_timeout(connection.Handle, PlayPatienceMs);
        _ = raw.sqlite3_exec(connection.Handle, "PRAGMA journal_mode=WAL");
    }

    /// <summary>Opens a read transaction, waiting briefly for the file; false while another program holds it exclusively.</summary>
    private static bool TryBeginRead(SqliteConnection connection, int patienceMs = PlayPatienceMs)
    {
        _ = raw.sqlite3_busy_timeout(connection.Handle, patienceMs);
        int result = raw.sqlite3_exec(connection.Handle, "BEGIN; SELECT COUNT(*) FROM sqlite_master;");
        if (result is SqliteBusy or SqliteLocked)
        {
            _ = raw.sqlite3_exec(connection.Handle, "ROLLBACK");
            return false;
        }
        if (result != 0) throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), result);
        return true;
    }

    private static bool HasTable(SqliteConnection connection)
    {
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv'";
        return (long)query.ExecuteScalar()! > 0;
    }

    private void Load(SqliteConnection connection)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, int_value, text_value FROM kv";
        using var reader = select.ExecuteReader();
        int unreadable = 0;
        while (reader.Read())
        {
            // A row that does not fit is left in the file, unread, rather than guessed at.
            if (reader.GetValue(0) is string key && TryReadValue(reader, out var entry)) _values[key] = entry;
            else unreadable++;
        }
        if (unreadable > 0) _log.Error($"Saved data {FilePath}: {unreadable} stored values could not be read and were left as they are.");
    }

    private static bool TryReadValue(SqliteDataReader row, out Entry entry)
    {
        switch (row.GetValue(1))
        {
            case IntKind when row.GetValue(2) is long number && number is >= int.MinValue and <= int.MaxValue:
                entry = new Entry((int)number, null);
                return true;
            case TextKind when row.GetValue(3) is string text:
                entry = new Entry(0, text);
                return true;
            default:
                entry = default;
                return false;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
