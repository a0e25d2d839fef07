using Npgsql;

namespace Tumble.Server.Storage;

/// <summary>Revocations reach every instance on the database through a NOTIFY of their own channel, heard on a listening connection apart from the pool.</summary>
public sealed partial class PostgresStore
{
    private const string RevocationChannel = "tumble_revocations";

    protected override string RevocationNotifySql => $"SELECT pg_notify('{RevocationChannel}', '');";

    public override async Task ListenRevocationsAsync(Action changed, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await using var connection = await listenSource.OpenConnectionAsync(cancel);
                connection.Notification += (_, _) => changed();
                await using (var listen = new NpgsqlCommand($"LISTEN {RevocationChannel}", connection))
                    await listen.ExecuteNonQueryAsync(cancel);
                // What was recorded while no one listened is read now.
                changed();
                while (true) await connection.WaitAsync(cancel);
            }
            catch (Exception error) when ((error is NpgsqlException or TimeoutException or IOException) && !cancel.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(500), cancel);
            }
        }
    }
}
