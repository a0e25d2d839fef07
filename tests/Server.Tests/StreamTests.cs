/*
 * Subscribes to parts of the score tree over HTTP, casts votes and checks which events arrive, in
 * what order and with what data. Most tests go through EventReader, which hands out one event at a
 * time; the connection tests write raw requests, because there the bytes on the wire matter. A
 * stream's first put is read before the next vote, otherwise that vote could already be part of
 * the put. Tests that take a store name run once on SQLite and once on PostgreSQL, so the
 * expectations must hold for both.
 */
using System.Text.Json.Nodes;
using Tumble.Server.Storage;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>Live streams: the first put, later patches, resume by event id, and a whole put for an id the log no longer has.</summary>
public sealed class StreamTests
{
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task AStreamStartsWithTheWholeNodeThenPatchesAndResumesFromItsLastId(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        await service.VoteAsync(player, "score/s05/120");

        string lastId;
        await using (var stream = await EventReader.OpenAsync(service.Http, "db/score/s05.json"))
        {
            var first = await stream.NextAsync();
            Assert.Equal("put", first.Kind);
            Assert.Equal("/", (string)first.Data!["path"]!);
            Assert.Equal(1, (long)first.Data["data"]!["120"]!["Count"]!);

            await service.VoteAsync(player, "score/s05/240");
            var patch = await stream.NextAsync();
            Assert.Equal("patch", patch.Kind);
            Assert.Equal("/", (string)patch.Data!["path"]!);
            Assert.Equal(1, (long)patch.Data["data"]!["240"]!["Count"]!);
            // Ids are compared as numbers, since as text "10" would sort before "9".
            Assert.True(long.Parse(patch.Id!) > long.Parse(first.Id!));
            lastId = patch.Id!;
        }

        // Three votes while no stream is open. The one under s09 lies outside the subscribed node,
        // so the resumed stream must deliver just the other two, in the order they were cast.
        await service.VoteAsync(player, "score/s05/120");
        await service.VoteAsync(player, "score/s09/10");
        await service.VoteAsync(player, "score/s05/240");
        await using (var resumed = await EventReader.OpenAsync(service.Http, "db/score/s05.json", lastId))
        {
            var missed1 = await resumed.NextAsync();
            var missed2 = await resumed.NextAsync();
            Assert.Equal(("patch", 2L), (missed1.Kind, (long)missed1.Data!["data"]!["120"]!["Count"]!));
            Assert.Equal(("patch", 2L), (missed2.Kind, (long)missed2.Data!["data"]!["240"]!["Count"]!));
        }

        // A subscriber deeper than the written entry gets puts of its own value.
        await using var count = await EventReader.OpenAsync(service.Http, "db/score/s05/120/Count.json");
        // The node is a plain number here, so data is the count itself: 2, from the votes on 120
        // before and after the first stream.
        Assert.Equal(2, (long)(await count.NextAsync()).Data!["data"]!);
        await service.VoteAsync(player, "score/s05/120");
        var put = await count.NextAsync();
        Assert.Equal(("put", "/", 3L), (put.Kind, (string)put.Data!["path"]!, (long)put.Data["data"]!));
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task AnIdTheLogNoLongerHoldsGetsAWholePut(string store)
    {
        await using var service = await TestService.StartAsync(store, options => options.ChangeLogSize = 3);
        var player = await service.SignUpAsync();
        for (int i = 0; i < 8; i++) await service.VoteAsync(player, "score/s06/70");
        var storage = (IOnlineStore)service.Handle.Services.GetService(typeof(IOnlineStore))!;
        // Older changes may still be in the log when the votes return, so this polls for up to
        // about five seconds until ids 1 and 2 are gone. Without the wait, id 1 might still be
        // resumable and give patches instead of a put.
        for (int wait = 0; wait < 100 && (await storage.ChangeRangeAsync(default)).Oldest <= 2; wait++) await Task.Delay(50);

        // Three ids that offer no place to resume from: one that is too old, a number outside the
        // log, and text that is no number. Each must get the current state, with all eight votes
        // in it, and not an error.
        foreach (var id in new[] { "1", "999999", "x" })
        {
            await using var stream = await EventReader.OpenAsync(service.Http, "db/score/s06.json", id);
            var first = await stream.NextAsync();
            Assert.Equal("put", first.Kind);
            Assert.Equal(8, (long)first.Data!["data"]!["70"]!["Count"]!);
        }
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task ALimitedStreamPutsTheLastChildWheneverItChanges(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        await service.VoteAsync(player, "score/s08/95");
        // The escaped query reads orderBy="$key" with limitToLast=1, so the stream shows only the
        // child with the highest key.
        await using var best = await EventReader.OpenAsync(service.Http, "db/score/s08.json?orderBy=%22%24key%22&limitToLast=1");
        Assert.Equal(["95"], Keys((await best.NextAsync()).Data!["data"]));

        await service.VoteAsync(player, "score/s08/240");
        // Keys must be ordered as numbers for this to hold: 240 is above 95, but as text "95"
        // would come last and stay.
        Assert.Equal(["240"], Keys((await best.NextAsync()).Data!["data"]));
        // 120 is below 240, so this vote leaves the limited view unchanged and must send nothing.
        // Were an event sent for it, the next one read would still show 240 with count 1 instead
        // of 2.
        await service.VoteAsync(player, "score/s08/120");
        await service.VoteAsync(player, "score/s08/240");
        var counted = await best.NextAsync();
        Assert.Equal("put", counted.Kind);
        Assert.Equal(2, (long)counted.Data!["data"]!["240"]!["Count"]!);
    }

    [Fact]
    public async Task KeepAlivesFlowWhileNothingChangesPastTheConnectionsIdleTimeout()
    {
        // A stream holds its connection on its own, past the time an idle HTTP connection is kept.
        await using var service = await TestService.StartAsync(TestService.Sqlite, options => (options.KeepAliveSeconds, options.RequestHeadSeconds) = (1, 1));
        await using var stream = await EventReader.OpenAsync(service.Http, "db/score.json");
        Assert.Equal("put", (await stream.NextAsync()).Kind);
        // The reader is told not to skip keep-alives, which are the very events wanted here. With
        // both settings at 1, five of them take the stream well past the idle limit.
        for (int i = 0; i < 5; i++) Assert.Equal("keep-alive", (await stream.NextAsync(skipKeepAlive: false)).Kind);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AStreamAnswersAfterWhatItsConnectionWasAskedBefore(bool behindAnotherRequest)
    {
        // The stream writes its own answer on the connection: on a fresh one straight to the socket, behind a plain
        // read asked for in the same go through the transport's pipe, after that read's answer; either way whole.
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        await service.VoteAsync(player, "score/s07/50");
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync("127.0.0.1", new Uri(service.Handle.BaseUrl).Port);
        var connection = client.GetStream();
        string plain = "GET /db/score/s07.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n";
        string stream = "GET /db/score/s07.json HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: text/event-stream\r\n\r\n";
        // Both requests leave in a single write, so the stream is asked for before the plain read
        // has been answered.
        await connection.WriteAsync(System.Text.Encoding.ASCII.GetBytes((behindAnotherRequest ? plain : "") + stream));

        string received = await ReceiveUntilAsync(connection, "event: put");
        // Cast only after the put has been seen, so that the change comes as a patch.
        await service.VoteAsync(player, "score/s07/50");
        received += await ReceiveUntilAsync(connection, "event: patch");

        int streamHead = received.IndexOf("Content-Type: text/event-stream", StringComparison.Ordinal);
        Assert.True(streamHead > 0, received);
        if (behindAnotherRequest)
        {
            // The stream's own put also contains this text, but after its head. Finding the first
            // match before the head therefore shows that the plain answer came first.
            int plainBody = received.IndexOf("{\"50\":", StringComparison.Ordinal);
            Assert.True(plainBody >= 0 && plainBody < streamHead, received);
        }
        // Split yields one piece more than there are status lines, so subtracting 1 gives the
        // number of answers: two with the plain read in front, one without.
        Assert.Equal(behindAnotherRequest ? 2 : 1, received.Split("HTTP/1.1 200 OK").Length - 1);
        Assert.Contains("\"data\":{\"50\":{\"Count\":2", received[received.IndexOf("event: patch", StringComparison.Ordinal)..]);
    }

    [Fact]
    public async Task AStreamAskedForWithABodyIsRefused()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        // The declared length of 2 matches the body "hi", so the request is well formed and the
        // 400 is about a stream request having a body at all.
        var (status, body) = await RawHttp.SendAsync(service.Handle, System.Text.Encoding.ASCII.GetBytes(
            "GET /db/score.json HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: text/event-stream\r\nConnection: close\r\nContent-Length: 2\r\n\r\nhi"));
        Assert.Equal(400, status);
        Assert.Contains("\"error\"", body);
    }

    /// <summary>
    /// Reads until the marker has appeared and returns all the text of this call, which may run
    /// past the marker. The caller must join the pieces, as a later call searches only what it
    /// reads itself. A connection closed early throws with the text so far, and ten seconds without
    /// the marker cancels the read.
    /// </summary>
    private static async Task<string> ReceiveUntilAsync(System.Net.Sockets.NetworkStream connection, string end)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var text = new System.Text.StringBuilder();
        var buffer = new byte[4096];
        // Searches the whole text again after each read, because the marker can be split between
        // two reads.
        while (!text.ToString().Contains(end, StringComparison.Ordinal))
        {
            int read = await connection.ReadAsync(buffer, timeout.Token);
            if (read == 0) throw new EndOfStreamException(text.ToString());
            text.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, read));
        }
        return text.ToString();
    }

    /// <summary>
    /// Child names in the order the JSON lists them; a null node or one that is not an object
    /// throws and so fails the test.
    /// </summary>
    private static List<string> Keys(JsonNode? node) => node!.AsObject().Select(pair => pair.Key).ToList();
}
