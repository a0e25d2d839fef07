/*
 * Plays house videos from the two places in the game that use them: the coin multiplier on the
 * result panel and the video shown before a retry. Each test registers a HouseVideoAds over a
 * scripted service and runs a frame before the panel or stage needs it, because an offer depends
 * on a video being ready. The overlay is then found among the scene roots and ended by its own
 * controls, and the tests check what the game did while it played and afterwards.
 */
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Play;
using Tumble.Game.Tests.Play;
using Tumble.Platform;
using static Tumble.Game.Play.StageSystem;

namespace Tumble.Game.Tests.Ads;

/// <summary>The multiplier offer and the retry video, played through the house video ads.</summary>
public class RewardedVideoTests
{
    [Fact]
    public void TheOfferPlaysItsVideoToTheEndAndPaysTheMultipliedCoinsOnce()
    {
        var f = new PanelFixture(ResultPanels.Result);
        var videos = new HouseVideoAds(f.World, ScriptedHouseAds.WithVideos());
        f.World.Services.Set<IVideoAds>(videos);
        videos.Preload(PlayAd.Placement);
        f.Host.Step();
        // The 12 coins of the clear are saved already.
        f.World.Store.SetInt("Coin", 112);
        // The offer triples the 12 coins, so the label reads +36. The store already contains the
        // first 12, so only 24 are added: 112 + 24 = 136.
        f.Result.ShowResult(1, 10, 12, 3, 1);
        f.Host.Step(3);
        var offer = f.Result.clearAd!.GetComponent<Button>()!;
        Assert.Equal("×3", f.Result.clearAd.multiTextObj!.Text);

        f.Click(offer);
        var overlay = Playing(f.World)!;
        // Pressed again under the video: nothing reaches the panel.
        f.Click(offer);
        // Enough frames for the whole video plus one. The coins are still 112 then, as payment
        // waits for the close control.
        f.Host.Step((int)(VideoAdOverlay.Seconds / PanelFixture.Dt) + 1);
        Assert.Equal(112, f.World.Store.GetInt("Coin"));
        var close = overlay.closeControl!.GetComponent<Button>()!;
        f.Click(close);

        Assert.Null(Playing(f.World));
        Assert.Equal("+36", f.Result.GetCoin!.Text);
        Assert.Equal(136, f.World.Store.GetInt("Coin"));
        Assert.False(f.OfferShown);
    }

    [Fact]
    public void OfflineTheOfferNeverShows()
    {
        var f = new PanelFixture(ResultPanels.Result);
        f.World.Services.Set<IVideoAds>(new HouseVideoAds(f.World, new ScriptedHouseAds()));
        f.Host.Step();

        f.Result.ShowResult(1, 10, 12, 4, 1);
        f.Host.Step(3);

        Assert.False(f.OfferShown);
        // A multiplier of 0 means no offer was set up at all, not merely one that is hidden.
        Assert.Equal(0, f.Result.clearAd!.multi);
    }

    [Fact]
    public void TheRetryVideoPausesPlayAndHoldsTheRetryUntilItIsSkipped()
    {
        HouseVideoAds? videos = null;
        using var f = new PlayFixture(1, before: w =>
        {
            // The fixture hands over its world before the stage is built, so the videos are
            // created inside the hook and preloaded there.
            videos = new HouseVideoAds(w, ScriptedHouseAds.WithVideos());
            w.Services.Set<IVideoAds>(videos);
            videos.Preload(VideoPlacement);
        });
        f.Host.Step();
        // Puts the counter at its threshold so that this very retry brings the video.
        f.Stage.videoCounter = RetriesBeforeVideo;
        f.Stage.gameMode = GameMode.Result;

        f.Stage.Retry();
        // Two seconds' worth of frames at 60 per second pass without input; the mode must still be
        // Result, so the retry waits for the player and not for a timer.
        f.Host.Step(120);

        var overlay = Playing(f.World)!;
        Assert.True(f.Stage.adPlaying);
        Assert.Equal(GameMode.Result, f.Stage.gameMode);
        Assert.False(f.Cube.Enabled);

        var v = new DrawList();
        // Lays out the overlay so that the skip control's rectangle is current.
        f.World.CollectDraws(v);
        var r = overlay.skipControl!.GetComponent<RectTransform>()!.ScreenRect;
        var at = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        f.Host.Down(at);
        f.Host.Up(at, 1);
        f.Host.Step(3);

        Assert.False(f.Stage.adPlaying);
        // The counter drops below zero after a video, so several retries pass before the next one.
        // It may land on different values, hence the range.
        Assert.InRange(f.Stage.videoCounter, -9, -5);
        Assert.NotEqual(GameMode.Result, f.Stage.gameMode);
        Assert.True(f.Cube.Enabled);
    }

    private static VideoAdOverlay? Playing(World world)
    {
        var found = new List<VideoAdOverlay>();
        foreach (var root in world.Scenes.SceneRoots) root.GetComponentsInChildren(found);
        return found.SingleOrDefault(o => o.IsAlive());
    }
}
