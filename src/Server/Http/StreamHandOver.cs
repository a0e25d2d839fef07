using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Tumble.Server.Http;

/// <summary>
/// A connection's transport as Kestrel's HTTP sees it, until a live stream takes the connection over. From then
/// on HTTP reads the end of its input and its writes go nowhere, so that Kestrel ends the request and lets go of
/// its per-request state, while the stream writes its own answer straight to the transport for as long as it
/// lasts. An idle stream then costs the connection and the stream's own state only. HTTP's heartbeat (its
/// request timeouts) stops with the hand-over too: its timeout for an idle connection would close the stream's.
/// </summary>
public sealed class StreamHandOver : IDuplexPipe, IConnectionHeartbeatFeature
{
    private static readonly ReadResult InputEnded = new(ReadOnlySequence<byte>.Empty, isCanceled: false, isCompleted: true);
    /// <summary>Where HTTP's writes land once the stream has the connection; nothing reads it.</summary>
    private static readonly byte[] Discarded = new byte[4096];

    private readonly ConnectionContext connection;
    private readonly PipeReader transportInput;
    private readonly PipeWriter httpOutput;
    private readonly PipeWriter transportOutput;
    private readonly Socket? socket;
    private volatile bool takenOver;
    private volatile bool released;
    /// <summary>HTTP has written to this connection: answers that may still be on their way through the transport.</summary>
    private bool httpWrote;
    private (Task Ended, Action End)? held;
    /// <summary>HTTP's heartbeat handlers, until the hand-over lets go of them (and of HTTP's state they hold).</summary>
    private List<(Action<object> Action, object State)>? beats = [];
    private readonly Lock beatsGate = new();

    internal StreamHandOver(ConnectionContext connection, PipeWriter httpOutput)
    {
        this.connection = connection;
        socket = connection.Features.Get<IConnectionSocketFeature>()?.Socket;
        connection.Features.Get<IConnectionHeartbeatFeature>()?.OnHeartbeat(static state => ((StreamHandOver)state).Beat(), this);
        transportInput = connection.Transport.Input;
        transportOutput = connection.Transport.Output;
        this.httpOutput = httpOutput;
        Input = new HttpReader(this);
        Output = new HttpWriter(this);
    }

    public PipeReader Input { get; }
    public PipeWriter Output { get; }
    /// <summary>
    /// Where the stream's answer goes once it has taken the connection over: the socket itself, unless HTTP's
    /// earlier answers may still be in the transport's pipe ahead of it.
    /// </summary>
    public IStreamOutput StreamOutput() => socket is not null && !httpWrote ? new SocketStreamOutput(socket) : new PipeStreamOutput(transportOutput);

    /// <summary>From now on HTTP neither reads nor writes this connection: the stream's answer is its own.</summary>
    public void TakeOver()
    {
        takenOver = true;
        lock (beatsGate) beats = null;
    }

    public void OnHeartbeat(Action<object> action, object state)
    {
        lock (beatsGate) beats?.Add((action, state));
    }

    private void Beat()
    {
        lock (beatsGate)
        {
            if (beats is null) return;
            foreach (var (action, state) in beats) action(state);
        }
    }

    /// <summary>Drops the connection (of a stream too far behind).</summary>
    public void Abort() => connection.Abort(new ConnectionAbortedException("the live stream fell too far behind"));

    /// <summary>
    /// Keeps the connection, once HTTP is done with it, until <paramref name="ended"/>; <paramref name="end"/>
    /// is called when the client closes it.
    /// </summary>
    public void Hold(Task ended, Action end) => held = (ended, end);

    /// <summary>The held stream has ended: the connection may close.</summary>
    public void Release()
    {
        released = true;
        transportInput.CancelPendingRead();
    }

    /// <summary>
    /// Runs after HTTP is done: until the stream held, if any, ends (see <see cref="Release"/>). Whatever the
    /// client sends meanwhile is dropped; its end of the connection ends the stream.
    /// </summary>
    internal async Task HeldStreamAsync()
    {
        if (held is not var (ended, end)) return;
        try
        {
            while (!released)
            {
                var read = await transportInput.ReadAsync();
                transportInput.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted) break;
            }
        }
        catch (Exception error) when (error is IOException or ConnectionAbortedException or ConnectionResetException or InvalidOperationException or ObjectDisposedException)
        {
        }
        end();
        await ended;
    }

    private sealed class HttpReader(StreamHandOver owner) : PipeReader
    {
        public override bool TryRead(out ReadResult result)
        {
            if (!owner.takenOver) return owner.transportInput.TryRead(out result);
            result = InputEnded;
            return true;
        }

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default) =>
            owner.takenOver ? new(InputEnded) : owner.transportInput.ReadAsync(cancellationToken);

        public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            if (!owner.takenOver) owner.transportInput.AdvanceTo(consumed, examined);
        }

        public override void CancelPendingRead()
        {
            if (!owner.takenOver) owner.transportInput.CancelPendingRead();
        }

        public override void Complete(Exception? exception = null)
        {
            if (!owner.takenOver) owner.transportInput.Complete(exception);
        }
    }

    private sealed class HttpWriter(StreamHandOver owner) : PipeWriter
    {
        public override Memory<byte> GetMemory(int sizeHint = 0) =>
            !owner.takenOver ? owner.httpOutput.GetMemory(sizeHint) : sizeHint <= Discarded.Length ? Discarded : new byte[sizeHint];

        public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public override void Advance(int bytes)
        {
            if (owner.takenOver) return;
            owner.httpWrote |= bytes > 0;
            owner.httpOutput.Advance(bytes);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) =>
            owner.takenOver ? new(new FlushResult(isCanceled: false, isCompleted: false)) : owner.httpOutput.FlushAsync(cancellationToken);

        public override void CancelPendingFlush()
        {
            if (!owner.takenOver) owner.httpOutput.CancelPendingFlush();
        }

        public override void Complete(Exception? exception = null)
        {
            if (!owner.takenOver) owner.httpOutput.Complete(exception);
        }

        public override bool CanGetUnflushedBytes => owner.httpOutput.CanGetUnflushedBytes;
        public override long UnflushedBytes => owner.takenOver ? 0 : owner.httpOutput.UnflushedBytes;
    }
}
