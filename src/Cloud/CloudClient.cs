namespace Tumble.Cloud;

/// <summary>The online client as the host wires it: one connection and the accounts, tree database, game service and runs on it.</summary>
public sealed class CloudClient : IDisposable
{
    private readonly ServiceConnection connection;

    public CloudClient(CloudOptions options, HttpMessageHandler? handler = null)
    {
        connection = new ServiceConnection(options, handler);
        Accounts = new CloudAccounts(connection);
        Tree = new CloudTree(connection, Accounts);
        Games = new CloudGameService(connection, Accounts);
        Runs = new CloudRuns(connection, Accounts);
    }

    public CloudAccounts Accounts { get; }
    public CloudTree Tree { get; }
    public CloudGameService Games { get; }
    public CloudRuns Runs { get; }

    public void Dispose() => connection.Dispose();
}
