using Microsoft.Data.Sqlite;
using Tumble.Server.Storage;

namespace Tumble.Server.Operations;

/// <summary>
/// "backup FILE": a consistent copy of the SQLite database taken with SQLite's online backup, while the
/// service may go on writing. A PostgreSQL database is backed up with pg_dump instead.
/// </summary>
public static class SqliteBackup
{
    public static async Task<int> RunAsync(ServerOptions options, string destination)
    {
        options.FillDefaults();
        if (Database.SqlitePath(options.Db, options.DataDir) is not { } source)
        {
            Console.Error.WriteLine("The database is PostgreSQL: back it up with pg_dump (see the README).");
            return 2;
        }
        if (!File.Exists(source))
        {
            Console.Error.WriteLine($"No database at {source}");
            return 1;
        }
        if (File.Exists(destination))
        {
            Console.Error.WriteLine($"{destination} exists already; name a new file");
            return 1;
        }
        await CopyAsync(source, destination);
        Console.WriteLine($"Backed up {source} to {destination}");
        return 0;
    }

    public static async Task CopyAsync(string source, string destination)
    {
        await using var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        await using var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = destination, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        await from.OpenAsync();
        await to.OpenAsync();
        // The service writes on meanwhile: where the copy finds the database locked for a moment, it waits for it as
        // the service's own connections do, rather than failing.
        foreach (var connection in new[] { from, to })
        {
            await using var wait = connection.CreateCommand();
            wait.CommandText = "PRAGMA busy_timeout = 30000";
            await wait.ExecuteNonQueryAsync();
        }
        from.BackupDatabase(to);
    }
}
