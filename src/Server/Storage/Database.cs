using System.Data.Common;

namespace Tumble.Server.Storage;

public static class Database
{
    /// <summary>Errors that mean the database cannot be reached or used right now, as opposed to a fault of ours.</summary>
    public static bool IsUnavailable(Exception error) =>
        error is DbException or TimeoutException or IOException or System.Net.Sockets.SocketException
        || (error is InvalidOperationException && error.InnerException is not null && IsUnavailable(error.InnerException));

    /// <summary>Opens the store named by a "sqlite:PATH" or "postgres:CONNECTION STRING" setting.</summary>
    public static IOnlineStore Open(string setting, string dataDir)
    {
        if (SqlitePath(setting, dataDir) is { } path) return new SqliteStore(path);
        return new PostgresStore(setting["postgres:".Length..]);
    }

    /// <summary>The SQLite file a setting names, or null for PostgreSQL.</summary>
    public static string? SqlitePath(string setting, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(setting)) return Path.Combine(dataDir, "online.db");
        if (setting.StartsWith("sqlite:", StringComparison.Ordinal)) return setting["sqlite:".Length..];
        if (setting.StartsWith("postgres:", StringComparison.Ordinal)) return null;
        throw new ArgumentException("the database setting must start with sqlite: or postgres:");
    }
}
