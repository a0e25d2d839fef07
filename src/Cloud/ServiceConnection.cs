using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Tumble.Cloud;

/// <summary>An answer of the service: its status, its JSON body (null when there was none or it was not JSON) and its ETag.</summary>
public sealed record ServiceAnswer(HttpStatusCode Status, JsonNode? Body, string? ETag)
{
    public bool Ok => (int)Status is >= 200 and < 300;

    /// <summary>The service's {"error": …} text, or the status.</summary>
    public string Error => Body is JsonObject map && map["error"] is JsonValue e && e.TryGetValue(out string? text) ? text : $"HTTP {(int)Status}";
}

/// <summary>The HTTP side shared by the online clients: the base address, one HttpClient, the dispatcher and the failure log.</summary>
public sealed class ServiceConnection : IDisposable
{
    private readonly HttpClient http;

    public ServiceConnection(CloudOptions options, HttpMessageHandler? handler = null)
    {
        Options = options;
        Failures = new FailureLog(options.LogError, options.Log);
        // Timeouts are per request: live streams stay open for as long as the game runs.
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private readonly CancellationTokenSource closing = new();

    public CloudOptions Options { get; }
    /// <summary>Cancelled when the client is closed; background work stops on it.</summary>
    public CancellationToken Closing => closing.Token;
    public FailureLog Failures { get; }
    public HttpClient Http => http;

    public void Dispatch(Action action) => Options.Dispatch(action);

    /// <summary>
    /// Runs <paramref name="request"/> off the caller's thread from its first line (the game's frame never waits on the
    /// network) and hands its answer, or <paramref name="failed"/> when the service was out of reach, to the dispatcher.
    /// </summary>
    public async Task AnswerAsync<T>(string kind, Func<Task<T>> request, T failed, Action<T> done)
    {
        T result = failed;
        try
        {
            result = await Task.Run(request).ConfigureAwait(false);
            Failures.Worked(kind);
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            Failures.Failed(kind, e.Message);
        }
        Dispatch(() => done(result));
    }

    public async Task<Uri> AddressAsync(string relative)
    {
        Uri service;
        try { service = await Options.Service.ConfigureAwait(false); }
        catch (Exception e) { throw new HttpRequestException("the online service did not start: " + e.Message, e); }
        return new Uri(service, relative);
    }

    /// <summary>Sends a request with an optional JSON body and reads the whole answer within the request timeout.</summary>
    public async Task<ServiceAnswer> SendAsync(HttpMethod method, string relative, JsonNode? body = null, string? accessToken = null,
        Action<HttpRequestMessage>? headers = null, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Options.RequestTimeout);
        using var request = new HttpRequestMessage(method, await AddressAsync(relative).ConfigureAwait(false));
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (accessToken != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        headers?.Invoke(request);
        using var response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
        string text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        // Taken as sent: the service compares If-Match with its own text.
        string? etag = response.Headers.TryGetValues("ETag", out var values) ? values.FirstOrDefault() : null;
        return new ServiceAnswer(response.StatusCode, ParseOrNull(text), etag);
    }

    private static JsonNode? ParseOrNull(string text)
    {
        if (text.Length == 0) return null;
        try { return Checked(JsonNode.Parse(text)); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Walks the whole node here, off the main thread: maps are only built when first read, and one with
    /// a repeated key fails then, which must not happen where the game reads the answer.
    /// </summary>
    public static JsonNode? Checked(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject map:
                foreach (var (_, child) in map) Checked(child);
                break;
            case JsonArray list:
                foreach (var child in list) Checked(child);
                break;
        }
        return node;
    }

    /// <summary>Whether an exception means the service could not be reached (as opposed to a fault of ours).</summary>
    public static bool IsUnreachable(Exception e) => e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException;

    public void Dispose()
    {
        closing.Cancel();
        http.Dispose();
    }
}
