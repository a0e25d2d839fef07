/*
 * Starts a real web server on a free local port, lets the upload and community clients talk to it,
 * and checks both what they send and what they make of the answers. xUnit creates a new instance
 * of the class for each test and awaits InitializeAsync before it and DisposeAsync after it, so
 * the server, its address and the recorded bodies belong to one test. A test steers the upload
 * handler through _answer and _answerDelay, which it sets before uploading, and reads what arrived
 * from _received.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tumble.Platform;

namespace Tumble.Cloud.Tests;

/// <summary>
/// The upload and community clients against a small stand-in of the stage server on 127.0.0.1. Its
/// form reader records the raw multipart body, so the form's order, names, file name, content type
/// and bytes can be checked as they travel.
/// </summary>
public sealed class StageServerClientTests : IAsyncLifetime
{
    private const string Pass = "abc123";
    private WebApplication _server = null!;
    private Uri _address = null!;
    private readonly List<(string Body, string ContentType)> _received = new();
    private TimeSpan _answerDelay;
    private string _answer = "uploaded as stage 7";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapPost("/upload/upload.php", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            string raw = await reader.ReadToEndAsync();
            // Two uploads can be in the handler at once, hence the lock. Recording comes before
            // the delay and the password check, so a refused upload is recorded too.
            lock (_received) _received.Add((raw, context.Request.ContentType ?? ""));
            await Task.Delay(_answerDelay);
            // Reading the raw body has used up the request stream, so the form parser would find
            // nothing left. A new stream over the same text lets ReadFormAsync start from the
            // beginning.
            context.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(raw));
            var form = await context.Request.ReadFormAsync();
            if (form["pass"] != Pass) return Results.Text("refused: wrong pass", "text/plain", Encoding.UTF8, 403);
            var file = form.Files.GetFile("upload");
            using var text = new StreamReader(file!.OpenReadStream(), Encoding.UTF8);
            // A {text} in the answer becomes the uploaded file's text as the server decodes it.
            // StreamReader drops a leading byte-order mark, so this echo cannot reveal one; that
            // takes the raw body.
            return Results.Text(_answer.Replace("{text}", await text.ReadToEndAsync()), "text/plain", Encoding.UTF8);
        });
        // Two fixed pages: before=7 gives stage 6 and a null next, any other query gives stages 8
        // and 7 with next 7. The requested count is ignored.
        _server.MapGet("/stages/v1", (HttpRequest request) => request.Query["before"] == "7"
            ? Results.Json(new { stages = new[] { new { id = 6, createdAt = 1_766_000_000_000, size = 30 } }, next = (long?)null })
            : Results.Json(new { stages = new[] { new { id = 8, createdAt = 1_766_000_100_000, size = 40 }, new { id = 7, createdAt = 1_766_000_050_000, size = 35 } }, next = (long?)7 }));
        _server.MapGet("/stages/v1/{id}", (string id) => id == "8"
            ? Results.Text("4 1 2\n00 00 00\n00 01 00\n00 00 00\n", "text/plain", Encoding.UTF8)
            : Results.Json(new { error = "no such stage" }, statusCode: 404));
        await _server.StartAsync();
        // Port 0 lets the system choose the port, and the real one is known only after StartAsync,
        // so this must stay below it.
        _address = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private StageUploadClient Client(string pass = Pass, TimeSpan? limit = null) => new(Task.FromResult(_address), pass, limit);

    [Fact]
    public async Task TheFormCarriesThePassThenTheTextAsUtf8NamedSampleTxt()
    {
        using var client = Client();
        _answer = "got: {text}";
        // The leading 5 becomes a full-width digit, which takes three bytes in UTF-8, so a client
        // that sent ASCII or Latin-1 would not get the same text back.
        var result = await client.Upload("5 1 2\n00 00 00\n00 01 00\n00 00 00\n".Replace("5 1 2", "５ 1 2"));

        Assert.Null(result.Error);
        Assert.Equal("got: ５ 1 2\n00 00 00\n00 01 00\n00 00 00\n", result.Body);
        var (body, contentType) = Assert.Single(_received);
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        int pass = body.IndexOf("Content-Disposition: form-data; name=\"pass\"\r\n", StringComparison.Ordinal);
        int upload = body.IndexOf("Content-Type: multipart/form-data\r\nContent-Disposition: form-data; name=\"upload\"; filename=\"sample.txt\"\r\n", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing header, so upload > pass with pass >= 0 proves both that
        // the two are present and that the pass comes first.
        Assert.True(pass >= 0 && upload > pass, body);
        // No byte-order mark before the text: the part's blank line is followed by the text itself.
        Assert.Contains("\r\n\r\n５ 1 2\n", body);
    }

    [Fact]
    public async Task ARefusalShowsTheStatusAndTheServersLine()
    {
        using var client = Client(pass: "wrong!");
        var result = await client.Upload("5 1 2\n00\n00\n");
        Assert.Equal("HTTP 403 Forbidden: refused: wrong pass", result.Error);
    }

    [Fact]
    public async Task AServerThatIsDownOrTooSlowEndsInAnErrorText()
    {
        var closed = new Uri("http://127.0.0.1:1/");
        using (var down = new StageUploadClient(Task.FromResult(closed), Pass))
        {
            var result = await down.Upload("5 1 2\n00\n00\n");
            Assert.StartsWith("The request failed: ", result.Error);
        }

        // The server waits far longer than the client's 300 ms, so the limit must end the call;
        // the expected text shows that limit in seconds, 0.3.
        _answerDelay = TimeSpan.FromSeconds(5);
        using var slow = Client(limit: TimeSpan.FromMilliseconds(300));
        var late = await slow.Upload("5 1 2\n00\n00\n");
        Assert.Equal("No answer within 0.3 s; the request was given up", late.Error);
    }

    [Fact]
    public async Task TwoQuickUploadsAreEachAnswered()
    {
        using var client = Client();
        _answer = "got {text}";
        // Both uploads start before either is awaited. WhenAll returns results in argument order,
        // whichever finishes first, so a swapped answer would show.
        var results = await Task.WhenAll(client.Upload("1 1 2\n00\n00\n"), client.Upload("2 1 2\n00\n00\n"));
        Assert.Equal(["got 1 1 2\n00\n00\n", "got 2 1 2\n00\n00\n"], results.Select(r => r.Body));
        Assert.Equal(2, _received.Count);
    }

    [Fact]
    public void TheUploadPathFollowsTheBaseAddress()
    {
        Assert.Equal("http://127.0.0.1:5000/upload/upload.php", StageUploadClient.UploadAddress(new Uri("http://127.0.0.1:5000")).AbsoluteUri);
        // A base address with a path of its own keeps it: the upload path goes after /tumble/
        // instead of replacing it.
        Assert.Equal("https://example.test/tumble/upload/upload.php", StageUploadClient.UploadAddress(new Uri("https://example.test/tumble/")).AbsoluteUri);
    }

    [Fact]
    public async Task TheCommunityListComesAPageAtATimeAndEachStageAsItsText()
    {
        using var community = new CommunityStagesClient(Task.FromResult(_address));
        var first = await community.List(new CommunityQuery(Count: 2));
        Assert.Null(first.Error);
        Assert.Equal([8L, 7L], first.Stages.Select(s => s.Id));
        Assert.Equal(1_766_000_100_000, first.Stages[0].CreatedAt);
        var second = await community.List(new CommunityQuery(Count: 2, Before: first.Next));
        Assert.Equal((6L, (long?)null), (second.Stages.Single().Id, second.Next));

        Assert.Equal("4 1 2\n00 00 00\n00 01 00\n00 00 00\n", (await community.Get(8)).Text);
        // The server sends this error as JSON, and the client is expected to show the value of its
        // error field, not the raw object.
        Assert.Equal("HTTP 404 Not Found: no such stage", (await community.Get(9)).Error);
    }
}
