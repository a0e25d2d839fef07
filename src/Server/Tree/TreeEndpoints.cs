/*
 * Answers reads and single-vote writes on paths under /db and limits how fast an account may vote.
 * Both handlers first turn the raw path into a node and ask VoteRule whether it may be used. A
 * read then ends as one JSON answer or passes its connection to LiveStream. A write collects its
 * preconditions from headers and body and hands the store a callback, Decide, which judges the
 * vote against the value the store passes in. The store's outcome is then mapped to a status, with
 * an ETag the client can send back as If-Match.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Tumble.Server.Accounts;
using Tumble.Server.Http;
using Tumble.Server.Runs;
using Tumble.Server.Storage;

namespace Tumble.Server.Tree;

/// <summary>GET (plain, with ETag, or as a live stream) and PUT of /db/{path}.json.</summary>
public static class TreeEndpoints
{
    public static void MapTree(this WebApplication app)
    {
        app.MapGet("/db/{**path}", GetAsync);
        app.MapPut("/db/{**path}", PutAsync);
        // Registered so that these methods get a 403 with a reason instead of the router's plain
        // 405.
        app.MapMethods("/db/{**path}", ["POST", "PATCH", "DELETE"], () =>
            Problem.Error(StatusCodes.Status403Forbidden, "only single votes may be written, with PUT"));
    }

    private static async Task<IResult> GetAsync(HttpContext context, string? path, IOnlineStore store, ChangeHub hub, StreamLimit streams)
    {
        if (!TryNode(path, out var node, out var error)) return error;
        if (!VoteRule.CanRead(node)) return Problem.Error(StatusCodes.Status403Forbidden, "only score may be read");
        if (!TryQuery(context.Request.Query, out int limit, out error)) return error;

        if (context.Request.Headers.Accept.Any(accept => accept?.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase) == true))
        {
            // A stream answers by itself on the connection it takes over, which a request with a body would still need.
            if (context.Features.Get<StreamHandOver>() is not { } handOver || context.Request.ContentLength > 0 || context.Request.Headers.TransferEncoding.Count > 0)
                return Problem.Error(StatusCodes.Status400BadRequest, "a live stream is asked for with a plain GET");
            // Streams are counted per address. The place taken by TryEnter is given back by the
            // callback, which StartAsync runs when the stream ends or its start fails; a Leave
            // here as well would give it back twice.
            var address = AddressCounter.Of(context.Connection.RemoteIpAddress);
            if (!streams.Streams.TryEnter(address)) return Problem.Error(StatusCodes.Status429TooManyRequests, "too many live streams from this address");
            await LiveStream.StartAsync(context, handOver, node, limit, store, hub, () => streams.Streams.Leave(address));
            // The stream writes its own status line and headers on the connection, so nothing may
            // be written through the response.
            return Results.Empty;
        }

        var documents = await store.ReadDocumentsAsync(node.Text, Ancestors(node), context.RequestAborted);
        var value = TreeValue.Assemble(node, documents);
        // Cut before tagging and serializing, so the ETag of a limited query covers just the
        // children sent, not the whole node.
        if (limit > 0) value = TreeValue.LimitToLast(value, limit);
        if (string.Equals(context.Request.Headers["X-ETag"], "true", StringComparison.OrdinalIgnoreCase))
            context.Response.Headers.ETag = TreeValue.ETag(value);
        return Problem.Json(TreeValue.Serialize(value));
    }

    /// <summary>
    /// One vote. With If-Match it is written only over that value; a stale tag gets 412 and the current value,
    /// unless the request says X-Vote-Merge: true, in which case the vote is added to the current value here,
    /// as the client's rerun would have done (the rules leave it no other step).
    /// </summary>
    private static async Task<IResult> PutAsync(HttpContext context, string? path, IOnlineStore store, TokenService tokens,
        ServerOptions options, TimeProvider clock, VoteLimiter limiter, RunStages stages)
    {
        // The checks run in a deliberate order: path, sign-in and stage come before the body is
        // read, and the body's shape comes before the limiter, so a malformed vote costs the
        // account no token. A vote refused further down, for its run claim or a stale tag, has
        // already spent one.
        if (!TryNode(path, out var node, out var error)) return error;
        string? userId = AccountEndpoints.CallerOf(context.Request, tokens);
        if (userId is null) return Problem.Error(StatusCodes.Status401Unauthorized, "sign in to vote");
        if (!VoteRule.IsVotePath(node)) return Problem.Error(StatusCodes.Status403Forbidden, "only score/s{NN}/{score} may be written");
        // Relies on IsVotePath having passed: in score/s05/120 segment 1 is the stage s05 and
        // segment 2 the score 120, which is parsed as a number below.
        string stage = node.Segments[1];
        if (!stages.IsShipped(stage)) return Problem.Error(StatusCodes.Status404NotFound, "no such stage");

        var (proposed, bodyError) = await Problem.ReadJsonAsync(context.Request, options.MaxBodyBytes);
        if (bodyError is not null) return bodyError;
        var headers = context.Request.Headers;
        string? idempotencyKey = headers["Idempotency-Key"];
        // The key is optional, but a header that is present and empty is refused.
        if (idempotencyKey is not null && !IsIdempotencyKey(idempotencyKey))
            return Problem.Error(StatusCodes.Status400BadRequest, "Idempotency-Key must be 1 to 128 visible ASCII characters");
        if (!TreeValue.HasOnlyKnownServerValues(proposed))
            return Problem.Error(StatusCodes.Status400BadRequest, "the only server value is {\".sv\":\"timestamp\"}");
        string? shapeRefusal = VoteRule.ShapeRefusal(proposed, out var vote);
        if (shapeRefusal is not null) return Problem.Error(StatusCodes.Status403Forbidden, shapeRefusal);
        // Without If-Match the vote is judged on the stored value alone, and X-Vote-Merge has no
        // effect because there is no tag that could be stale.
        string? ifMatch = headers.IfMatch;
        bool merge = ifMatch is not null && string.Equals(headers["X-Vote-Merge"], "true", StringComparison.OrdinalIgnoreCase);

        using var lease = limiter.Acquire(userId);
        if (!lease.IsAcquired) return Problem.Error(StatusCodes.Status429TooManyRequests, "too many votes; slow down");

        RunClaim? runClaim = null;
        if (options.RequireVerifiedRuns)
        {
            (runClaim, var refusal) = RunVote.ClaimOf(context.Request, stage, long.Parse(node.Segments[2], CultureInfo.InvariantCulture), idempotencyKey);
            if (refusal is not null) return refusal;
        }
        // One clock reading goes both to the store and, through Decide, into the new entry, so the
        // two agree on the time.
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var boundKey = idempotencyKey is null ? null : new IdempotencyKey(idempotencyKey, RequestHash(context.Request.Method, node.Text, merge ? null : proposed));
        var outcome = await store.WriteAsync(node.Text, userId, boundKey, runClaim, now,
            stored => Decide(stored, vote, ifMatch, merge, now), context.RequestAborted);

        switch (outcome)
        {
            case WriteOutcome.Written(var value):
                return Stored(context, value);
            // Answered just like a first write, so a client retrying under its key need not tell
            // the two apart.
            case WriteOutcome.Replayed(var value):
                return Stored(context, value);
            // Stands before the general Refused case, which matches it too but would send an error
            // text in place of the current value and its tag.
            case WriteOutcome.Refused { Status: StatusCodes.Status412PreconditionFailed } conflict:
                // The client reruns its transaction on the value it is given here.
                context.Response.Headers.ETag = TreeValue.ETag(conflict.Current);
                return Problem.Json(conflict.Current, StatusCodes.Status412PreconditionFailed);
            case WriteOutcome.Refused refused:
                return Problem.Error(refused.Status, refused.Error);
            case WriteOutcome.RunRefused(var reason):
                return RunVote.Refusal(reason);
            default:
                throw new InvalidOperationException("unknown write outcome");
        }
    }

    private static IResult Stored(HttpContext context, string value)
    {
        context.Response.Headers.ETag = TreeValue.ETag(value);
        return Problem.Json(value);
    }

    /// <summary>
    /// Judges one vote against the stored text, null when the node does not exist; its tag is then
    /// that of the text "null". No If-Match or a matching one leads to Refusal, a stale one with
    /// merge to MergeRefusal, and a stale one without merge to 412. What gets stored is
    /// VoteRule.Next of the current entry, not the body the client sent, so the proposed vote
    /// serves only for the check.
    /// </summary>
    private static WriteDecision Decide(string? stored, Vote vote, string? ifMatch, bool merge, long now)
    {
        bool stale = ifMatch is not null && ifMatch != TreeValue.ETag(stored ?? "null");
        if (stale && !merge) return new WriteDecision.Refuse(StatusCodes.Status412PreconditionFailed, "the node changed");
        var current = VoteRule.ReadEntry(stored);
        string? refusal = stale ? VoteRule.MergeRefusal(current, vote) : VoteRule.Refusal(current, vote);
        return refusal is null ? new WriteDecision.Accept(VoteRule.Next(current, now)) : new WriteDecision.Refuse(StatusCodes.Status403Forbidden, refusal);
    }

    /// <summary>
    /// What an Idempotency-Key is bound to: the method, the node and the body as read, or, for a merged vote (null
    /// here), the one vote it adds whatever value it was built on. The game retries a vote under its key on a fresh
    /// read of the node, so the retry of a merged vote is the same request even when the vote's Count differs.
    /// </summary>
    private static string RequestHash(string method, string path, System.Text.Json.Nodes.JsonNode? body) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes($"{method}\n{path}\n{body?.ToJsonString() ?? "a merged vote"}")));

    private static bool IsIdempotencyKey(string key)
    {
        if (key.Length is 0 or > 128) return false;
        // The range excludes the space (0x20) and DEL (0x7e is the last character allowed), along
        // with control and non-ASCII characters.
        foreach (char c in key)
            if (c is < (char)0x21 or > (char)0x7e) return false;
        return true;
    }

    /// <summary>
    /// Plain reads and a live stream's first put both pass this list to the store, so a change here
    /// affects both.
    /// </summary>
    public static List<string> Ancestors(TreePath node) => node.Ancestors().Select(a => a.Text).ToList();

    /// <summary>
    /// Turns "score/s05.json" into the node score/s05; slashes at either end are dropped after the
    /// suffix, so "/score/.json" gives score. On false only the error is meaningful, since node is
    /// then just the root.
    /// </summary>
    private static bool TryNode(string? raw, out TreePath node, out IResult error)
    {
        node = TreePath.Root;
        error = Results.Empty;
        if (raw is null || !raw.EndsWith(".json", StringComparison.Ordinal))
        {
            error = Problem.Error(StatusCodes.Status400BadRequest, "a tree path ends with .json");
            return false;
        }
        if (!TreePath.TryParse(raw[..^".json".Length].Trim('/'), out var parsed))
        {
            error = Problem.Error(StatusCodes.Status400BadRequest, "path segments are 1 to 64 of A-Z a-z 0-9 _ -, at most 8 deep");
            return false;
        }
        node = parsed;
        return true;
    }

    /// <summary>Only orderBy="$key" with limitToLast=N (1 to 1000) is known; limit 0 means the whole node.</summary>
    private static bool TryQuery(IQueryCollection query, out int limit, out IResult error)
    {
        limit = 0;
        error = Results.Empty;
        string? orderBy = query["orderBy"], last = query["limitToLast"];
        // Unknown parameters are refused rather than ignored, so a misspelled limit cannot quietly
        // return the whole node.
        foreach (var key in query.Keys)
        {
            if (key is not ("orderBy" or "limitToLast"))
            {
                error = Problem.Error(StatusCodes.Status400BadRequest, $"unknown query parameter {key}");
                return false;
            }
        }
        // The quotes belong to the value: orderBy="$key" is accepted, orderBy=$key is not.
        if (orderBy is not null && orderBy != "\"$key\"")
        {
            error = Problem.Error(StatusCodes.Status400BadRequest, "orderBy must be \"$key\"");
            return false;
        }
        // orderBy alone is accepted and leaves limit 0.
        if (last is null) return true;
        // NumberStyles.None takes digits only, so "+5" and " 5" fail, as does a repeated
        // parameter, which reads as "5,6". An explicit 0 is refused too, which keeps 0 free to
        // mean no limit.
        if (orderBy is null || !int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > 1000)
        {
            error = Problem.Error(StatusCodes.Status400BadRequest, "limitToLast needs orderBy=\"$key\" and a count of 1 to 1000");
            return false;
        }
        return true;
    }
}

/// <summary>Votes per account: a token bucket of VoteBurst votes refilled at VotesPerMinute.</summary>
public sealed class VoteLimiter(ServerOptions options) : IDisposable
{
    /// <summary>
    /// Each user id has its own bucket. The per-minute rate is rounded up to whole tokens per
    /// second: 120 gives 179 / 60 = 2, and 61 gives 120 / 60 = 2. The lower bound of 1 matters
    /// because the limiter rejects options with a zero or negative limit or refill.
    /// </summary>
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(user =>
        RateLimitPartition.GetTokenBucketLimiter(user, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, options.VoteBurst),
            TokensPerPeriod = Math.Max(1, (options.VotesPerMinute + 59) / 60),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>
    /// Does not wait: with no queue, an empty bucket yields a lease that is not acquired, so the
    /// caller must check IsAcquired. Disposing the lease returns no token.
    /// </summary>
    public RateLimitLease Acquire(string userId) => limiter.AttemptAcquire(userId);
    public void Dispose() => limiter.Dispose();
}
