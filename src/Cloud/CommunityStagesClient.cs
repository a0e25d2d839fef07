/*
 * Fetches pages of the stage list and single stage texts from the stage server, giving failures
 * back as error values in the result. List and Get both hand their HTTP call to
 * StageServerRequest.Run, which waits for the server address, applies the time limit and turns the
 * exceptions it handles into a failed page or text. Both share one HttpClient, which lives until
 * Dispose.
 */
using System.Globalization;
using System.Text.Json;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>The list of uploaded stages (GET /stages/v1, newest first) and one stage's text (GET /stages/v1/{id}).</summary>
public sealed class CommunityStagesClient : ICommunityStages, IDisposable
{
    public const string ListPath = "/stages/v1";
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;
    private readonly Task<Uri> _server;
    private readonly TimeSpan _timeLimit;

    public CommunityStagesClient(Task<Uri> server, TimeSpan? timeLimit = null, HttpMessageHandler? handler = null)
    {
        _server = server;
        _timeLimit = timeLimit ?? StageUploadClient.DefaultTimeLimit;
        // No timeout of its own, because the timer in StageServerRequest.Run already covers the
        // address, the answer and its body. A handler passed in is disposed along with the client.
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public Task<CommunityPage> List(long? before, int count, CancellationToken cancel = default) =>
        StageServerRequest.Run(_server, _timeLimit, cancel, async (server, token) =>
        {
            // With count 20 and before 57 this gives "?count=20&before=57"; a null before leaves
            // the second part out.
            string query = string.Create(CultureInfo.InvariantCulture, $"?count={count}") +
                           (before is { } id ? string.Create(CultureInfo.InvariantCulture, $"&before={id}") : "");
            using var response = await _http.GetAsync(StageServerRequest.At(server, ListPath + query), token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return CommunityPage.Failed(StageServerRequest.StatusError(response, body));
            var page = JsonSerializer.Deserialize<PageJson>(body, Json);
            // A body of "null" or one without stages ends here, while an empty list makes an empty
            // page. Text that is not JSON throws JsonException, which Run turns into a failed
            // page.
            if (page?.Stages == null) return CommunityPage.Failed("The stage list came back in a form the game does not read");
            var stages = new List<CommunityStageInfo>(page.Stages.Count);
            foreach (var stage in page.Stages) stages.Add(new CommunityStageInfo(stage.Id, stage.CreatedAt, stage.Size));
            return new CommunityPage(stages, page.Next, null);
        }, CommunityPage.Failed);

    public Task<CommunityStageText> Get(long id, CancellationToken cancel = default) =>
        StageServerRequest.Run(_server, _timeLimit, cancel, async (server, token) =>
        {
            var path = string.Create(CultureInfo.InvariantCulture, $"{ListPath}/{id}");
            using var response = await _http.GetAsync(StageServerRequest.At(server, path), token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? new CommunityStageText(body, null)
                : CommunityStageText.Failed(StageServerRequest.StatusError(response, body));
        }, CommunityStageText.Failed);

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The web defaults match these names whatever their case.
    /// </summary>
    private sealed record StageJson(long Id, long CreatedAt, int Size);
    private sealed record PageJson(List<StageJson>? Stages, long? Next);
}
