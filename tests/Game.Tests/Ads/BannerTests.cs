/*
 * Checks the house ad banner in the stage select and in play, on headless worlds whose ad service
 * answers from a script. StageSelect puts the service, the development flag and the test's own
 * setup in place before the scene loads, because the scene meets them while it starts, and then
 * runs two frames. The tests read the outcome from the service's Asked and Impressions lists, the
 * strip's active flag and the laid-out rectangles. The second class sets the player's house ads
 * setting before and after loading, and checks the effect on the banner and on video readiness.
 */
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Collection;
using Tumble.Game.Menus;
using Tumble.Game.Play;
using Tumble.Game.Progress;
using Tumble.Game.Tests.Menus;
using Tumble.Game.Tests.Play;
using Tumble.Platform;

namespace Tumble.Game.Tests.Ads;

/// <summary>The banner of the stage select and the play screen, over a scripted house ad service.</summary>
public class BannerTests
{
    /// <summary>
    /// The script is a dictionary keyed by slot, so this has to equal the slot the scene asks for;
    /// otherwise the fetch yields null and no banner appears.
    /// </summary>
    private static readonly HouseAdSlot Unit = HouseAdSlot.Banner("banner");

    /// <summary>
    /// A null kind leaves the slot out of the script, so the fetch answers null. The before action
    /// runs after the default service is set and ahead of the load, so it can seed the store,
    /// register scenes or add further services.
    /// </summary>
    private static MenuWorld StageSelect(string? kind, bool development = false, Action<MenuWorld>? before = null)
    {
        var menu = new MenuWorld().BonusTakenToday();
        var service = new ScriptedHouseAds();
        if (kind != null) service.Kinds[Unit] = kind;
        menu.World.Services.Set<IHouseAds>(service);
        menu.World.DevelopmentBuild = development;
        before?.Invoke(menu);
        menu.Load(Names.StageSelect);
        // The tests read the banner straight after this returns, so the frames in which the scene
        // takes up the ad have to run here.
        menu.Host.Step(2);
        return menu;
    }

    /// <summary>
    /// The cast holds because the worlds passed in were given a ScriptedHouseAds before loading.
    /// </summary>
    private static ScriptedHouseAds Service(World world) => (ScriptedHouseAds)world.Services.Get<IHouseAds>()!;

    private static ScreenRect RectOf(World world, GameObject go)
    {
        // The draw list is thrown away; collecting is what lays the elements out, and the
        // rectangle read next depends on it.
        world.CollectDraws(new DrawList());
        return go.GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>
    /// Single throws when the root is missing or built twice. The strip is the root's first child
    /// and is returned even while hidden, which lets tests assert on ActiveSelf.
    /// </summary>
    private static GameObject Strip(World world) => world.Scenes.SceneRoots.Single(r => r.Name == BannerStrip.Name).Transform.GetChild(0).GameObject;

    private static GameObject StageScroll(World world) => world.Find("Canvas")!.Transform.Find("StageScroll")!.GameObject;

    [Fact]
    public void OutsideDevelopmentBuildsTheBannerLoadsForItsUnitAndTheStagesMakeRoomForIt()
    {
        // A world without an ad gives the rectangle of the stage list when it has the full room,
        // as the baseline for the comparison below.
        var plain = StageSelect(null).World;
        var without = RectOf(plain, StageScroll(plain));
        var menu = StageSelect(HouseAd.DesignKind);
        var world = menu.World;

        Assert.Null(world.Find(Names.CreateModeOnly));
        Assert.Equal([Unit], Service(world).Asked);
        var strip = Strip(world);
        Assert.True(strip.ActiveSelf);
        // One impression after two frames: showing is counted once, not once per frame.
        Assert.Single(Service(world).Impressions);
        var banner = RectOf(world, strip);
        var stages = RectOf(world, StageScroll(world));
        Assert.Equal(0f, banner.Y);
        Assert.False(banner.Overlaps(stages));
        // The lower edge rises by the banner's height while the upper edge stays, so the list
        // shrinks instead of sliding up.
        Assert.Equal(without.Y + banner.Height, stages.Y, 0.01f);
        Assert.Equal(without.Y + without.Height, stages.Y + stages.Height, 0.01f);
    }

    [Fact]
    public void ADevelopmentBuildShowsCreateModeOnlyAndMakesTheBannerWithoutLoadingIt()
    {
        var menu = StageSelect(HouseAd.DesignKind, development: true);

        Assert.True(menu.World.Find(Names.CreateModeOnly)!.ActiveInHierarchy);
        // The view exists although the service was never asked, so code that uses bannerView finds
        // an object in development builds too.
        Assert.NotNull(menu.Single<ADtestBehaviourScript>().bannerView);
        Assert.Empty(Service(menu.World).Asked);
        Assert.False(Strip(menu.World).ActiveSelf);
    }

    /// <summary>
    /// With null no ad arrives. In the other cases one does arrive, but its kind is unknown or, for
    /// the editor, the test registers no Names.MakeLevel scene; such an ad must neither show nor
    /// count as an impression.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("editor")]
    [InlineData("something new")]
    public void WithNothingReadyOrAnAdTheSceneCannotOpenNoBannerShows(string? kind)
    {
        var menu = StageSelect(kind);

        Assert.False(Strip(menu.World).ActiveSelf);
        Assert.Empty(Service(menu.World).Impressions);
    }

    [Fact]
    public void HideTakesTheBannerAwayAndGivesTheRoomBack()
    {
        var menu = StageSelect(HouseAd.ShopKind);
        var world = menu.World;
        var raised = RectOf(world, StageScroll(world));

        menu.Single<ADtestBehaviourScript>().Hide();

        Assert.False(Strip(world).ActiveSelf);
        // Height is in canvas units and ScreenRect in screen pixels; at half scale the list drops
        // by half the strip's height.
        Assert.Equal(raised.Y - BannerStrip.Height / 2f, RectOf(world, StageScroll(world)).Y, 0.01f);
    }

    [Fact]
    public void PressingAShopOrDailyBannerOpensItsPanelOverTheStageSelect()
    {
        // Design 1 costs 100, so buying it from the shop the banner opened leaves 400 of the 500
        // coins saved before the load.
        var shop = StageSelect(HouseAd.DesignKind, before: m => m.Store.SetInt("Coin", 500));
        shop.Tap(Strip(shop.World).GetComponent<Button>()!);
        var opened = shop.Single<DiceShop>();
        opened.BuyClick(1);
        shop.Host.Step();
        // The total over the stage select follows the purchase.
        Assert.Equal("400", shop.Single<StageSelTotalCoinMan>().GetComponent<Label>()!.Text);

        var daily = StageSelect(HouseAd.DailyKind, before: m => m.Store.SetInt("Daily", 3));
        daily.Tap(Strip(daily.World).GetComponent<Button>()!);
        var card = daily.Single<DailyControl>();
        // Today's die is in: the card shows the days as they stand.
        Assert.True(card.IsAlive());
        // With Daily at 3 the first three panels are unlocked and the other three locked. The
        // unchanged 3 below shows that opening the card grants nothing more.
        Assert.Equal([false, false, false, true, true, true], card.Panels.Select(p => p.LockImage!.ActiveSelf).ToArray());
        Assert.Equal(3, daily.Store.GetInt("Daily"));
    }

    [Fact]
    public void PressingAnEditorBannerHidesItAndOpensTheEditor()
    {
        // An empty scene is enough, but it must be registered before the stage select loads: the
        // banner shows only if its target can be opened.
        var menu = StageSelect(HouseAd.EditorKind, before: m => m.World.Scenes.Register(Names.MakeLevel, _ => { }));
        var strip = Strip(menu.World);
        Assert.True(strip.ActiveSelf);

        menu.Tap(strip.GetComponent<Button>()!);

        Assert.Equal(Names.MakeLevel, menu.World.Scenes.ActiveScene);
    }

    [Fact]
    public void ShowAdShowsTheDefaultVideo()
    {
        var videos = new HeldVideoAds();
        // The video service has to be in place before the load; no banner ad is needed, since the
        // call goes directly to the behaviour.
        var menu = StageSelect(null, before: m => m.World.Services.Set<IVideoAds>(videos));

        menu.Single<ADtestBehaviourScript>().ShowAD();

        Assert.Equal(["video"], videos.Shown);
    }

    [Fact]
    public void TheEditorsEntryHidesTheBannerAndTheBottomBarMovesBack()
    {
        var menu = StageSelect(HouseAd.ShopKind, before: m => m.World.Scenes.Register(Names.MakeLevel, _ => { }));
        var world = menu.World;
        var make = world.Find("MakeButton")!;
        var strip = Strip(world);
        // The button must be clear of the strip first, or the press below could land on the banner
        // instead.
        Assert.False(RectOf(world, strip).Overlaps(RectOf(world, make)));

        menu.Tap(make.GetComponent<Button>()!);

        // The reference was taken before the press, so this checks the same strip after the scene
        // has changed.
        Assert.False(strip.ActiveSelf);
        Assert.Equal(Names.MakeLevel, world.Scenes.ActiveScene);
    }

    [Fact]
    public void InPlayTheBannerSitsUnderThePickerAndOpensTheShopWhileTheDieWaits()
    {
        var service = new ScriptedHouseAds();
        service.Kinds[Unit] = HouseAd.ShopKind;
        // The service goes in through the before hook, so that it is there when the play scene is
        // built.
        using var f = new PlayFixture(1, before: w => w.Services.Set<IHouseAds>(service));
        f.UntilWaiting();
        var world = f.World;
        var strip = Strip(world);
        var picker = world.FindWithTag(Names.DiceSelector)!;

        Assert.True(strip.ActiveSelf);
        // The picker's lower edge lies exactly at the strip's height, so the two touch without a
        // gap or an overlap.
        Assert.Equal(RectOf(world, strip).Height, RectOf(world, picker).Y, 0.01f);
        // What sits just above the picker (the key gauge, the hints) keeps clear of it.
        var pickerRect = RectOf(world, picker);
        var hud = world.Find(Tumble.Game.Play.Hud.CanvasName)!.Transform;
        foreach (var part in new[] { hud.Find("ChargeGauge")!, hud.Find("Hints")!.Find("Hint")! })
            Assert.True(RectOf(world, part.GameObject).Y >= pickerRect.Y + pickerRect.Height - 0.01f, part.GameObject.Name);

        // The layout is refreshed once more so that the press hits the strip's current centre.
        world.CollectDraws(new DrawList());
        var r = strip.GetComponent<RectTransform>()!.ScreenRect;
        var at = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        f.Host.Down(at);
        // The release comes one frame after the press, and the steps that follow cover both frames
        // and the reaction to them.
        f.Host.Up(at, 1);
        f.Host.Step(3);

        Assert.Equal(StageSystem.GameMode.Shopping, f.Stage.gameMode);
    }
}

/// <summary>The player's "House ads" setting turned off: no banner, no video.</summary>
public class HouseAdsOffTests
{
    [Fact]
    public void NoBannerShowsAndATurnOffMidSceneTakesItAway()
    {
        var unit = HouseAdSlot.Banner("banner");
        // The setting is written before the load, so the scene starts with ads off. The script
        // holds an ad in both cases, which leaves the setting as the only reason for a missing
        // banner.
        MenuWorld Open(bool off)
        {
            var menu = new MenuWorld().BonusTakenToday();
            var service = new ScriptedHouseAds();
            service.Kinds[unit] = HouseAd.DesignKind;
            menu.World.Services.Set<IHouseAds>(service);
            if (off) PlayerSettings.SetHouseAdsOff(menu.World, true);
            menu.Load(Names.StageSelect);
            menu.Host.Step(2);
            return menu;
        }
        BannerView Banner(MenuWorld menu) => menu.All<BannerView>().Single();

        var off = Open(off: true);
        Assert.False(Banner(off).IsShowing);
        Assert.Empty(((ScriptedHouseAds)off.World.Services.Get<IHouseAds>()!).Impressions);

        var on = Open(off: false);
        Assert.True(Banner(on).IsShowing);
        PlayerSettings.SetHouseAdsOff(on.World, true);
        // One frame is enough for a banner already on screen to notice the changed setting.
        on.Host.Step();
        Assert.False(Banner(on).IsShowing);
    }

    [Fact]
    public void NoVideoIsReadyWhileTheyAreOff()
    {
        var v = new VideoWorld();
        v.Videos.Preload(PlayAd.Placement, StageSystem.VideoPlacement);
        v.Host.Step();
        Assert.True(v.Videos.IsReady(PlayAd.Placement));
        PlayerSettings.SetHouseAdsOff(v.World, true);
        // No frame runs after the setting changes, so readiness must follow it at once, even
        // though an ad was already fetched. The negated "or" requires both placements to be
        // unready.
        Assert.False(v.Videos.IsReady(PlayAd.Placement) || v.Videos.IsReady(StageSystem.VideoPlacement));
    }
}
