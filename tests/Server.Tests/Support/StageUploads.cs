/*
 * Sends stage uploads, info requests and marks to a running TestService, and makes the run texts
 * that go with an upload. UploadClearedAsync ties these together: the solver finds a clearing run,
 * UploadAsync posts it with the stage, and the id is read from the answer. That id then serves
 * InfoAsync, ParAsync and MarkAsync. UploadAsync and MarkAsync hand back the response unchecked,
 * so that tests can look at refusals, while the others fail the test on an unexpected answer.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Stage;

namespace Tumble.Server.Tests.Support;

/// <summary>Uploads as the editor sends them and the runs that prove them, made by the rules themselves.</summary>
public static class StageUploads
{
    /// <summary>
    /// A null token, title or run leaves that part out of the request altogether, so a test can try
    /// an upload without it. The default pass is the one TestService sets as UploadPass.
    /// </summary>
    public static async Task<(HttpResponseMessage Response, string Body)> UploadAsync(TestService service, string? token, string text,
        string? title = "A stage", string? run = null, string pass = "pass42")
    {
        var form = new MultipartFormDataContent { { new StringContent(pass), "pass" } };
        var file = new ByteArrayContent(new UTF8Encoding(false).GetBytes(text));
        file.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data");
        form.Add(file, "upload", "sample.txt");
        if (title is not null) form.Add(new StringContent(title), "title");
        if (run is not null) form.Add(new StringContent(run), "run");
        var request = new HttpRequestMessage(HttpMethod.Post, "upload/upload.php") { Content = form };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await service.Http.SendAsync(request);
        return (response, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Uploads the text with the solver's clearing run and gives the new stage's id.</summary>
    public static async Task<long> UploadClearedAsync(TestService service, Session author, string text, string title = "A stage")
    {
        var (response, body) = await UploadAsync(service, author.AccessToken, text, title, ClearingRun(text));
        Assert.True(response.IsSuccessStatusCode, body);
        // The answer has to be the fixed words followed by the number alone: "uploaded as stage
        // 17" gives 17, and other text after the number would make the parse throw.
        return long.Parse(body["uploaded as stage ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The best run of the stage as the solver finds it, in its text form.</summary>
    public static string ClearingRun(string text)
    {
        Assert.True(new StageSolver().TrySolve(text, out var solution, out var error), error);
        // Solving can succeed for a stage that has no clear, so this is checked apart from the
        // solver's own result, before the run is used.
        Assert.True(solution!.Clearable, "the fixture has no clear");
        return solution.Run!.ToText();
    }

    /// <summary>A run of the stage whose flicks replay but end off the goal: one flick in the direction, one cell far.</summary>
    public static string RunThatStopsShort(string text, RollDirection direction)
    {
        Assert.True(StageText.Parse(text, TileRules.Lookup(), out var stage, out var error), error);
        var board = new StageBoard(stage, TileRules.Lookup());
        // Tries powers upward from 0.1 in steps of 0.05 and returns the first whose flick replays,
        // moves exactly one cell and does not clear the stage. A direction in which the first cell
        // is the goal therefore ends in the exception.
        for (float power = 0.1f; power <= DieDesigns.MaxPower; power += 0.05f)
        {
            var run = new Run(board.Hash, board.StartPose, [new Flick(0, direction, power)]);
            if (new RunReplay().TryReplay(board, run, out var result, out _) && !result!.Cleared && result.Flicks[0].Cells == 1) return run.ToText();
        }
        throw new InvalidOperationException("no power rolls one cell");
    }

    /// <summary>
    /// Without a token the request is anonymous. A failed status fails the test with the server's
    /// answer as the message.
    /// </summary>
    public static async Task<JsonNode> InfoAsync(TestService service, long id, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"stages/v1/{id}/info");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await service.Http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return JsonNode.Parse(body)!;
    }

    /// <summary>Waits (bounded) until the service has worked out the stage's par.</summary>
    public static async Task<JsonNode> ParAsync(TestService service, long id)
    {
        // 600 tries with 50 ms between them make the 30 s of the message; the time the requests
        // take comes on top.
        for (int attempt = 0; attempt < 600; attempt++)
        {
            var info = await InfoAsync(service, id);
            // Any state other than pending ends the wait, so the caller still has to check which
            // one it got.
            if ((string)info["parState"]! != "pending") return info;
            await Task.Delay(50);
        }
        throw new TimeoutException($"stage {id} has no par after 30 s");
    }

    /// <summary>
    /// The mark is the last segment of the path, and the request has no body when json is null. The
    /// token and the admin key are independent, so a test can send either, both or neither.
    /// </summary>
    public static async Task<(HttpResponseMessage Response, string Body)> MarkAsync(TestService service, string? token, long id, string mark,
        string? json = null, string? adminKey = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"stages/v1/{id}/{mark}");
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (adminKey is not null) request.Headers.Add("X-Admin-Key", adminKey);
        var response = await service.Http.SendAsync(request);
        return (response, await response.Content.ReadAsStringAsync());
    }
}
