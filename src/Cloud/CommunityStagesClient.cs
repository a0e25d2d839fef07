/*
 * Reads the uploaded stages and reports what the player did with one. List, Get and Mark each hand
 * StageServerRequest.Run a callback that builds a request, sends it over the one shared HttpClient
 * and reads the body, together with a function that turns an error text into that method's failed
 * result. Failures therefore come back as values: a failed page, a failed stage text, or a
 * non-null string from Mark. Request adds the player's token when there is one, and Dispose ends
 * the use of the client.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>
/// The list of uploaded stages (GET /stages/v1), one stage's text (GET /stages/v1/{id}) and what the player did
/// with one (POST /stages/v1/{id}/play, clear, like, report), signed in with the player's token where there is one.
/// </summary>
public sealed class CommunityStagesClient : ICommunityStages, IDisposable
{
    /// <summary>
    /// Get and Mark build their paths on this too, so changing it moves all three calls.
    /// </summary>
    public const string ListPath = "/stages/v1";
    /// <summary>
    /// The web defaults match camelCase names, so "nextOffset" in the answer fills NextOffset.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;
    private readonly Task<Uri> _server;
    private readonly TimeSpan _timeLimit;

    public CommunityStagesClient(Task<Uri> server, TimeSpan? timeLimit = null, HttpMessageHandler? handler = null)
    {
        _server = server;
        _timeLimit = timeLimit ?? StageUploadClient.DefaultTimeLimit;
        // HttpClient's own timeout is off, which leaves the token passed to each send and read as
        // the only thing that stops a slow request. A handler passed in belongs to this client
        // from here on and is disposed with it.
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The signed-in player's access token; without one the list is still read, but nothing is marked.</summary>
    public Func<Task<string?>>? AccessToken { get; init; }

    public Task<CommunityPage> List(CommunityQuery query, CancellationToken cancel = default) =>
        StageServerRequest.Run(_server, _timeLimit, cancel, async (server, token) =>
        {
            using var request = await Request(HttpMethod.Get, StageServerRequest.At(server, ListPath + Query(query))).ConfigureAwait(false);
            using var response = await _http.SendAsync(request, token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return CommunityPage.Failed(StageServerRequest.StatusError(response, body));
            var page = JsonSerializer.Deserialize<PageJson>(body, Json);
            // Covers a body of null and one without "stages", such as {}; an empty list is a valid
            // page.
            if (page?.Stages == null) return CommunityPage.Failed("The stage list came back in a form the game does not read");
            return new CommunityPage(page.Stages, page.Next, null) { NextOffset = page.NextOffset };
        }, CommunityPage.Failed);

    /// <summary>
    /// Builds the query string; before and mine appear only when set. Sorting by plays with count
    /// 20, offset 40 and Mine gives "?sort=plays&amp;count=20&amp;offset=40&amp;mine=1".
    /// </summary>
    private static string Query(CommunityQuery query)
    {
        string sort = query.Sort switch
        {
            CommunitySort.Plays => "plays",
            CommunitySort.Likes => "likes",
            CommunitySort.ClearRate => "clearRate",
            _ => "new",
        };
        return string.Create(CultureInfo.InvariantCulture, $"?sort={sort}&count={query.Count}&offset={query.Offset}")
            + (query.Before is { } id ? string.Create(CultureInfo.InvariantCulture, $"&before={id}") : "")
            + (query.Mine ? "&mine=1" : "");
    }

    public Task<CommunityStageText> Get(long id, CancellationToken cancel = default) =>
        StageServerRequest.Run(_server, _timeLimit, cancel, async (server, token) =>
        {
            var path = string.Create(CultureInfo.InvariantCulture, $"{ListPath}/{id}");
            using var request = await Request(HttpMethod.Get, StageServerRequest.At(server, path)).ConfigureAwait(false);
            using var response = await _http.SendAsync(request, token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            // The body is handed on as received, without being parsed or checked here.
            return response.IsSuccessStatusCode
                ? new CommunityStageText(body, null)
                : CommunityStageText.Failed(StageServerRequest.StatusError(response, body));
        }, CommunityStageText.Failed);

    /// <summary>
    /// Returns null on success and the error text otherwise, which is why the failure function
    /// simply passes its text through.
    /// </summary>
    public Task<string?> Mark(long id, CommunityMark mark, string? run = null, CancellationToken cancel = default) =>
        StageServerRequest.Run<string?>(_server, _timeLimit, cancel, async (server, token) =>
        {
            // The enum member's name is the last part of the address, so renaming a member changes
            // which address is called.
            string name = mark.ToString().ToLowerInvariant();
            var path = string.Create(CultureInfo.InvariantCulture, $"{ListPath}/{id}/{name}");
            using var request = await Request(HttpMethod.Post, StageServerRequest.At(server, path)).ConfigureAwait(false);
            // The body is {"run": …}; without a run the POST has no content at all.
            if (run != null) request.Content = JsonContent.Create(new { run });
            using var response = await _http.SendAsync(request, token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : StageServerRequest.StatusError(response, body);
        }, error => error);

    /// <summary>
    /// Makes a new message for each call, since HttpClient refuses to send the same one twice; the
    /// caller disposes it. The token is asked for each time, so a renewed one is used from the next
    /// call on, and a null one leaves the header out.
    /// </summary>
    private async Task<HttpRequestMessage> Request(HttpMethod method, Uri address)
    {
        var request = new HttpRequestMessage(method, address);
        if (AccessToken != null && await AccessToken().ConfigureAwait(false) is { } access)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        return request;
    }

    /// <summary>
    /// Also disposes the handler and cancels requests still under way, so call it only when no more
    /// answers are wanted.
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The members are nullable so that a field missing from the answer shows up as null, which
    /// List checks for Stages.
    /// </summary>
    private sealed record PageJson(List<CommunityStageInfo>? Stages, long? Next, int? NextOffset);
}
