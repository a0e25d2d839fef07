using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Tumble.Server.Http;

/// <summary>
/// What every connection passes before HTTP: one address may hold at most MaxConnectionsPerAddress
/// connections (so it cannot take the room every other client needs; past that it is answered 429 and
/// closed), a trusted proxy as many as it likes, Kestrel's own answers to requests it cannot parse get
/// the service's {"error"} body, and a live stream may take the connection over from HTTP.
/// </summary>
public static class ConnectionGuard
{
    private const string TooManyBody = "{\"error\":\"too many connections from this address\"}";
    private static readonly byte[] TooMany = Encoding.ASCII.GetBytes(
        $"HTTP/1.1 429 Too Many Requests\r\nContent-Type: application/json\r\nContent-Length: {TooManyBody.Length}\r\nConnection: close\r\n\r\n{TooManyBody}");

    public static void UseConnectionGuard(this ListenOptions listen, AddressCounter connections, IReadOnlySet<IPAddress> trustedProxies) =>
        listen.Use(next => async connection =>
        {
            var address = AddressCounter.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
            bool counted = !trustedProxies.Contains(address);
            if (counted && !connections.TryEnter(address))
            {
                await connection.Transport.Output.WriteAsync(TooMany, connection.ConnectionClosed);
                return;
            }
            try
            {
                var handOver = new StreamHandOver(connection, new RejectionBodyWriter(connection.Transport.Output));
                connection.Transport = handOver;
                connection.Features.Set(handOver);
                connection.Features.Set<Microsoft.AspNetCore.Connections.Features.IConnectionHeartbeatFeature>(handOver);
                await next(connection);
                await handOver.HeldStreamAsync();
            }
            finally
            {
                if (counted) connections.Leave(address);
            }
        });
}

/// <summary>
/// Kestrel answers a request it cannot parse (a NUL in the target, a target or headers too long, a head
/// too slow) by itself, before any of our code runs, with a bare status: no body, "Content-Length: 0" and
/// "Connection: close". Our own answers always carry a body, so such a head is Kestrel's; it gets the body.
/// </summary>
internal sealed class RejectionBodyWriter(PipeWriter inner) : PipeWriter
{
    private static readonly byte[] Start = "HTTP/1.1 4"u8.ToArray();
    private static readonly byte[] NoBody = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] Closing = "\r\nConnection: close\r\n"u8.ToArray();
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    private Memory<byte> lent;

    public override Memory<byte> GetMemory(int sizeHint = 0) => lent = inner.GetMemory(sizeHint);
    public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

    public override void Advance(int bytes)
    {
        var written = lent.Span[..bytes];
        int at = -1;
        if (!written.StartsWith(Start) || !written.EndsWith(HeadEnd) || written.IndexOf(Closing) < 0 || (at = written.IndexOf(NoBody)) < 0)
        {
            inner.Advance(bytes);
            return;
        }
        var answer = WithBody(written, at);
        answer.CopyTo(inner.GetSpan(answer.Length));
        inner.Advance(answer.Length);
    }

    private static byte[] WithBody(ReadOnlySpan<byte> head, int noBodyAt)
    {
        int status = (head[9] - '0') * 100 + (head[10] - '0') * 10 + (head[11] - '0');
        string message = status switch
        {
            StatusCodes.Status408RequestTimeout => "the request was not sent in time",
            StatusCodes.Status413PayloadTooLarge => "the request is too large",
            StatusCodes.Status414UriTooLong => "the request target is too long",
            StatusCodes.Status431RequestHeaderFieldsTooLarge => "the request headers are too large",
            _ => "the request is malformed",
        };
        var body = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["error"] = message });
        var headers = Encoding.ASCII.GetBytes($"\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n");
        return [.. head[..noBodyAt], .. headers, .. head[(noBodyAt + NoBody.Length)..], .. body];
    }

    public override void CancelPendingFlush() => inner.CancelPendingFlush();
    public override void Complete(Exception? exception = null) => inner.Complete(exception);
    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);
    public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;
    public override long UnflushedBytes => inner.UnflushedBytes;
}
