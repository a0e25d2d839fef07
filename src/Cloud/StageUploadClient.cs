using System.Net.Http.Headers;
using System.Text;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>
/// Posts a stage text to the upload server as the multipart form it expects: the text field "pass",
/// then the file field "upload" holding the text as UTF-8 without a byte-order mark, named
/// "sample.txt". A request that takes longer than the time limit is given up, so the editor's log
/// line never waits for ever.
/// </summary>
public sealed class StageUploadClient : IStageUpload, IDisposable
{
    public const string UploadPath = "/upload/upload.php";
    public const string FileName = "sample.txt";
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(15);
    private static readonly UTF8Encoding Utf8NoMark = new(false);

    private readonly HttpClient _http;
    private readonly Task<Uri> _server;
    private readonly string _pass;
    private readonly TimeSpan _timeLimit;

    /// <param name="server">The server's base address; a task, so a service still starting can be waited for.</param>
    public StageUploadClient(Task<Uri> server, string pass, TimeSpan? timeLimit = null, HttpMessageHandler? handler = null)
    {
        _server = server;
        _pass = pass;
        _timeLimit = timeLimit ?? DefaultTimeLimit;
        // The time limit is this client's own, per request, so the handler's default stays out of the way.
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The signed-in player's access token, sent with every upload (the service needs an account); none without it.</summary>
    public Func<Task<string?>>? AccessToken { get; init; }

    public Task<StageUploadResult> Upload(string stageText, UploadProof? proof = null, CancellationToken cancel = default) =>
        StageServerRequest.Run(_server, _timeLimit, cancel, async (server, token) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, UploadAddress(server)) { Content = Form(stageText, proof) };
            if (AccessToken != null && await AccessToken().ConfigureAwait(false) is { } access)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
            using var response = await _http.SendAsync(request, token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? StageUploadResult.Answered(body)
                : StageUploadResult.Failed(StageServerRequest.StatusError(response, body));
        }, StageUploadResult.Failed);

    public static Uri UploadAddress(Uri server) => new(server.AbsoluteUri.TrimEnd('/') + UploadPath);

    /// <summary>Names quoted as RFC 7578 writes them, and the plain file name only (no encoded twin); the proof's fields follow the file.</summary>
    private MultipartFormDataContent Form(string stageText, UploadProof? proof)
    {
        var pass = Field("pass", _pass);
        var file = new ByteArrayContent(Utf8NoMark.GetBytes(stageText));
        file.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data");
        file.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = "\"upload\"", FileName = $"\"{FileName}\"" };
        var form = new MultipartFormDataContent { pass, file };
        if (proof != null)
        {
            form.Add(Field("title", proof.Title));
            form.Add(Field("run", proof.Run));
        }
        return form;
    }

    private static StringContent Field(string name, string value)
    {
        var field = new StringContent(value, Utf8NoMark);
        field.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = $"\"{name}\"" };
        return field;
    }

    public void Dispose() => _http.Dispose();
}
