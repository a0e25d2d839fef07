/*
 * Sends broken input at three levels and checks that it is refused as the client's mistake: JSON
 * bodies with doubled keys or bad bytes, a form field with bad bytes, and whole HTTP requests
 * written as raw bytes. Bodies and RawRequests supply named cases, and the two tests that use them
 * gather every mismatch before asserting, so one run reports all failing cases. A LogCapture
 * handed to the service at the start must still be empty at the end, which catches an input that
 * was answered properly but also logged as a fault.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>Malformed bodies and request lines: each gets a 4xx with {"error"} and leaves nothing in the log.</summary>
public sealed class HostileInputTests
{
    /// <summary>
    /// JSON text, spliced in unquoted as the value of CreateTime and Time, so that in those bodies
    /// the doubled key or the bad bytes are all that is wrong with the JSON.
    /// </summary>
    private const string Sv = "{\".sv\":\"timestamp\"}";
    /// <summary>
    /// 0xff and 0xfe occur nowhere in UTF-8, and 0xc3 needs a continuation byte after it, which the
    /// ASCII text that follows in each case is not.
    /// </summary>
    private static readonly byte[] NotUtf8 = [0xff, 0xfe, 0xc3];

    /// <summary>(case, url, body) posted or put with a signed-in player's token.</summary>
    private static (string Case, HttpMethod Method, string Url, byte[] Body)[] Bodies() =>
    [
        ("a vote with a key twice", HttpMethod.Put, "db/score/s04/300.json", Utf8($$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1,"Count":1}""")),
        ("a vote with a key twice deep inside", HttpMethod.Put, "db/score/s04/300.json", Utf8($$"""{"CreateTime":{".sv":"timestamp",".sv":"timestamp"},"Time":{{Sv}},"Count":1}""")),
        ("a vote with a text not UTF-8", HttpMethod.Put, "db/score/s04/300.json", Wrap("{\"CreateTime\":" + Sv + ",\"Time\":" + Sv + ",\"Count\":1,\"x\":\"", "\"}")),
        ("a vote with a key not UTF-8", HttpMethod.Put, "db/score/s04/300.json", Wrap("{\"", "\":1}")),
        ("a sign-up with a key twice", HttpMethod.Post, "auth/v1/signup", Utf8("""{"email":"eve@example.org","email":"eve2@example.org","password":"long enough"}""")),
        ("a sign-up not UTF-8", HttpMethod.Post, "auth/v1/signup", Wrap("{\"email\":\"eve@example.org\",\"password\":\"long ", "enough\"}")),
        ("a sign-in with a key twice", HttpMethod.Post, "auth/v1/signin", Utf8("""{"email":"eve@example.org","password":"a","password":"b"}""")),
        ("a sign-in not UTF-8", HttpMethod.Post, "auth/v1/signin", Wrap("{\"email\":\"eve@example.org\",\"password\":\"", "\"}")),
        ("a refresh with a key twice", HttpMethod.Post, "auth/v1/token", Utf8("""{"refreshToken":"a","refreshToken":"b"}""")),
        ("a refresh not UTF-8", HttpMethod.Post, "auth/v1/token", Wrap("{\"refreshToken\":\"", "\"}")),
        ("an achievement with a key twice", HttpMethod.Post, "games/v1/achievements/get3stars_5", Utf8("""{"percent":5,"percent":100}""")),
        ("an achievement not UTF-8", HttpMethod.Post, "games/v1/achievements/get3stars_5", Wrap("{\"percent\":5,\"x\":\"", "\"}")),
        ("a score with a key twice", HttpMethod.Post, "games/v1/leaderboards/leaderboard_total_score", Utf8("""{"score":5,"score":6}""")),
        ("a score not UTF-8", HttpMethod.Post, "games/v1/leaderboards/leaderboard_total_score", Wrap("{\"score\":5,\"", "\":1}")),
    ];

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task MalformedJsonBodiesGetA400WithAnErrorAndNoLoggedFault(string store)
    {
        var logs = new LogCapture();
        await using var service = await TestService.StartAsync(store, logs: logs);
        // Signed in first, so that a vote or a score is not turned away for lack of a token before
        // its body is read.
        var player = await service.SignUpAsync();
        var failures = new List<string>();
        foreach (var (name, method, url, body) in Bodies())
        {
            // The bytes go out exactly as given; content built from a string would be encoded
            // again and could not carry invalid UTF-8.
            var request = new HttpRequestMessage(method, url) { Content = new ByteArrayContent(body) };
            // ByteArrayContent sets no content type of its own, so the body has to be declared as
            // JSON here.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.AccessToken);
            var response = await service.Http.SendAsync(request);
            string answer = await response.Content.ReadAsStringAsync();
            // Exactly 400 is wanted here, not just any 4xx, and the answer must carry an error
            // text as well.
            if ((int)response.StatusCode != 400 || !HasError(answer)) failures.Add($"{name}: {(int)response.StatusCode} {answer}");
        }
        Assert.Empty(failures);
        Assert.Empty(logs.Entries);
        // All the vote cases write below score/s04, so a node that is still null shows that none
        // was stored, not even in part.
        Assert.Null(await service.GetAsync("score/s04"));
    }

    [Fact]
    public async Task AnUploadFormFieldNotUtf8IsRefusedWithALine()
    {
        var logs = new LogCapture();
        await using var service = await TestService.StartAsync(TestService.Sqlite, logs: logs);
        // The field's value is "pass", the three bad bytes and then "42", so the fault sits in the
        // middle of otherwise plain text.
        var form = new MultipartFormDataContent { { new ByteArrayContent(Wrap("pass", "42")), "pass" } };
        var response = await service.Http.PostAsync("upload/upload.php", form);
        Assert.InRange((int)response.StatusCode, 400, 499);
        // This endpoint answers with a line of text instead of a JSON error, so HasError does not
        // apply.
        Assert.StartsWith("refused: ", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Empty(logs.Entries);
    }

    /// <summary>(case, request) sent as raw bytes: what Kestrel refuses before the service sees it, and what reaches it malformed.</summary>
    private static (string Case, byte[] Request)[] RawRequests() =>
    [
        ("a NUL in the path, escaped", RawHttp.Request("GET", "/db/score%00.json")),
        ("a NUL in the path", RawHttp.Request("GET", "/db/score\0.json")),
        ("a path of 100 KB", RawHttp.Request("GET", "/db/" + new string('a', 100 * 1024) + ".json")),
        ("a control character in the path", RawHttp.Request("GET", "/db/sc\u0001ore.json")),
        ("a path not UTF-8", RawHttp.Request("GET", "/db/sc%FF%FEore.json")),
        ("a query not UTF-8", RawHttp.Request("GET", "/db/score.json?orderBy=%FF")),
        ("a header of 100 KB", Encoding.Latin1.GetBytes($"GET /db/score.json HTTP/1.1\r\nHost: x\r\nX-Big: {new string('b', 100 * 1024)}\r\n\r\n")),
        ("a length that is no number", Encoding.Latin1.GetBytes("PUT /db/score/s01/1.json HTTP/1.1\r\nHost: x\r\nContent-Length: abc\r\n\r\n")),
        ("a chunk that is no chunk", Encoding.Latin1.GetBytes("POST /auth/v1/signin HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n")),
    ];

    [Fact]
    public async Task MalformedRequestsGetAnErrorBody()
    {
        var logs = new LogCapture();
        await using var service = await TestService.StartAsync(TestService.Sqlite, logs: logs);
        var failures = new List<string>();
        foreach (var (name, request) in RawRequests())
        {
            // Sent over a raw connection because HttpClient would escape, reject or rewrite many
            // of these requests before they left.
            var (status, body) = await RawHttp.SendAsync(service.Handle, request);
            // Any 4xx will do, as a path too long and a broken chunk need not share a status; a
            // 5xx or a missing error body is a failure.
            if (status is < 400 or >= 500 || !HasError(body)) failures.Add($"{name}: {status} {body}");
        }
        Assert.Empty(failures);
        Assert.Empty(logs.Entries);
    }

    private static bool HasError(string answer)
    {
        try
        {
            // True only for a JSON object whose "error" is a non-empty string: {"error":""},
            // {"error":5}, [] and null all give false.
            return JsonNode.Parse(answer) is JsonObject map && map["error"] is JsonValue error && error.TryGetValue(out string? text) && text.Length > 0;
        }
        catch (System.Text.Json.JsonException)
        {
            // An empty or plain-text answer does not parse; that counts as having no error, so the
            // case is listed as a failure instead of ending the loop.
            return false;
        }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Puts the bad bytes between two valid halves: Wrap("pass", "42") is 4 + 3 + 2 = 9 bytes.
    /// </summary>
    private static byte[] Wrap(string before, string after) => [.. Utf8(before), .. NotUtf8, .. Utf8(after)];
}
