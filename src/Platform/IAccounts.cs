namespace Tumble.Platform;

/// <summary>A signed-in account as the game sees it; it carries no secret.</summary>
public sealed record AccountUser(string UserId)
{
    public override string ToString() => UserId;
}

public enum AuthOutcome { Completed, Canceled, Faulted }

/// <summary>How an account request ended; Error says why it faulted (never a secret).</summary>
public readonly record struct AuthResult(AuthOutcome Outcome, string Error = "");

/// <summary>
/// The account service: e-mail and password accounts. Answers and events are delivered through the
/// host's dispatcher (the game's main thread).
/// </summary>
public interface IAccounts
{
    /// <summary>The signed-in user, or null.</summary>
    AccountUser? CurrentUser { get; }

    /// <summary>Raised whenever <see cref="CurrentUser"/> may have changed.</summary>
    event EventHandler? StateChanged;

    /// <summary>Calls back once whatever the service keeps has been restored (a user signed in earlier).</summary>
    void WhenReady(Action ready);

    /// <summary>Creates the account and signs it in.</summary>
    void SignUp(string email, string password, Action<AuthResult> done);

    void SignIn(string email, string password, Action<AuthResult> done);
}

/// <summary>Offline stand-in: nobody is signed in and no request gets through.</summary>
public sealed class OfflineAccounts : IAccounts
{
    public AccountUser? CurrentUser => null;

    public event EventHandler? StateChanged { add { } remove { } }

    public void WhenReady(Action ready) => ready();

    public void SignUp(string email, string password, Action<AuthResult> done) => done(new AuthResult(AuthOutcome.Faulted, "offline"));

    public void SignIn(string email, string password, Action<AuthResult> done) => done(new AuthResult(AuthOutcome.Faulted, "offline"));
}
