/*
 * Writes a prepared request to a TCP socket, reads until the server closes the connection, then
 * splits the answer into status code and body by hand. Request builds the bytes, one SendAsync
 * opens a connection and hands it to the other, and Unchunk joins a chunked body. The request must
 * ask to close, because the end of the stream is what marks the end of the answer.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Tumble.Server.Tests.Support;

/// <summary>Requests as raw bytes on a TCP connection to 127.0.0.1, for what HttpClient refuses to send.</summary>
public static class RawHttp
{
    /// <summary>Sends <paramref name="request"/> (which asks to close) and reads the answer until the server closes.</summary>
    public static async Task<(int Status, string Body)> SendAsync(OnlineServiceHandle service, byte[] request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", new Uri(service.BaseUrl).Port);
        return await SendAsync(client, request);
    }

    /// <summary>The same on a connection made already.</summary>
    public static async Task<(int Status, string Body)> SendAsync(TcpClient client, byte[] request)
    {
        // One ten-second limit covers both writing and reading, so a server that keeps the
        // connection open fails the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var stream = client.GetStream();
        await stream.WriteAsync(request, timeout.Token);
        var received = new MemoryStream();
        await stream.CopyToAsync(received, timeout.Token);
        string text = Encoding.UTF8.GetString(received.ToArray());
        int headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        string head = text[..headEnd], body = text[(headEnd + 4)..];
        if (head.Contains("transfer-encoding: chunked", StringComparison.OrdinalIgnoreCase)) body = Unchunk(body);
        // "HTTP/1.1 " takes nine characters, so "HTTP/1.1 404 Not Found" gives 404.
        return (int.Parse(text.AsSpan(9, 3), CultureInfo.InvariantCulture), body);
    }

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into one byte, which lets a test put single raw
    /// bytes into the target or body.
    /// </summary>
    public static byte[] Request(string method, string target, string body = "") =>
        Encoding.Latin1.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\nContent-Length: {Encoding.Latin1.GetByteCount(body)}\r\n\r\n{body}");

    private static string Unchunk(string chunked)
    {
        var body = new StringBuilder();
        int at = 0;
        while (true)
        {
            int lineEnd = chunked.IndexOf("\r\n", at, StringComparison.Ordinal);
            int size = int.Parse(chunked.AsSpan(at, lineEnd - at), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0) return body.ToString();
            body.Append(chunked, lineEnd + 2, size);
            // Skips the size line's break, the data and the break after it. For
            // "5\r\nhello\r\n0\r\n\r\n", lineEnd is 1, the data starts at 3 and the next size line
            // at 10, where size 0 ends the loop.
            at = lineEnd + 2 + size + 2;
        }
    }
}
