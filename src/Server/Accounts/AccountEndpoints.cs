/*
 * Registers five HTTP routes and turns each request into store, guard and token calls, answering
 * with JSON or an error status. Sign-up and sign-in share one credential reader, so an email is
 * normalised the same way on both paths, and both end, like refresh, in one session step that
 * issues a new access and refresh token pair. The profile routes take the user id from the bearer
 * token instead of the body, so a caller reads or renames only the account the token names.
 * Nothing is kept in memory here: state lives in the services passed to each handler.
 */
using System.Text.Json.Nodes;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Accounts;

/// <summary>
/// Sign-up, sign-in and refresh. In: {"email","password"} or {"refreshToken"}; out:
/// {"userId","displayName","accessToken","refreshToken","expiresIn"}. The display name is read and set at /auth/v1/profile.
/// </summary>
public static class AccountEndpoints
{
    private const int MaxBody = 1024;

    /// <summary>
    /// The framework fills each handler's parameters: the request itself, the rest from the service
    /// container. A new service parameter on a handler therefore has to be registered there too.
    /// </summary>
    public static void MapAccounts(this WebApplication app)
    {
        app.MapPost("/auth/v1/signup", SignUpAsync);
        app.MapPost("/auth/v1/signin", SignInAsync);
        app.MapPost("/auth/v1/token", RefreshAsync);
        app.MapGet("/auth/v1/profile", ProfileAsync);
        app.MapPut("/auth/v1/profile", SetProfileAsync);
    }

    /// <summary>The user id of the request's "Authorization: Bearer" token, or null.</summary>
    public static string? CallerOf(HttpRequest request, TokenService tokens)
    {
        // The scheme's name is case-insensitive (RFC 9110 section 11.1).
        return System.Net.Http.Headers.AuthenticationHeaderValue.TryParse(request.Headers.Authorization, out var header)
            && string.Equals(header.Scheme, "Bearer", StringComparison.OrdinalIgnoreCase) && header.Parameter is not null
            ? tokens.ValidateAccess(header.Parameter.Trim())
            : null;
    }

    private static async Task<IResult> SignUpAsync(HttpRequest request, IOnlineStore store, PasswordHasher hasher, TokenService tokens,
        SignInGuard guard, TimeProvider clock, ServerOptions options)
    {
        var (credentials, error) = await ReadCredentialsAsync(request);
        if (credentials is null) return error!;
        var (email, password) = credentials.Value;
        // The minimum applies only here. At sign-in a short password simply fails to match and
        // gets the 401.
        if (password.Length < 8) return Problem.Error(StatusCodes.Status400BadRequest, "the password must have at least 8 characters");
        // The guard is asked before the password is hashed and the account created, so a refused
        // sign-up costs neither.
        if (!await guard.TrySignUpAsync(AddressOf(request), request.HttpContext.RequestAborted))
            return Problem.Error(StatusCodes.Status429TooManyRequests, "too many sign-ups from this address; try again later");
        var user = new UserRecord(Guid.NewGuid().ToString("N"), email, await hasher.HashAsync(password), DisplayNames.NewDefault());
        // The store decides whether the email is taken, by returning false. There is no separate
        // lookup first, so the 409 rests on this one call.
        if (!await store.CreateUserAsync(user, clock.GetUtcNow().ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted))
            return Problem.Error(StatusCodes.Status409Conflict, "an account with this email exists");
        return await SessionAsync(user.Id, store, tokens, clock, options, request.HttpContext.RequestAborted);
    }

    private static async Task<IResult> SignInAsync(HttpRequest request, IOnlineStore store, PasswordHasher hasher, TokenService tokens,
        SignInGuard guard, TimeProvider clock, ServerOptions options)
    {
        var (credentials, error) = await ReadCredentialsAsync(request);
        if (credentials is null) return error!;
        var (email, password) = credentials.Value;
        string address = AddressOf(request);
        if (!await guard.TrySignInAsync(email, address, request.HttpContext.RequestAborted))
            return Problem.Error(StatusCodes.Status429TooManyRequests, "too many failed sign-ins; try again later");
        var user = await store.FindUserByEmailAsync(email, request.HttpContext.RequestAborted);
        bool valid;
        // Both branches run a hasher call and lead to the same 401 below, so the reply's status
        // and text do not tell an unknown email from a wrong password.
        if (user is null)
        {
            await hasher.VerifyNobodyAsync(password);
            valid = false;
        }
        else
        {
            valid = await hasher.VerifyAsync(user.PasswordHash, password);
        }
        if (!valid) return Problem.Error(StatusCodes.Status401Unauthorized, "wrong email or password");
        await guard.SucceededAsync(email, address, request.HttpContext.RequestAborted);
        // The user cannot be null here, because valid is true only on the branch that found one.
        return await SessionAsync(user!.Id, store, tokens, clock, options, request.HttpContext.RequestAborted);
    }

    private static string AddressOf(HttpRequest request) => AddressCounter.Of(request.HttpContext.Connection.RemoteIpAddress).ToString();

    private static async Task<IResult> RefreshAsync(HttpRequest request, IOnlineStore store, TokenService tokens, RevokedSessions revoked,
        TimeProvider clock, ServerOptions options)
    {
        var (body, error) = await Problem.ReadJsonAsync(request, MaxBody);
        if (body is null) return error ?? Problem.Error(StatusCodes.Status400BadRequest, "the body must be a JSON object");
        // An overlong token gets the same reply as a missing one, before it is hashed or looked
        // up.
        if (!TryText(body, "refreshToken", out var token) || token.Length > 256)
            return Problem.Error(StatusCodes.Status400BadRequest, "refreshToken is missing");
        var cancel = request.HttpContext.RequestAborted;
        // The lookup is by hash, made with the same function that SessionAsync uses when storing;
        // changing one side alone would make every stored token unknown.
        var (result, userId) = await store.UseRefreshTokenAsync(TokenService.HashRefreshToken(token), clock.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
        switch (result)
        {
            case RefreshResult.Valid:
                return await SessionAsync(userId!, store, tokens, clock, options, cancel);
            case RefreshResult.Reused:
                // A used token coming back means it leaked: end every session of the account, access tokens too.
                await store.RevokeRefreshTokensAsync(userId!, cancel);
                await revoked.RevokeAsync(userId!, cancel);
                return Problem.Error(StatusCodes.Status401Unauthorized, "refresh token already used; sign in again");
            default:
                return Problem.Error(StatusCodes.Status401Unauthorized, "refresh token unknown or expired");
        }
    }

    private static async Task<IResult> SessionAsync(string userId, IOnlineStore store, TokenService tokens, TimeProvider clock,
        ServerOptions options, CancellationToken cancel)
    {
        string refresh = TokenService.NewRefreshToken();
        // Unix milliseconds, the unit in which RefreshAsync passes the current time. With 30 days
        // the expiry lies 2,592,000,000 ms ahead, more than an int holds.
        long expires = clock.GetUtcNow().AddDays(options.RefreshTokenDays).ToUnixTimeMilliseconds();
        // The hash is stored before the reply is built, so if the store throws, no refresh token
        // goes out that it does not know. The plain token leaves only in the reply.
        await store.AddRefreshTokenAsync(TokenService.HashRefreshToken(refresh), userId, expires, cancel);
        // The member names here become the JSON field names, so renaming the userId parameter
        // would change the reply. The lifetime is cut to whole seconds: 15 minutes gives 900.
        return Results.Json(new
        {
            userId,
            displayName = await store.DisplayNameAsync(userId, cancel),
            accessToken = tokens.IssueAccess(userId),
            refreshToken = refresh,
            expiresIn = (long)tokens.AccessLifetime.TotalSeconds,
        });
    }

    private static async Task<IResult> ProfileAsync(HttpRequest request, IRunStore store, TokenService tokens)
    {
        string? userId = CallerOf(request, tokens);
        if (userId is null) return Problem.Error(StatusCodes.Status401Unauthorized, "sign in first");
        return Results.Json(new { userId, displayName = await store.DisplayNameAsync(userId, request.HttpContext.RequestAborted) });
    }

    private static async Task<IResult> SetProfileAsync(HttpRequest request, IRunStore store, TokenService tokens)
    {
        string? userId = CallerOf(request, tokens);
        if (userId is null) return Problem.Error(StatusCodes.Status401Unauthorized, "sign in first");
        var (body, error) = await Problem.ReadJsonAsync(request, MaxBody);
        if (body is null) return error!;
        if (!TryText(body, "displayName", out var name)) return Problem.Error(StatusCodes.Status400BadRequest, "displayName is missing");
        // Trimmed before the check, so the name judged is the name saved. A name of spaces passes
        // TryText but reaches the check empty.
        name = name.Trim();
        if (DisplayNames.Refusal(name) is { } refusal) return Problem.Error(StatusCodes.Status400BadRequest, refusal);
        await store.SetDisplayNameAsync(userId, name, request.HttpContext.RequestAborted);
        return Results.Json(new { userId, displayName = name });
    }

    private static async Task<((string Email, string Password)? Credentials, IResult? Error)> ReadCredentialsAsync(HttpRequest request)
    {
        var (body, error) = await Problem.ReadJsonAsync(request, MaxBody);
        if (body is null) return (null, error);
        if (!TryText(body, "email", out var email) || !TryText(body, "password", out var password))
            return (null, Problem.Error(StatusCodes.Status400BadRequest, "email and password are required"));
        // Only the email is normalised; the password keeps its case and spaces, which count
        // towards its length.
        email = email.Trim().ToLowerInvariant();
        int at = email.IndexOf('@');
        if (email.Length > 254 || at <= 0 || at == email.Length - 1 || email.Any(char.IsWhiteSpace))
            return (null, Problem.Error(StatusCodes.Status400BadRequest, "the email is not valid"));
        if (password.Length > 256) return (null, Problem.Error(StatusCodes.Status400BadRequest, "the password is too long"));
        return ((email, password), null);
    }

    private static bool TryText(JsonNode body, string name, out string text)
    {
        text = "";
        // False for a body that is no object, and for a field that is absent, null, not a string
        // (such as 5) or empty; text is then "".
        if (body is not JsonObject map || map[name] is not JsonValue value || !value.TryGetValue(out string? found) || string.IsNullOrEmpty(found))
            return false;
        text = found;
        return true;
    }
}
