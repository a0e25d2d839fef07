/*
 * Drives HouseVideoAds through a whole video: fetching, readiness, the overlay with its controls,
 * and the result passed to the callback. VideoWorld registers the ads and their scripted service
 * in a fresh world and steps it with a headless host. A typical test preloads a placement, runs a
 * frame so the answer is taken up, calls Show, and then presses a control or lets time pass.
 * Results are gathered in a list, so a callback that comes twice fails a test just as a wrong
 * result does.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Platform;

namespace Tumble.Game.Tests.Ads;

/// <summary>A world with the house video ads over a scripted service, and a helper to press UI.</summary>
internal sealed class VideoWorld
{
    /// <summary>
    /// Without an argument both "rewardedVideo" and "video" have an ad. An empty ScriptedHouseAds
    /// answers null for each slot, which is how a test plays offline.
    /// </summary>
    public VideoWorld(ScriptedHouseAds? service = null)
    {
        World.Assets = RepoContent.Loader(World.Log);
        Service = service ?? ScriptedHouseAds.WithVideos();
        Videos = new HouseVideoAds(World, Service);
        World.Services.Set<IVideoAds>(Videos);
        World.Services.Set<IHouseAds>(Service);
        Host = new HeadlessHost(World);
    }

    public World World { get; } = new();
    public HeadlessHost Host { get; }
    public ScriptedHouseAds Service { get; }
    public HouseVideoAds Videos { get; }

    /// <summary>The video playing, or null.</summary>
    public VideoAdOverlay? Overlay()
    {
        var found = new List<VideoAdOverlay>();
        foreach (var root in World.Scenes.SceneRoots) root.GetComponentsInChildren(found);
        // Destroyed overlays are filtered out, and SingleOrDefault throws if two are alive, so
        // each lookup also checks that videos do not stack.
        return found.SingleOrDefault(o => o.IsAlive());
    }

    /// <summary>
    /// Rounds up to whole frames so that at least the given time passes: with a step of 0.02, 0.05
    /// seconds becomes 3 frames.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds / Host.FixedStep));

    /// <summary>Presses and releases on the middle of the element, as laid out for the current frame.</summary>
    public void Press(GameObject target)
    {
        // Collecting the draws lays the UI out; without it the centre could come from an older
        // layout and the press would miss.
        World.CollectDraws(new DrawList());
        var r = target.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.Down(centre);
        Host.Up(centre, 1);
        Host.Step(2);
    }
}

public class HouseVideoAdsTests
{
    /// <summary>
    /// Preload is not called here, yet one frame is enough for the scripted placements.
    /// "interstitial" is not in the script, so its answer is null and it stays unready.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", true)]
    [InlineData("video", true)]
    [InlineData("interstitial", false)]
    public void APlacementIsReadyOnlyOnceTheServiceHasAnsweredWithAnAd(string placement, bool ready)
    {
        var v = new VideoWorld();
        Assert.False(v.Videos.IsReady(placement));

        v.Host.Step();

        Assert.Equal(ready, v.Videos.IsReady(placement));
    }

    [Fact]
    public void OfflineNothingIsReadyAndAShowFailsAtOnceWithoutAVideo()
    {
        var v = new VideoWorld(new ScriptedHouseAds());
        v.Videos.Preload("rewardedVideo");
        v.Host.Step(3);
        var results = new List<AdShowResult>();

        // No frame runs between Show and the assertions, so the failure has to be reported inside
        // the call itself.
        v.Videos.Show("rewardedVideo", results.Add);

        Assert.False(v.Videos.IsReady("rewardedVideo"));
        Assert.Equal([AdShowResult.Failed], results);
        Assert.Null(v.Overlay());
    }

    [Fact]
    public void TheRewardedVideoHasNoSkipAndEndsFinishedByItsCloseControlAfterSixSeconds()
    {
        var v = new VideoWorld();
        v.Videos.Preload("rewardedVideo");
        v.Host.Step();
        var results = new List<AdShowResult>();

        v.Videos.Show("rewardedVideo", results.Add);
        var overlay = v.Overlay()!;
        Assert.False(overlay.skipControl!.ActiveSelf);
        Assert.Equal("6", overlay.countdown!.Text);
        // At 5.9 seconds 0.1 remains, and the countdown rounds it up to "1". Another 0.2 seconds
        // passes the six-second mark, which brings up the close control.
        v.Seconds(5.9f);
        Assert.False(overlay.closeControl!.ActiveSelf);
        Assert.Equal("1", overlay.countdown.Text);
        v.Seconds(0.2f);
        Assert.True(overlay.closeControl.ActiveSelf);
        // Running out of time does not finish the video by itself; the callback waits for the
        // close press, so a reward cannot arrive while the overlay is still up.
        Assert.Empty(results);

        v.Press(overlay.closeControl);

        Assert.Equal([AdShowResult.Finished], results);
        Assert.Null(v.Overlay());
        Assert.Single(v.Service.Impressions);
        // The next video is fetched as soon as this one is over.
        v.Host.Step();
        Assert.True(v.Videos.IsReady("rewardedVideo"));
    }

    [Fact]
    public void TheRetryVideoCanBeSkippedFromItsFirstFrame()
    {
        var v = new VideoWorld();
        v.Videos.Preload("video");
        v.Host.Step();
        var results = new List<AdShowResult>();

        v.Videos.Show("video", results.Add);
        // Lets the overlay run one frame before its skip control is pressed.
        v.Host.Step();
        v.Press(v.Overlay()!.skipControl!);

        Assert.Equal([AdShowResult.Skipped], results);
        Assert.Null(v.Overlay());
    }

    [Fact]
    public void WhileAVideoPlaysNoPressReachesTheSceneAndTheSoundIsDucked()
    {
        var v = new VideoWorld();
        v.Videos.Preload("rewardedVideo");
        var canvas = new GameObject(v.World, "SceneCanvas");
        canvas.AddComponent<Canvas>();
        // The button is 600 units wide and centred, so a press on its middle would count a click
        // if the overlay let it through.
        var button = Tumble.Game.Look.UiKit.Button("Under", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(600f), Color.White);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        v.Host.Step();

        v.Videos.Show("rewardedVideo", _ => { });
        v.Press(button.GameObject);
        Assert.Equal(0, clicks);
        Assert.Equal(VideoAdOverlay.DuckedVolume, v.World.Audio.ListenerVolume);

        v.Seconds(VideoAdOverlay.Seconds);
        v.Press(v.Overlay()!.closeControl!);
        // The same press now clicks once, which proves that the earlier zero came from the overlay
        // and not from a badly placed button.
        v.Press(button.GameObject);

        Assert.Equal(1, clicks);
        Assert.Equal(1f, v.World.Audio.ListenerVolume);
    }

    [Fact]
    public void AVideoCutShortByASceneChangeEndsFailedOnce()
    {
        var v = new VideoWorld();
        v.World.Scenes.Register("next", _ => { });
        v.Videos.Preload("video");
        v.Host.Step();
        var results = new List<AdShowResult>();
        v.Videos.Show("video", results.Add);

        // The scene change takes the overlay away without a press. The waiting callback must still
        // get its single answer, and the listener volume must return to 1, or the next scene would
        // stay quiet.
        v.World.Scenes.Load("next");
        v.Host.Step(2);

        Assert.Equal([AdShowResult.Failed], results);
        Assert.Equal(1f, v.World.Audio.ListenerVolume);
    }
}
