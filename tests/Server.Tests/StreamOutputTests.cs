using System.Net;
using System.Net.Sockets;
using Tumble.Server.Http;

namespace Tumble.Server.Tests;

/// <summary>A stream's writes straight to its socket, past what the socket's buffer has room for.</summary>
public sealed class StreamOutputTests
{
    [Fact]
    public async Task WritesLargerThanTheSocketsRoomGoOutWholeAndInOrderOnceTheReaderReads()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var reader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await reader.ConnectAsync((IPEndPoint)listener.LocalEndpoint);
        using var writer = await listener.AcceptSocketAsync();
        writer.SendBufferSize = 4096;
        var output = new SocketStreamOutput(writer);

        // Nobody reads yet: the first write cannot all go out at once, and the next waits for it, as a subscription's writes do.
        var first = Enumerable.Range(0, 1 << 20).Select(i => (byte)i).ToArray();
        var second = Enumerable.Repeat((byte)7, 1000).ToArray();
        var writing = output.WriteAsync(first);
        Assert.False(writing.IsCompleted);
        var reading = ReadAsync(reader, first.Length + second.Length);
        Assert.True(await writing);
        Assert.True(await output.WriteAsync(second));

        var received = await reading;
        Assert.Equal(first.Concat(second), received);
        writer.Dispose();
        Assert.False(await output.WriteAsync(second));
    }

    private static async Task<byte[]> ReadAsync(Socket socket, int length)
    {
        var received = new byte[length];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        for (int filled = 0; filled < length;)
            filled += await socket.ReceiveAsync(received.AsMemory(filled), timeout.Token);
        return received;
    }
}
