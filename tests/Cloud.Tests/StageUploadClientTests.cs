/*
 * Checks StageUploadClient alone, over real HTTP, against a server with one upload route.
 * InitializeAsync starts it and stores its address, which Client hands to each upload client. The
 * handler notes the raw request, waits for _answerDelay, parses the form and replies with a
 * refusal or with _answer. Tests therefore set _answer and _answerDelay before uploading and read
 * _received afterwards. Each test has its own instance and server.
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

namespace Tumble.Cloud.Tests;

/// <summary>
/// The upload client against a small form reader on 127.0.0.1 that records the raw multipart body, so
/// the form's order, names, file name, content type and bytes can be checked as they travel.
/// </summary>
public sealed class StageUploadClientTests : IAsyncLifetime
{
    private const string Pass = "abc123";
    private WebApplication _server = null!;
    private Uri _address = null!;
    /// <summary>
    /// Guarded by a lock in the handler, because two uploads can be handled at once. Content type
    /// is kept beside the body since it travels as a header.
    /// </summary>
    private readonly List<(string Body, string ContentType)> _received = new();
    /// <summary>
    /// Zero unless a test sets it, so answers normally come at once.
    /// </summary>
    private TimeSpan _answerDelay;
    private string _answer = "uploaded as stage 7";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The system chooses a free port for 0; the real number is read back once the server runs.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapPost("/upload/upload.php", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            string raw = await reader.ReadToEndAsync();
            lock (_received) _received.Add((raw, context.Request.ContentType ?? ""));
            await Task.Delay(_answerDelay);
            // Reading the raw text consumed the request stream, and ReadFormAsync would find
            // nothing left in it. The recorded text is encoded again for the parser.
            context.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(raw));
            var form = await context.Request.ReadFormAsync();
            // The pass is checked before the file is touched, so a refusal does not depend on the
            // stage text.
            if (form["pass"] != Pass) return Results.Text("refused: wrong pass", "text/plain", Encoding.UTF8, 403);
            var file = form.Files.GetFile("upload");
            // This reader would silently skip a byte-order mark, so the echo shows the characters
            // but not whether a mark was sent.
            using var text = new StreamReader(file!.OpenReadStream(), Encoding.UTF8);
            return Results.Text(_answer.Replace("{text}", await text.ReadToEndAsync()), "text/plain", Encoding.UTF8);
        });
        await _server.StartAsync();
        // The address feature holds the bound port only after the start, so this line cannot move
        // above it.
        _address = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private StageUploadClient Client(string pass = Pass, TimeSpan? limit = null) => new(Task.FromResult(_address), pass, limit);

    [Fact]
    public async Task TheFormCarriesThePassThenTheTextAsUtf8NamedSampleTxt()
    {
        using var client = Client();
        _answer = "got: {text}";
        // Puts a full-width five, three bytes in UTF-8, in place of the plain digit. A client that
        // encoded the text as ASCII or Latin-1 would return something else in the echo.
        var result = await client.Upload("5 1 2\n00 00 00\n00 01 00\n00 00 00\n".Replace("5 1 2", "５ 1 2"));

        Assert.Null(result.Error);
        Assert.Equal("got: ５ 1 2\n00 00 00\n00 01 00\n00 00 00\n", result.Body);
        // Single also proves that one call to Upload sent one request.
        var (body, contentType) = Assert.Single(_received);
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        int pass = body.IndexOf("Content-Disposition: form-data; name=\"pass\"\r\n", StringComparison.Ordinal);
        // The search text holds both headers in sequence, so their order within the part is
        // checked too, not merely their presence.
        int upload = body.IndexOf("Content-Type: multipart/form-data\r\nContent-Disposition: form-data; name=\"upload\"; filename=\"sample.txt\"\r\n", StringComparison.Ordinal);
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
        // No server is expected on port 1, so this is the case without any HTTP answer. Only the
        // fixed start of the message is compared, as the remainder comes from the system.
        var closed = new Uri("http://127.0.0.1:1/");
        using (var down = new StageUploadClient(Task.FromResult(closed), Pass))
        {
            var result = await down.Upload("5 1 2\n00\n00\n");
            Assert.StartsWith("The upload failed: ", result.Error);
        }

        _answerDelay = TimeSpan.FromSeconds(5);
        // The limit of 300 ms ends the wait long before the 5 second delay does, and appears in
        // the message as 0.3 s.
        using var slow = Client(limit: TimeSpan.FromMilliseconds(300));
        var late = await slow.Upload("5 1 2\n00\n00\n");
        Assert.Equal("The upload got no answer within 0.3 s and was given up", late.Error);
    }

    [Fact]
    public async Task TwoQuickUploadsAreEachAnswered()
    {
        using var client = Client();
        _answer = "got {text}";
        var results = await Task.WhenAll(client.Upload("1 1 2\n00\n00\n"), client.Upload("2 1 2\n00\n00\n"));
        // Results keep the order in which the tasks were passed, whichever finished first, so
        // swapped answers would be noticed.
        Assert.Equal(["got 1 1 2\n00\n00\n", "got 2 1 2\n00\n00\n"], results.Select(r => r.Body));
        Assert.Equal(2, _received.Count);
    }

    [Fact]
    public void TheUploadPathFollowsTheBaseAddress()
    {
        // A base address without a trailing slash gets one before the path, while in the next case
        // an existing folder, /tumble/, is kept.
        Assert.Equal("http://127.0.0.1:5000/upload/upload.php", StageUploadClient.UploadAddress(new Uri("http://127.0.0.1:5000")).AbsoluteUri);
        Assert.Equal("https://example.test/tumble/upload/upload.php", StageUploadClient.UploadAddress(new Uri("https://example.test/tumble/")).AbsoluteUri);
    }
}
