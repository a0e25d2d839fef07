/*
 * Checks the stage select screen from saved data to what the player sees and can press. Open fills
 * a MenuWorld's store, loads the scene and steps it once; tests then read the buttons through the
 * small helpers or tap them. A stage's saved word holds star bits in its lowest three bits, the
 * opened bit with value 8, and the best points from bit 8 up. Most expectations follow the shipped
 * stage count, while tests with their own assets fix the number of stages.
 */
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Online;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Stage;

namespace Tumble.Game.Tests.Menus;

/// <summary>The stage select screen over the shipped stages (s01 to s30) or a small set of its own.</summary>
public class StageSelectTests
{
    private static readonly string[] ThreeStages = ["s01", "s02", "s03"];

    /// <summary>
    /// The order matters: the bonus is marked as taken so its panel cannot cover the buttons, then
    /// setUp writes its values, and only then is the scene loaded, which reads them.
    /// </summary>
    private static MenuWorld Open(Action<MenuWorld>? setUp = null, IAssetLoader? assets = null)
    {
        var menu = new MenuWorld(assets).BonusTakenToday();
        setUp?.Invoke(menu);
        return menu.Load(Names.StageSelect);
    }

    /// <summary>
    /// Gives every name the same tiny stage text, for tests where only the number and names of the
    /// stages count.
    /// </summary>
    private static TextAssets Stages(params string[] names)
    {
        var assets = new TextAssets();
        foreach (var name in names) assets.Add(name, "1 1 2\n00");
        return assets;
    }

    /// <summary>
    /// Counted from the repository, so the expectations grow as stages are added. FirstTenThen
    /// needs at least ten, because Enumerable.Repeat throws on a negative count.
    /// </summary>
    private static readonly int Shipped = RepoContent.StageFiles().Count();

    private static StageBtnCtrl Control(MenuWorld menu) => menu.Single<StageBtnCtrl>();

    /// <summary>The first ten as given, then the same value for every further shipped stage.</summary>
    private static T[] FirstTenThen<T>(T[] firstTen, T rest) => [.. firstTen, .. Enumerable.Repeat(rest, Shipped - firstTen.Length)];

    private static bool IsOpen(StageSelBtnClick button) => button.GetComponent<Button>()!.Interactable;

    private static string Number(StageSelBtnClick button) => button.GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// Reads the sprite even where the star image itself is hidden, as on a stage without stars.
    /// </summary>
    private static string? StarSprite(StageSelBtnClick button) => button.StarImage!.ActiveSprite?.Name;

    private static bool HasTrophy(StageSelBtnClick button) => button.Trophy!.ActiveSelf;

    // A window wider than tall lays the shipped stages out in three rows of ten, a tall one in fours;
    // turning the window over lays them out again.
    [Fact]
    public void TheGridTakesMoreColumnsInAWindowWiderThanTall()
    {
        var menu = Open(m => (m.World.Screen.Width, m.World.Screen.Height) = (1280, 720));
        var buttons = Control(menu).btnList;
        // Reads the rectangle afresh on each call, so the same helper serves before and after the
        // window is turned. Equal Y values mean the same row.
        float Row(int i) => buttons[i].GetComponent<RectTransform>()!.ScreenRect.Y;
        Assert.Equal(Row(0), Row(9));
        Assert.NotEqual(Row(9), Row(10));

        (menu.World.Screen.Width, menu.World.Screen.Height) = (540, 960);
        menu.Host.Step(2);
        Assert.Equal(Row(0), Row(3));
        Assert.NotEqual(Row(3), Row(4));
    }

    [Fact]
    public void PressingALockedStageSaysWhichStageOpensItAndGoesNowhere()
    {
        var menu = Open();
        var notice = menu.Single<Notice>();
        // Index 3 is stage 4, the first one locked on a new save.
        menu.Tap(Control(menu).btnList[3]);

        Assert.Equal("Clear stage 3 to open stage 4", notice.Shown);
        Assert.Equal(Names.StageSelect, menu.World.Scenes.ActiveScene);
        // Waits out the notice's full time at 60 frames a second, with two frames to spare.
        menu.Host.Step((int)(Notice.Seconds * 60) + 2);
        Assert.Equal("", notice.Shown);
    }

    [Fact]
    public void OnFirstLaunchStagesOneToThreeAreOpenWithNoStarsAndTheRestLocked()
    {
        var menu = Open();
        var buttons = Control(menu).btnList;

        Assert.Equal(Shipped, buttons.Count);
        // 127 is 0x7F, the seven lowest bits: the designs owned from the start.
        Assert.Equal(127, menu.Store.GetInt("HaveDice"));
        for (int n = 1; n <= 3; n++) Assert.Equal(8, menu.Store.GetInt("Stage" + n));
        for (int i = 0; i < buttons.Count; i++)
        {
            bool open = i < 3;
            Assert.Equal(open, IsOpen(buttons[i]));
            // A locked button carries stage number 0 and an empty label instead of its real
            // number.
            Assert.Equal(open ? i + 1 : 0, buttons[i].StageNo);
            Assert.Equal(open ? (i + 1).ToString() : "", Number(buttons[i]));
            Assert.Equal(!open, buttons[i].LockMark!.ActiveSelf);
            Assert.Equal("sprite/stars_0", StarSprite(buttons[i]));
            Assert.False(HasTrophy(buttons[i]));
        }
        Assert.Equal(new int[Shipped], Control(menu).scoreList);
    }

    [Theory]
    [InlineData(0, 0x7F)]
    [InlineData(0x300, 0x37F)]
    [InlineData(0x7F, 0x7F)]
    public void OwnedDesignsKeepTheirBitsAndGainTheFirstSeven(int saved, int expected)
    {
        // The first seven bits are added with OR, never written over the saved value: 0x300
        // becomes 0x37F.
        var menu = Open(m => m.Store.SetInt("HaveDice", saved));
        Assert.Equal(expected, menu.Store.GetInt("HaveDice"));
    }

    [Theory]
    [InlineData(false, new[] { true, true, true, true, false, true, false, false, false, true })]
    [InlineData(true, new[] { true, true, true, true, true, true, true, true, true, true })]
    public void SavedStatusWordsGiveStarsAndBestPointsAndTheDevelopmentFlagOpensAll(bool development, bool[] open)
    {
        var menu = Open(m =>
        {
            m.World.DevelopmentBuild = development;
            // 8 is the opened bit, 7 sets all three star bits and 300 is the best score, so the
            // button shows stars_3 and the score list 300. The stars shown are the number of star
            // bits set: 1 gives one star, 3 gives two.
            m.Store.SetInt("Stage2", 8 | 7 | (300 << 8));
            m.Store.SetInt("Stage4", 8 | 1);
            // Any non-zero word counts as opened, even one that lost its Opened bit.
            m.Store.SetInt("Stage6", 3 | (40 << 8));
            m.Store.SetInt("Stage10", 8 | 3);
        });
        var control = Control(menu);
        var buttons = control.btnList;
        // Stages after the tenth have nothing saved, so they are open only in a development build.
        // Stars and points below are the same in both runs.
        open = FirstTenThen(open, development);

        Assert.Equal(open, buttons.Select(IsOpen).ToArray());
        Assert.Equal(open.Select((o, i) => o ? (i + 1).ToString() : "").ToArray(), buttons.Select(Number).ToArray());
        string[] stars = FirstTenThen(["stars_0", "stars_3", "stars_0", "stars_1", "stars_0", "stars_2", "stars_0", "stars_0", "stars_0", "stars_2"], "stars_0");
        Assert.Equal(stars.Select(s => "sprite/" + s).ToArray(), buttons.Select(StarSprite).ToArray());
        Assert.Equal(FirstTenThen([0, 300, 0, 0, 0, 40, 0, 0, 0, 0], 0), control.scoreList);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(5, false)]
    public void PressingAnOpenStageStoresItsNumberAndPlaysItWhileALockedOneDoesNothing(int stage, bool plays)
    {
        var menu = Open();

        // Stage 2 is open from the start and stage 5 is not. After the locked press StageNo still
        // reads 0, so nothing was stored.
        menu.Tap(Control(menu).btnList[stage - 1]);

        Assert.Equal(plays ? stage : 0, menu.Store.GetInt("StageNo"));
        Assert.Equal(plays ? MenuWorld.PlayScene : Names.StageSelect, menu.World.Scenes.ActiveScene);
    }

    [Fact]
    public void TheStageIsStoredBeforeTheSwitchAndNotFlushed()
    {
        var menu = Open();
        var button = Control(menu).btnList[2];
        int flushes = menu.Store.FlushCount;

        // Click is called directly, without stepping the host as Tap does, so the switch is still
        // pending when the stored number is checked.
        button.Click();

        Assert.Equal(3, menu.Store.GetInt("StageNo"));
        Assert.True(menu.World.Scenes.SwitchPending);
        Assert.Equal(flushes, menu.Store.FlushCount);
    }

    [Fact]
    public void TheHomeButtonLeadsToTheTitle()
    {
        var menu = Open();
        menu.Tap(menu.World.Find("HomeButton")!.GetComponent<Button>()!);
        Assert.Equal(Names.Title, menu.World.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(123456, "99999", 99999)]
    [InlineData(100000, "99999", 99999)]
    [InlineData(99999, "99999", 99999)]
    [InlineData(0, "0", 0)]
    [InlineData(-5, "0", -5)]
    public void TheCoinTotalIsCappedAndNeverShownNegative(int saved, string shown, int stored)
    {
        var menu = Open(m => m.Store.SetInt("Coin", saved));

        // The cap is also written back, so 123456 becomes 99999 in the store. A negative total is
        // only hidden: -5 shows as 0 and stays -5.
        Assert.Equal(shown, menu.Single<StageSelTotalCoinMan>().GetComponent<Label>()!.Text);
        Assert.Equal(stored, menu.Store.GetInt("Coin"));
    }

    /// <summary>
    /// Each row holds the online bests, the log lines expected and the trophies expected. A trophy
    /// needs saved &gt;= online, so 150 against 150 earns one and 150 against 151 does not; 0
    /// against 0 counts too. Online values beyond the three stages are ignored, and stages without
    /// a value get no line and no trophy.
    /// </summary>
    public static TheoryData<int[], string[], bool[]> OnlineLists => new()
    {
        // saved best points of stages 1 to 3 are 120, 150 and 0
        { [150, 150, 1], ["stg0 scr=120 max=150", "stg1 scr=150 max=150", "stg2 scr=0 max=1"], [false, true, false] },
        { [119, 151, 0], ["stg0 scr=120 max=119", "stg1 scr=150 max=151", "stg2 scr=0 max=0"], [true, false, true] },
        { [100, 100, 100, 100, 100], ["stg0 scr=120 max=100", "stg1 scr=150 max=100", "stg2 scr=0 max=100"], [true, true, false] },
        { [120], ["stg0 scr=120 max=120"], [true, false, false] },
        { [], [], [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(OnlineLists))]
    public void TrophiesMarkStagesWhoseSavedBestReachesTheOnlineBest(int[] online, string[] lines, bool[] trophies)
    {
        var menu = Open(m =>
        {
            m.Store.SetInt("Stage1", 8 | (120 << 8));
            m.Store.SetInt("Stage2", 8 | (150 << 8));
        }, Stages(ThreeStages));
        var control = Control(menu);

        // Hands over the online list directly, as if the answer had just arrived. The log numbers
        // stages from 0, so stg0 is stage 1.
        control.GetDataAct([.. online]);

        Assert.Equal(lines, menu.Log.Lines.Where(l => l.StartsWith("stg", StringComparison.Ordinal)).ToArray());
        Assert.Equal(trophies, control.btnList.Select(HasTrophy).ToArray());
    }

    [Fact]
    public void AnOnlineAnswerAfterTheScreenWasLeftIsIgnored()
    {
        var menu = Open(assets: Stages(ThreeStages));
        var control = Control(menu);
        // The control outlives its scene only through the reference held here. A late answer must
        // then do nothing, not even log.
        menu.World.Scenes.LoadNow(Names.Title);

        control.GetDataAct([0, 0, 0]);

        Assert.DoesNotContain(menu.Log.Lines, l => l.StartsWith("stg", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "s01", "s02", "s03", "s04" }, 4)]
    [InlineData(new[] { "s01", "s02", "s04", "s05" }, 2)]
    [InlineData(new[] { "s02", "s03" }, 0)]
    [InlineData(new string[0], 0)]
    public void TheButtonsFollowTheUnbrokenRunOfStageAssetsFromS01(string[] assets, int buttons)
    {
        var menu = Open(assets: Stages(assets));

        // Counting stops at the first gap: with s03 missing, s04 and s05 are not reached and two
        // buttons remain. Without s01 there are none.
        Assert.Equal(buttons, Control(menu).btnList.Count);
        Assert.Equal(buttons, menu.World.Find("Stages")!.Transform.ChildCount);
        // The starting designs and the three open stages are saved even when there are no buttons
        // to show.
        Assert.Equal(127, menu.Store.GetInt("HaveDice"));
        for (int n = 1; n <= 3; n++) Assert.Equal(8, menu.Store.GetInt("Stage" + n));
    }

    [Fact]
    public void StageAssetNamesHaveTwoDigitsAtLeast()
    {
        Assert.Equal(["s01", "s09", "s10", "s99", "s100"], new[] { 1, 9, 10, 99, 100 }.Select(StageNames.Of).ToArray());
    }
}
