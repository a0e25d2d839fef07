/*
 * Opens an event stream over HTTP and turns its text lines into ServerEvent values for the stream
 * tests. OpenAsync sends the request and returns once the headers are in, then each NextAsync call
 * reads on from where the last one stopped. The reader keeps one position in the stream, so calls
 * must follow one another and not overlap.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Tumble.Server.Tests.Support;

public sealed record ServerEvent(string Kind, string? Id, JsonNode? Data);

/// <summary>Reads a live stream event by event; keep-alives are skipped.</summary>
public sealed class EventReader : IAsyncDisposable
{
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;

    private EventReader(HttpResponseMessage response, Stream body)
    {
        this.response = response;
        reader = new StreamReader(body);
    }

    public static async Task<EventReader> OpenAsync(HttpClient http, string pathAndQuery, string? lastEventId = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, pathAndQuery);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (lastEventId is not null) request.Headers.Add("Last-Event-ID", lastEventId);
        // Without ResponseHeadersRead the call would wait for the end of a body that stays open.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        return new EventReader(response, await response.Content.ReadAsStreamAsync());
    }

    public async Task<ServerEvent> NextAsync(bool skipKeepAlive = true)
    {
        // The 15 seconds cover the whole call, so skipped keep-alives do not extend the wait.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        while (true)
        {
            string? kind = null, id = null, data = null;
            // Fields gather until a blank line closes the event. For "event: put", the text after
            // the seven-character prefix gives the kind "put".
            while (true)
            {
                var line = await reader.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException("the stream ended");
                if (line.Length == 0) break;
                if (line.StartsWith("event: ", StringComparison.Ordinal)) kind = line[7..];
                else if (line.StartsWith("id: ", StringComparison.Ordinal)) id = line[4..];
                else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
            }
            // A block without an event line is passed over as well, whatever the flag says.
            if (kind is null || (skipKeepAlive && kind == "keep-alive")) continue;
            return new ServerEvent(kind, id, data is null ? null : JsonNode.Parse(data));
        }
    }

    public ValueTask DisposeAsync()
    {
        reader.Dispose();
        response.Dispose();
        return ValueTask.CompletedTask;
    }
}
