using System.Net;
using System.Text.Json.Nodes;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>
/// The account service over HTTP. A session is the user id, a short-lived access token and a
/// single-use refresh token; the refresh token is handed to the host's credential store after every
/// answer, and the user is restored from it at start. When the service cannot be reached then, the
/// restore is tried again in the background with backoff. No token or password is ever logged.
/// </summary>
public sealed class CloudAccounts : IAccounts
{
    private const string Kind = "account service";
    private readonly ServiceConnection connection;
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private readonly Lock sessionLock = new();
    private Session? session;

    private sealed record Session(string UserId, string AccessToken, string RefreshToken, DateTime ExpiresUtc);

    public CloudAccounts(ServiceConnection connection) => this.connection = connection;

    /// <summary>Changed only on the dispatcher's thread, just before <see cref="StateChanged"/>.</summary>
    public AccountUser? CurrentUser { get; private set; }

    public event EventHandler? StateChanged;

    public void WhenReady(Action ready) => _ = Task.Run(() => RestoreAsync(ready));

    private async Task RestoreAsync(Action ready)
    {
        string? token = connection.Options.LoadRefreshToken();
        if (string.IsNullOrEmpty(token))
        {
            connection.Dispatch(ready);
            return;
        }
        var backoff = new Backoff(connection.Options.FirstRetry, connection.Options.LongestRetry);
        bool answered = false;
        while (true)
        {
            var (result, user) = await RequestSessionAsync("auth/v1/token", new JsonObject { ["refreshToken"] = token }).ConfigureAwait(false);
            if (result.Outcome == AuthOutcome.Completed || result.Error != Unreachable)
            {
                if (result.Outcome != AuthOutcome.Completed) connection.Options.SaveRefreshToken(null);
                connection.Dispatch(() =>
                {
                    CurrentUser = user;
                    if (answered) StateChanged?.Invoke(this, EventArgs.Empty);
                    else ready();
                });
                return;
            }
            if (!answered)
            {
                answered = true;
                connection.Dispatch(ready);
            }
            // Someone signed in meanwhile: nothing left to restore.
            if (HasSession) return;
            try { await Task.Delay(backoff.Next(), connection.Closing).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            if (HasSession) return;
        }
    }

    private bool HasSession { get { lock (sessionLock) return session != null; } }

    public void SignUp(string email, string password, Action<AuthResult> done) => _ = Task.Run(() => SignAsync("auth/v1/signup", email, password, done));

    public void SignIn(string email, string password, Action<AuthResult> done) => _ = Task.Run(() => SignAsync("auth/v1/signin", email, password, done));

    private async Task SignAsync(string route, string email, string password, Action<AuthResult> done)
    {
        var (result, user) = await RequestSessionAsync(route, new JsonObject { ["email"] = email, ["password"] = password }).ConfigureAwait(false);
        connection.Dispatch(() =>
        {
            if (result.Outcome == AuthOutcome.Completed) CurrentUser = user;
            done(result);
            if (result.Outcome == AuthOutcome.Completed) StateChanged?.Invoke(this, EventArgs.Empty);
        });
    }

    private const string Unreachable = "the service cannot be reached";

    private async Task<(AuthResult Result, AccountUser? User)> RequestSessionAsync(string route, JsonObject body)
    {
        ServiceAnswer answer;
        try
        {
            answer = await connection.SendAsync(HttpMethod.Post, route, body).ConfigureAwait(false);
        }
        catch (Exception e) when (ServiceConnection.IsUnreachable(e))
        {
            connection.Failures.Failed(Kind, e.Message);
            return (new AuthResult(AuthOutcome.Faulted, Unreachable), null);
        }
        connection.Failures.Worked(Kind);
        if (!answer.Ok) return (new AuthResult(AuthOutcome.Faulted, answer.Error), null);
        var next = ReadSession(answer.Body);
        if (next == null)
        {
            connection.Failures.Failed(Kind + " answer", "a session of the wrong shape");
            return (new AuthResult(AuthOutcome.Faulted, "the service answered something else than a session"), null);
        }
        lock (sessionLock) session = next;
        connection.Options.SaveRefreshToken(next.RefreshToken);
        string wanted = connection.Options.DisplayName.Trim();
        if (wanted.Length > 0 && (answer.Body?["displayName"] is not JsonValue shown || shown.ToString() != wanted))
            await SetDisplayNameAsync(next.AccessToken, wanted).ConfigureAwait(false);
        return (new AuthResult(AuthOutcome.Completed), new AccountUser(next.UserId));
    }

    // The name chosen in the settings goes to the service with a session that does not show it yet; a name the
    // service refuses is said in the log, and play goes on under the service's own name.
    private async Task SetDisplayNameAsync(string accessToken, string name)
    {
        try
        {
            var answer = await connection.SendAsync(HttpMethod.Put, "auth/v1/profile", new JsonObject { ["displayName"] = name }, accessToken).ConfigureAwait(false);
            if (!answer.Ok) connection.Options.LogError($"Online: the display name \"{name}\" was refused: {answer.Error}");
        }
        catch (Exception e) when (ServiceConnection.IsUnreachable(e))
        {
            connection.Failures.Failed(Kind, e.Message);
        }
    }

    private static Session? ReadSession(JsonNode? body)
    {
        if (body is not JsonObject map) return null;
        string? Text(string name) => map[name] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0 ? s : null;
        var (user, access, refresh) = (Text("userId"), Text("accessToken"), Text("refreshToken"));
        if (user == null || access == null || refresh == null) return null;
        double seconds = map["expiresIn"] is JsonValue e && e.TryGetValue(out double d) && d > 0 ? d : 60;
        return new Session(user, access, refresh, DateTime.UtcNow.AddSeconds(seconds));
    }

    /// <summary>
    /// An access token that is still good, refreshed first when it is about to run out (or when the
    /// service just refused it); null when nobody is signed in or the refresh failed.
    /// </summary>
    public async Task<string?> AccessTokenAsync(bool refusedJustNow = false)
    {
        Session? current;
        lock (sessionLock) current = session;
        if (current == null) return null;
        if (!refusedJustNow && current.ExpiresUtc > DateTime.UtcNow.AddSeconds(30)) return current.AccessToken;

        // A refresh token is single-use: one refresh at a time, and whoever waited takes the new session.
        await refreshing.WaitAsync().ConfigureAwait(false);
        try
        {
            lock (sessionLock)
            {
                if (session == null) return null;
                if (!ReferenceEquals(session, current)) return session.AccessToken;
            }
            var (result, _) = await RequestSessionAsync("auth/v1/token", new JsonObject { ["refreshToken"] = current.RefreshToken }).ConfigureAwait(false);
            if (result.Outcome == AuthOutcome.Completed) { lock (sessionLock) return session!.AccessToken; }
            if (result.Error == Unreachable) return null;
            // The service no longer knows this session: signed out.
            lock (sessionLock) session = null;
            connection.Options.SaveRefreshToken(null);
            connection.Dispatch(() =>
            {
                CurrentUser = null;
                StateChanged?.Invoke(this, EventArgs.Empty);
            });
            return null;
        }
        finally { refreshing.Release(); }
    }

    /// <summary>Sends a request as the signed-in user, once more with a fresh token when the service refuses the first.</summary>
    public async Task<ServiceAnswer?> SendSignedInAsync(HttpMethod method, string relative, JsonNode? body = null, Action<HttpRequestMessage>? headers = null)
    {
        string? token = await AccessTokenAsync().ConfigureAwait(false);
        if (token == null) return null;
        var answer = await connection.SendAsync(method, relative, body, token, headers).ConfigureAwait(false);
        if (answer.Status != HttpStatusCode.Unauthorized) return answer;
        token = await AccessTokenAsync(refusedJustNow: true).ConfigureAwait(false);
        return token == null ? null : await connection.SendAsync(method, relative, body, token, headers).ConfigureAwait(false);
    }
}
