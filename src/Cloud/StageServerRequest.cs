using System.Globalization;

namespace Tumble.Cloud;

/// <summary>
/// One request to the stage server within a time limit, every failure turned into the error text the
/// player is shown: no answer in time, no connection, or the server not there at all.
/// </summary>
internal static class StageServerRequest
{
    public static async Task<T> Run<T>(Task<Uri> server, TimeSpan limit, CancellationToken cancel, Func<Uri, CancellationToken, Task<T>> call, Func<string, T> failed)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(limit);
        try
        {
            var address = await server.WaitAsync(timer.Token).ConfigureAwait(false);
            return await call(address, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return failed(string.Create(CultureInfo.InvariantCulture, $"No answer within {limit.TotalSeconds:0.#} s; the request was given up"));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException or System.Text.Json.JsonException)
        {
            return failed("The request failed: " + e.Message);
        }
        catch (Exception e) when (server.IsFaulted)
        {
            return failed("The stage server is not available: " + e.GetBaseException().Message);
        }
    }

    /// <summary>
    /// "HTTP 403 Forbidden", with the server's own words after it when it sent some: a line of text,
    /// or the message of the service's {"error": "..."} answers.
    /// </summary>
    public static string StatusError(HttpResponseMessage response, string body)
    {
        string status = string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        string said = ErrorMessage(body.Trim());
        return said.Length > 0 ? $"{status}: {said}" : status;
    }

    private static string ErrorMessage(string body)
    {
        if (!body.StartsWith('{')) return body;
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(body);
            return json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object &&
                   json.RootElement.TryGetProperty("error", out var error) && error.ValueKind == System.Text.Json.JsonValueKind.String
                ? error.GetString()!
                : body;
        }
        catch (System.Text.Json.JsonException)
        {
            return body;
        }
    }

    /// <summary>The base address with a path after it (a base with a path of its own keeps it).</summary>
    public static Uri At(Uri server, string path) => new(server.AbsoluteUri.TrimEnd('/') + path);
}
