using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Server.Tree;

namespace Tumble.Server.Http;

/// <summary>The service's answers to bad requests: a status and {"error": "..."}.</summary>
public static class Problem
{
    public static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    public static IResult Json(string serializedJson, int status = StatusCodes.Status200OK) =>
        Results.Content(serializedJson, "application/json", System.Text.Encoding.UTF8, status);

    /// <summary>Reads a JSON body of at most <paramref name="maxBytes"/> and eight levels; null with an error result otherwise.</summary>
    public static async Task<(JsonNode? Body, IResult? Error)> ReadJsonAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes) return (null, TooLarge(maxBytes));
        var buffer = ArrayPool<byte>.Shared.Rent(maxBytes + 1);
        try
        {
            int length = await ReadUpToAsync(request, buffer, maxBytes);
            if (length > maxBytes) return (null, TooLarge(maxBytes));
            if (length == 0) return (null, Error(StatusCodes.Status400BadRequest, "the body is empty"));
            // The parser checks the text of strings only when they are read, long after this answer could say so.
            if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, length))) return (null, Error(StatusCodes.Status400BadRequest, "the body is not UTF-8"));
            return (JsonNode.Parse(buffer.AsSpan(0, length), documentOptions: TreeValue.ReadOptions), null);
        }
        catch (JsonException)
        {
            return (null, Error(StatusCodes.Status400BadRequest, "the body is not JSON of at most 8 levels, each key once"));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Reads and drops a body that must be small: a 413 error when it is larger than <paramref name="maxBytes"/>, else null.</summary>
    public static async Task<IResult?> RefuseLargeBodyAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes) return TooLarge(maxBytes);
        var buffer = ArrayPool<byte>.Shared.Rent(maxBytes + 1);
        try
        {
            int length = await ReadUpToAsync(request, buffer, maxBytes);
            return length > maxBytes ? TooLarge(maxBytes) : null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static IResult TooLarge(int maxBytes) => Error(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes} bytes");

    /// <summary>Reads the body into <paramref name="buffer"/> until its end or one byte past <paramref name="maxBytes"/>, which tells a body that is too large.</summary>
    private static async Task<int> ReadUpToAsync(HttpRequest request, byte[] buffer, int maxBytes)
    {
        int length = 0, read;
        while (length <= maxBytes && (read = await request.Body.ReadAsync(buffer.AsMemory(length, maxBytes + 1 - length), request.HttpContext.RequestAborted)) > 0)
            length += read;
        return length;
    }

    /// <summary>Answers every failure that reaches the pipeline: unreachable database 503, malformed request 400.</summary>
    public static void UseErrorAnswers(this WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                // Once the response has started its status can no longer change, so such an
                // exception passes on. A cancellation caused by the client going away is swallowed
                // below, as nobody is left to answer.
                await next(context);
            }
            catch (Exception error) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                var (status, message) = error switch
                {
                    BadHttpRequestException bad => (bad.StatusCode, "the request is malformed"),
                    _ when Storage.Database.IsUnavailable(error) => (StatusCodes.Status503ServiceUnavailable, "the database is unavailable; try again"),
                    _ => (StatusCodes.Status500InternalServerError, "internal error"),
                };
                // Only failures on the server's side are logged; a malformed request is not.
                if (status >= 500)
                    context.RequestServices.GetRequiredService<ILogger<ServerOptions>>().LogError(error, "request {Path} failed", context.Request.Path);
                // Clear drops the status and headers the handler had set, so it must come before
                // the new status.
                context.Response.Clear();
                context.Response.StatusCode = status;
                await context.Response.WriteAsJsonAsync(new { error = message });
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
            }
        });
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            // Leaves alone an answer that already has a body or a content type, such as one made
            // by Error.
            if (response.ContentLength is > 0 || response.ContentType is not null) return;
            string message = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "not found",
                StatusCodes.Status405MethodNotAllowed => "method not allowed",
                _ => "request refused",
            };
            await response.WriteAsJsonAsync(new { error = message });
        });
    }
}
