using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Look;
using Tumble.Game.Maker;
using Tumble.Game.Play;
using Tumble.Game.Scenes;
using Tumble.Platform;
using Tumble.Rules.Solving;
using Tumble.Server;
using Tumble.Stage;

namespace Tumble.Desktop.Tests;

/// <summary>
/// Two players, each with a data folder of their own, on one standalone service on 127.0.0.1: A draws a corridor
/// in the real editor, clears it in test play, names it and uploads it; B opens the community list, plays A's
/// stage to a clear, goes on with Next to the stage below it in the list (another player's, one cell shorter), clears
/// that too and back in the list likes A's stage. The service then lists A's stage with its title, A's name, its
/// par and B's play, clear and like, and B's saves keep the two stages apart (their best scores differ: the same
/// flick ends on another face).
/// </summary>
public sealed class CommunityWindowTests
{
    private const float FrameTime = 1f / 60f;
    private const int SettleFrames = 10;
    /// <summary>Frames the roll and the result panel's count take, with room to spare.</summary>
    private const int ResultFrames = 300;
    /// <summary>Frames a request to the service may take, with room for a slow machine.</summary>
    private const int AnswerFrames = 240;
    private const string Title = "Four in a row";
    /// <summary>Uploaded first by a third player, so it sits below A's stage in the newest-first list: three cells to the goal, where A's has four.</summary>
    private const string ShortCorridor = "5 1 2\n00 00 00 00 00 00\n00 01 02 02 03 00\n00 00 00 00 00 00\n";
    private static readonly string FixedStep = FrameTime.ToString("R", CultureInfo.InvariantCulture);
    private static readonly Screen Window = new();

    [WindowFact]
    public async Task AUploadsAStageThatBFindsPlaysLikesAndNextGoesOnDownTheList()
    {
        using var temp = new TempFolder();
        await using var service = await OnlineService.StartAsync(new ServerOptions { DataDir = temp.File("service") }, "http://127.0.0.1:0", logging: _ => { });
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl.TrimEnd('/') + "/") };
        long shorter = await UploadAsThirdPlayerAsync(http, ShortCorridor);

        var a = RunEditor(temp, service.BaseUrl);
        var aStage = await WaitForStageAsync(http, shorter + 1);
        Assert.True((string)aStage["title"]! == Title && (string)aStage["parState"]! is "known" or "pending", aStage + "\n" + a);
        string aText = await http.GetStringAsync($"stages/v1/{shorter + 1}");
        Assert.True(new StageSolver().TrySolve(aText, out var solution, out var error), error);

        var b = RunPlayer(temp, service.BaseUrl);
        var saved = b.Report.GetProperty("saved");
        int aStatus = saved.GetProperty(SaveKeys.Community(shorter + 1)).GetInt32();
        int shortStatus = saved.GetProperty(SaveKeys.Community(shorter)).GetInt32();
        string where = b.Report + "\n" + b.Run;
        // Rolling +x brings 3, 6, 4 and then 1 on top: the short corridor's clear scores 4, A's 1.
        Assert.True(EStageClearFlag.GetPoint(shortStatus) == 4 && EStageClearFlag.GetPoint(aStatus) == 1, where);
        Assert.False(saved.TryGetProperty(SaveKeys.Stage(0), out _), where);

        var listed = await WaitForStageAsync(http, shorter + 1, info => (long)info["likes"]! == 1);
        Assert.Equal((1L, 1L, 1L), ((long)listed["plays"]!, (long)listed["clears"]!, (long)listed["likes"]!));
        // A's name, not the third player's.
        var third = await WaitForStageAsync(http, shorter);
        Assert.True((string)listed["author"]! is { Length: > 0 } author && author != (string)third["author"]!, listed + "\n" + third);
        Assert.Equal(solution!.FinalScore, (long)listed["par"]!);
        // B's list showed A's stage with its title, A's name, its size and its par.
        string entry = $"Community list: stage {shorter + 1} \"{Title}\" by {(string)listed["author"]!} · 7 × 3 · par {solution.FinalScore} in {solution.FewestFlicks} flick";
        Assert.Contains(entry, b.Run.Stdout, StringComparison.Ordinal);
    }

    /// <summary>A: the corridor painted, test-played to a clear with one full-power flick, named and uploaded.</summary>
    private static RunResult RunEditor(TempFolder temp, string url)
    {
        var editor = EditorScreen.Layout();
        var script = new InputScript();
        script.Comment("editor: floor on three cells right of the start, the goal after them");
        long frame = script.Tap(10, Swatch(TileRules.Floor));
        foreach (int x in new[] { 17, 18, 19 }) frame = script.Tap(frame + 4, editor.Cell(x, 16));
        frame = script.Tap(frame + 4, Swatch(TileRules.Goal));
        frame = script.Tap(frame + 4, editor.Cell(20, 16));
        script.Comment("test play: a full-power flick toward the lower right, four cells onto the goal, and back");
        long play = script.Tap(frame + 4, Layout(Names.MakeLevel, MakeLevelScene.PlayCaption + "Button")) + 1;
        long released = script.Flick(play + SettleFrames, PlayFrom, PlayFrom + LowerRightDrag(5f));
        long back = script.Tap(released + ResultFrames, ResultButton("Stages")) + 1;
        script.Comment("the title, typed, the edit ended by a press on the panel, then the upload");
        long typed = script.Tap(back + 30, Layout(Names.MakeLevel, "TopPanel/Title")) + 2;
        script.Type(typed, Title);
        long ended = script.Tap(typed + 4, Layout(Names.MakeLevel, "TopPanel/UploadHint"));
        long uploaded = script.Tap(ended + 4, Layout(Names.MakeLevel, MakeLevelScene.UploadCaption + "Button"));
        return Run(temp, "a", url, uploaded + AnswerFrames, script, Names.MakeLevel).Run;
    }

    /// <summary>B: the first entry of the list (A's stage) played to a clear, Next to the one below, cleared, back to the list and a like for A's.</summary>
    private static ReportedRun RunPlayer(TempFolder temp, string url)
    {
        var script = new InputScript();
        script.Comment("the list: A's stage is the newest, first");
        long frame = script.Tap(AnswerFrames, Layout(ListWithTwoEntries, "Stages/Entry/Title"));
        long released = script.Flick(frame + AnswerFrames / 2, PlayFrom, PlayFrom + LowerRightDrag(5f));
        script.Comment("Next: the stage below it in the list, fetched and played");
        long next = script.Tap(released + ResultFrames, ResultButton("Next"));
        released = script.Flick(next + AnswerFrames, PlayFrom, PlayFrom + LowerRightDrag(5f));
        script.Comment("back to the list, and a like for A's stage");
        long back = script.Tap(released + ResultFrames, ResultButton("Stages"));
        long liked = script.Tap(back + AnswerFrames, Layout(ListWithTwoEntries, "Stages/Entry/" + CommunityList.LikeCaption + "Button"));
        return Run(temp, "b", url, liked + AnswerFrames, script, Names.CommunityStages);
    }

    private static readonly Vector2 PlayFrom = new(Window.Width / 2f - 100, Window.Height / 2f + 150);

    private static Vector2 LowerRightDrag(float power) => InputScript.LowerRightDrag(power, FrameTime, Window.Width);

    private static Vector2 Swatch(int index) => Layout(Names.MakeLevel, "TopPanel/Tile" + index.ToString(CultureInfo.InvariantCulture));

    private static Vector2 Layout(string scene, string path) => UiLayout.Of(scene, path).Center;

    private static Vector2 Layout(Action<World> build, string path) => UiLayout.Of(build, path, frames: 3).Center;

    /// <summary>A button of the result panel; none of these stages has stars, so the panel has no star row.</summary>
    private static Vector2 ResultButton(string caption) => UiLayout.Of(UiLayout.StarlessResultPanel, $"ResultPanel/Panel/Buttons/{caption}Button").Center;

    /// <summary>The list as it lays out two entries, to find where the first one's parts are.</summary>
    private static void ListWithTwoEntries(World world)
    {
        world.Services.Set<ICommunityStages>(new TwoStages());
        world.Scenes.LoadNow(Names.CommunityStages);
    }

    private sealed class TwoStages : ICommunityStages
    {
        public Task<CommunityPage> List(CommunityQuery query, CancellationToken cancel = default) =>
            Task.FromResult(new CommunityPage([new CommunityStageInfo(2, 0, 40), new CommunityStageInfo(1, 0, 40)], null, null));

        public Task<CommunityStageText> Get(long id, CancellationToken cancel = default) => Task.FromResult(CommunityStageText.Failed("layout only"));

        public Task<string?> Mark(long id, CommunityMark mark, string? run = null, CancellationToken cancel = default) => Task.FromResult<string?>(null);
    }

    private static ReportedRun Run(TempFolder temp, string name, string url, long frames, InputScript script, string scene)
    {
        string file = temp.File(name);
        return ReportedRun.Start(file, "--data-dir", temp.File(name + "-data"), "--online-url", url, "--scene", scene, "--fixed-step", FixedStep,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input-script", script.Save(file + ".txt"));
    }

    /// <summary>A third player's upload through the service's form, proven by the solver's run.</summary>
    private static async Task<long> UploadAsThirdPlayerAsync(HttpClient http, string text)
    {
        var signup = await http.PostAsJsonAsync("auth/v1/signup", new { email = "third@test.invalid", password = "third player's password" });
        string token = (string)JsonNode.Parse(await signup.Content.ReadAsStringAsync())!["accessToken"]!;
        Assert.True(new StageSolver().TrySolve(text, out var solution, out var error), error);
        var form = new MultipartFormDataContent
        {
            { new StringContent(""), "pass" },
            { new ByteArrayContent(Encoding.UTF8.GetBytes(text)), "upload", "sample.txt" },
            { new StringContent("Short walk"), "title" },
            { new StringContent(solution!.Run!.ToText()), "run" },
        };
        var request = new HttpRequestMessage(HttpMethod.Post, "upload/upload.php") { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        string answer = await (await http.SendAsync(request)).Content.ReadAsStringAsync();
        Assert.StartsWith("uploaded as stage ", answer, StringComparison.Ordinal);
        return long.Parse(answer["uploaded as stage ".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>The stage's numbers once the service has them as wanted (bounded: a few seconds).</summary>
    private static async Task<JsonNode> WaitForStageAsync(HttpClient http, long id, Func<JsonNode, bool>? until = null)
    {
        JsonNode? info = null;
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var response = await http.GetAsync($"stages/v1/{id}/info");
            if (response.IsSuccessStatusCode)
            {
                info = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
                if ((string)info["parState"]! != "pending" && (until == null || until(info))) return info;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"stage {id} never came as wanted: {info}");
    }
}
