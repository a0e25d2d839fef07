using System.IO.Pipelines;
using System.Net.Sockets;

namespace Tumble.Server.Http;

/// <summary>Where one live stream's bytes go, one write at a time and in order. A write answers false once the connection is gone.</summary>
public interface IStreamOutput
{
    ValueTask<bool> WriteAsync(ReadOnlyMemory<byte> bytes);
}

/// <summary>Through a pipe: the transport's, behind answers HTTP gave earlier on the connection that may not have left yet.</summary>
public sealed class PipeStreamOutput(PipeWriter writer) : IStreamOutput
{
    public ValueTask<bool> WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        ValueTask<FlushResult> flush;
        try
        {
            flush = writer.WriteAsync(bytes);
        }
        catch (Exception error) when (error is IOException or InvalidOperationException or ObjectDisposedException or OperationCanceledException)
        {
            return new(false);
        }
        return flush.IsCompletedSuccessfully ? new(Open(flush.Result)) : AwaitAsync(flush);
    }

    private static async ValueTask<bool> AwaitAsync(ValueTask<FlushResult> flush)
    {
        try
        {
            return Open(await flush);
        }
        catch (Exception error) when (error is IOException or InvalidOperationException or ObjectDisposedException or OperationCanceledException)
        {
            return false;
        }
    }

    private static bool Open(FlushResult result) => !result.IsCompleted && !result.IsCanceled;
}

/// <summary>
/// Straight to the socket, on the writer's own thread: the event's one copy of its bytes goes out as it is,
/// with no buffer of the connection's to fill and no hand-over to the transport's sending loop. A write is one
/// non-blocking send; only what the socket's buffer has no room for (a slow reader) waits, in a send of its own.
/// </summary>
public sealed class SocketStreamOutput : IStreamOutput
{
    private readonly Socket socket;

    public SocketStreamOutput(Socket socket)
    {
        this.socket = socket;
        // For this class's own calls only: the transport's are asynchronous whatever this says.
        socket.Blocking = false;
    }

    public ValueTask<bool> WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        int sent;
        try
        {
            sent = socket.Send(bytes.Span, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) sent = 0;
            else if (error != SocketError.Success) return new(false);
            if (sent == bytes.Length) return new(true);
            return AwaitAsync(socket.SendAsync(bytes[sent..], SocketFlags.None));
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            return new(false);
        }
    }

    /// <summary>The rest of a write waits here for room in the socket's buffer, and goes out whole or not at all.</summary>
    private static async ValueTask<bool> AwaitAsync(ValueTask<int> send)
    {
        try
        {
            await send;
            return true;
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            return false;
        }
    }
}
