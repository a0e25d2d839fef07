using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Look;
using Tumble.Game.Play;
using Tumble.Platform;
using Tumble.Server;

namespace Tumble.Desktop.Tests;

/// <summary>The rewarded coin multiplier in the real executable, with the real online service on 127.0.0.1.</summary>
public sealed class AdPlayTests
{
    private const float FrameTime = 1f / 60f;
    /// <summary>Chance seeded so that the first clear draws the multiplier 3.</summary>
    private const int SeedForTimesThree = 5;
    private const int Multiplier = 3;
    /// <summary>The panel of the clear has counted its three stars and shows the offer by then.</summary>
    private const int OfferFrame = 2120;
    /// <summary>
    /// Counts from the tap on the offer: 2 frames to open, the length of the video in frames, and
    /// 40 to spare. The close tap comes 20 frames before this end, which is 22 frames beyond the
    /// video's length after the offer was tapped and leaves 20 for closing and saving.
    /// </summary>
    private const int ClosedFrame = OfferFrame + 2 + (int)(VideoAdOverlay.Seconds / FrameTime) + 40;

    // Stage 4 from the stage select of a development build (every stage open): the stage solver's best
    // run with its three stars, the file the README's screenshots play too.
    private static readonly string StageFour = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "stage4.txt"));

    [WindowFact]
    public async Task AClearsOfferPlaysItsVideoToTheEndAndTheSavedCoinsAreMultiplied()
    {
        using var temp = new TempFolder();
        await using var service = await OnlineService.StartAsync(new ServerOptions { DataDir = temp.File("service") }, logging: _ => { });
        var script = new InputScript();
        script.Comment("the offer once the stars are counted, then the video's close control at its end");
        script.Tap(OfferFrame, OfferButton().Center);
        script.Tap(ClosedFrame - 20, CloseControl().Center);
        var scriptPath = temp.File("offer.txt");
        // The stage's moves come first and the two taps are appended, making one script for one
        // run.
        File.WriteAllText(scriptPath, StageFour + File.ReadAllText(script.Save(temp.File("taps.txt"))));

        var after = Run(temp, service.BaseUrl, "after", ClosedFrame, scriptPath);

        var saved = after.Report.GetProperty("saved");
        int plain = after.Report.GetProperty("coins").GetInt32();
        // At least one coin is required because 0 × 3 = 0 would pass without any multiplying. With
        // 2 coins, for example, 6 must be saved.
        Assert.True(plain >= 1 && saved.GetProperty("Coin").GetInt32() == plain * Multiplier, after.Report.ToString());
        // The one video shown was counted: the next count is the second.
        using var http = new HttpClient();
        using var counted = await http.PostAsync(service.BaseUrl + "/ads/v1/placements/rewardedVideo/impressions", new ByteArrayContent([]));
        Assert.Equal(2, (long)JsonNode.Parse(await counted.Content.ReadAsStringAsync())!["impressions"]!);
    }

    private static ScreenRect OfferButton() => UiLayout.Of(world =>
    {
        // Set before the panel is created, so that it finds a video ready and shows the offer
        // button whose place is wanted.
        world.Services.Set<IVideoAds>(new ReadyVideos());
        var panel = world.Instantiate(ResultPanels.Result, UiKit.Canvas(world, Hud.CanvasName).Transform);
        panel.GetComponent<ResultManager>()!.ShowResult(3, 22, 13, Multiplier, 4);
    }, "ResultPanel/Panel/CoinRow/Multiplier", frames: 60);

    private static ScreenRect CloseControl() => UiLayout.Of(world =>
        VideoAdScreen.Build(world, new HouseAd(HouseAdSlot.Video(PlayAd.Placement), HouseAd.DesignKind, 16, "")).Play(false, _ => { }),
        VideoAdScreen.Name + "/TopBand/Close", frames: (int)(VideoAdOverlay.Seconds / FrameTime) + 2);

    private static ReportedRun Run(TempFolder temp, string service, string name, int frames, string script)
    {
        var environment = new Dictionary<string, string> { ["TUMBLE_DEVELOPMENT_BUILD"] = "true", ["TUMBLE_ONLINE_URL"] = service };
        return ReportedRun.Start(temp.File(name), environment, "--data-dir", temp.File(name), "--scene", "stageSelect",
            "--fixed-step", FrameTime.ToString("R", CultureInfo.InvariantCulture), "--seed", SeedForTimesThree.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input-script", script);
    }

    private sealed class ReadyVideos : IVideoAds
    {
        public bool IsReady(string placement) => true;
        /// <summary>
        /// Leaves onResult uncalled: this class serves to lay out the button, and no video is
        /// played through it.
        /// </summary>
        public void Show(string placement, Action<AdShowResult> onResult) { }
    }
}
