using System.Data.Common;

namespace Tumble.Server.Storage;

/// <summary>A batch of attempts' reads and writes with their keys as arrays, so that their statements are the same for every batch and stay prepared.</summary>
public sealed partial class PostgresStore
{
    protected override DbCommand ReadAttemptsCommand(DbConnection connection, DbTransaction transaction, IReadOnlyList<string> keys) =>
        Command(connection, transaction, """
            INSERT INTO attempts (key, count, since)
            SELECT key, 0, 0 FROM unnest(@keys::text[]) WITH ORDINALITY AS k(key, n) ORDER BY n
            ON CONFLICT (key) DO NOTHING;
            SELECT key, count, since FROM attempts WHERE key = ANY(@keys) ORDER BY key FOR UPDATE;
            """, ("keys", keys.ToArray()));

    /// <summary>
    /// Skips the old rows another instance's batch holds: waiting on them, with this batch's own rows held, could close
    /// a circle with that batch, and the database would abort one of them with every sign-in in it.
    /// </summary>
    protected override DbCommand SweepAttemptsCommand(DbConnection connection, DbTransaction transaction, long beforeMs) =>
        Command(connection, transaction, """
            DELETE FROM attempts WHERE key IN (SELECT key FROM attempts WHERE since < @before FOR UPDATE SKIP LOCKED);
            """, ("before", beforeMs));

    protected override DbCommand WriteAttemptsCommand(DbConnection connection, DbTransaction transaction, IReadOnlyList<string> gone,
        IReadOnlyList<(string Key, long Count, long Since)> kept) =>
        Command(connection, transaction, """
            DELETE FROM attempts WHERE key = ANY(@gone);
            INSERT INTO attempts (key, count, since) SELECT * FROM unnest(@keys::text[], @counts::bigint[], @sinces::bigint[])
            ON CONFLICT (key) DO UPDATE SET count = excluded.count, since = excluded.since;
            """, ("gone", gone.ToArray()), ("keys", kept.Select(row => row.Key).ToArray()),
            ("counts", kept.Select(row => row.Count).ToArray()), ("sinces", kept.Select(row => row.Since).ToArray()));
}
