/*
 * Opens the stage select screen with a set clock and stored values, then checks which die the
 * daily bonus grants, what it stores and how its panel looks and moves. Daily holds the place in a
 * cycle of six, LastDay the date of the last grant as year, month and day in one number, and D1 to
 * D6 count the dice owned. The grant is decided while the scene loads, so Open and the later
 * visits set the clock and the store before calling Load.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Look;
using Tumble.Game.Scenes;

namespace Tumble.Game.Tests.Menus;

/// <summary>The daily bonus panel of the stage select screen, under a fixed clock.</summary>
public class DailyBonusTests
{
    /// <summary>
    /// Store keys in the order of the cycle, so the design granted for a Daily of n is at index n.
    /// </summary>
    private static readonly string[] Designs = ["D1", "D2", "D3", "D4", "D5", "D6"];

    private static MenuWorld Open(DateTime now, int daily, int lastDay)
    {
        var menu = new MenuWorld(new TextAssets());
        menu.Clock.Now = now;
        menu.Store.SetInt("Daily", daily);
        menu.Store.SetInt("LastDay", lastDay);
        menu.AfterFirstClear();
        // Each count starts at 2, so a grant shows as 3 and a count that was wrongly reset or
        // raised stands out too.
        foreach (var design in Designs) menu.Store.SetInt(design, 2);
        return menu.Load(Names.StageSelect);
    }

    /// <summary>
    /// Null when the visit brings no bonus, because the panel is then removed.
    /// </summary>
    private static DailyControl? Panel(MenuWorld menu) => menu.All<DailyControl>().FirstOrDefault();

    /// <summary>Each cell as E (collected, empty), S (today's reward, spinning) or L (locked).</summary>
    private static string Cells(DailyControl panel) => string.Concat(panel.Panels.Select(cell =>
    {
        bool reward = cell.GetImage!.ActiveSelf, locked = cell.LockImage!.ActiveSelf;
        // A reward counts as S once it has turned away from its resting rotation, so the caller
        // must let some frames pass first. A reward at rest, or one shown together with its lock,
        // gives a question mark and fails the comparison.
        return (reward, locked) switch
        {
            (false, false) => "E",
            (true, false) when cell.GetImage.Transform.LocalRotation != Quaternion.Identity => "S",
            (false, true) => "L",
            _ => "?",
        };
    }));

    private static int[] Counts(MenuWorld menu) => Designs.Select(d => menu.Store.GetInt(d)).ToArray();

    /// <summary>
    /// After the name come the clock, the stored Daily and LastDay, the expected cells, the design
    /// granted counted from 1, and the Daily stored afterwards. With Daily 3 and a grant yesterday,
    /// three cells are collected, the fourth spins, D4 is granted and 4 is stored. With Daily 5 the
    /// sixth is granted and the place wraps to 0. A gap in the days or an unusable value starts
    /// again at D1.
    /// </summary>
    public static TheoryData<string, DateTime, int, int, string, int, int> Grants => new()
    {
        { "first launch", new(2024, 5, 10, 9, 0, 0), 0, 0, "SLLLLL", 1, 1 },
        { "next day with Daily 3", new(2024, 5, 10, 9, 0, 0), 3, 20240509, "EEESLL", 4, 4 },
        { "late on the next day", new(2024, 5, 10, 23, 59, 0), 3, 20240509, "EEESLL", 4, 4 },
        { "next day with Daily 5 wraps", new(2024, 5, 10, 9, 0, 0), 5, 20240509, "EEEEES", 6, 0 },
        { "two days later restarts", new(2024, 5, 10, 9, 0, 0), 4, 20240508, "SLLLLL", 1, 1 },
        { "two calendar days within 48 hours restarts", new(2024, 5, 10, 0, 10, 0), 2, 20240508, "SLLLLL", 1, 1 },
        { "a month later restarts", new(2024, 6, 10, 9, 0, 0), 2, 20240510, "SLLLLL", 1, 1 },
        { "31 December to 1 January continues", new(2024, 1, 1, 0, 30, 0), 2, 20231231, "EESLLL", 3, 3 },
        { "28 February to 1 March of a leap year is two days", new(2024, 3, 1, 8, 0, 0), 2, 20240228, "SLLLLL", 1, 1 },
        { "month 13 is no date", new(2024, 5, 10, 9, 0, 0), 0, 20231301, "SLLLLL", 1, 1 },
        { "day 0 is no date", new(2024, 5, 10, 9, 0, 0), 0, 20230100, "SLLLLL", 1, 1 },
        { "31 April is no date", new(2024, 5, 10, 9, 0, 0), 0, 20240431, "SLLLLL", 1, 1 },
        { "a negative date is no date", new(2024, 5, 10, 9, 0, 0), 0, -5, "SLLLLL", 1, 1 },
        { "an absurd year is no date", new(2024, 5, 10, 9, 0, 0), 0, int.MaxValue, "SLLLLL", 1, 1 },
        { "a cycle place out of range starts over", new(2024, 5, 10, 9, 0, 0), 9, 20240509, "SLLLLL", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void GrantsTodaysDesignAndMovesAlongTheCycle(string name, DateTime now, int daily, int lastDay, string cells, int design, int nextDaily)
    {
        var menu = Open(now, daily, lastDay);
        // Gives the reward time to turn, so that Cells can tell it from one at rest.
        menu.Host.Step(30);

        var panel = Panel(menu);
        Assert.True(panel != null, name);
        Assert.Equal(cells, Cells(panel));
        var expected = Enumerable.Repeat(2, 6).ToArray();
        // The design is counted from 1 and the array from 0.
        expected[design - 1] = 3;
        Assert.Equal(expected, Counts(menu));
        Assert.Equal(nextDaily, menu.Store.GetInt("Daily"));
        // The date is packed into digits: 10 May 2024 gives 20240000 + 500 + 10 = 20240510.
        Assert.Equal(now.Year * 10000 + now.Month * 100 + now.Day, menu.Store.GetInt("LastDay"));
    }

    [Fact]
    public void TheGrantIsFlushedWhenThePanelIsMade()
    {
        var menu = new MenuWorld(new TextAssets()).AfterFirstClear();
        menu.World.Scenes.LoadNow(Names.StageSelect);
        // No frame has been stepped since the scene loaded, so the grant is saved without waiting
        // for the panel to appear or be closed.
        Assert.Equal(1, menu.Store.FlushCount);
        Assert.Equal(1, menu.Store.GetInt("D1"));
    }

    [Theory]
    [InlineData("later that day", "2024-05-10T23:00:00")]
    // Within a day of the last grant's midnight is the same day: a clock set back an hour across
    // midnight (a player travelling west) keeps the streak.
    [InlineData("an hour back across midnight", "2024-05-09T23:30:00")]
    [InlineData("just under a day back", "2024-05-09T00:00:01")]
    public void ASecondVisitOnTheSameDayRemovesThePanelAndChangesNothing(string name, string at)
    {
        // The last grant was on 10 May. The second case is 30 minutes before that day's midnight
        // and the third one second short of 24 hours before it, so both still count as the same
        // day.
        var menu = Open(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture), 3, 20240510);

        Assert.True(Panel(menu) == null, name);
        Assert.Null(menu.World.Find("DailyBonus"));
        Assert.Equal((3, 20240510), (menu.Store.GetInt("Daily"), menu.Store.GetInt("LastDay")));
        Assert.Equal([2, 2, 2, 2, 2, 2], Counts(menu));
    }

    [Fact]
    public void AClockSetBackRestartsTheCycleButNeverGrantsAgainBeforeTheLastDayHasPassed()
    {
        // This is 39 hours before the midnight of the last grant, more than the one day allowed.
        // The place in the cycle goes back to 0, but LastDay stays, which holds back further
        // grants until that date is over.
        var menu = Open(new DateTime(2024, 5, 8, 9, 0, 0), 3, 20240510);

        Assert.Null(Panel(menu));
        Assert.Equal(0, menu.Store.GetInt("Daily"));
        Assert.Equal(20240510, menu.Store.GetInt("LastDay"));
        Assert.Equal([2, 2, 2, 2, 2, 2], Counts(menu));

        // The clock has caught up with the day already granted, which must not pay out a second
        // time.
        menu.Clock.Now = new DateTime(2024, 5, 10, 20, 0, 0);
        menu.Load(Names.StageSelect);
        Assert.Null(Panel(menu));
        Assert.Equal([2, 2, 2, 2, 2, 2], Counts(menu));

        // The first day after the stored one grants again, and from D1, since the streak was lost
        // when the clock went back.
        menu.Clock.Now = new DateTime(2024, 5, 11, 7, 0, 0);
        menu.Load(Names.StageSelect);
        Assert.Equal("SLLLLL", Cells(Panel(menu)!));
        Assert.Equal([3, 2, 2, 2, 2, 2], Counts(menu));
        Assert.Equal(20240511, menu.Store.GetInt("LastDay"));
    }

    [Fact]
    public void BeforeTheFirstClearThereIsNoBonusAndAfterItTheLineSaysWhatTodaysDieDoes()
    {
        // This world is loaded without AfterFirstClear, and no die may be counted for the visit.
        var first = new MenuWorld(new TextAssets()).Load(Names.StageSelect);
        Assert.Null(Panel(first));
        Assert.All(Designs, d => Assert.Equal(0, first.Store.GetInt(d)));

        var menu = Open(new DateTime(2024, 5, 10, 9, 0, 0), 0, 0);
        var line = Panel(menu)!.hint!.Text;
        Assert.Equal("Today's die: stops after 1 cell; each roll uses up one. Come back tomorrow for the next!", line);
    }

    [Fact]
    public void ThePanelPopsInAfterASecondAndClosingShrinksAndRemovesIt()
    {
        var menu = Open(new DateTime(2024, 5, 10, 9, 0, 0), 0, 0);
        var panel = Panel(menu)!;
        var shade = menu.World.Find("DailyBonus")!.GetComponent<Image>()!;
        float fullDim = UiKit.ShadeColor.A;
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);

        menu.Host.Step(58); // just under 1 s since the panel was made
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        // The dim waits for the card rather than darken an empty screen.
        Assert.Equal(0f, shade.Color.A);
        // 78 frames in all, about 1.3 seconds, by which time both the card and the dim have
        // reached their full values.
        menu.Host.Step(20);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(fullDim, shade.Color.A, 3);

        menu.Tap(menu.World.Find("CloseButton")!.GetComponent<Button>()!);
        // After 17 frames the card has shrunk to almost nothing but still exists. Its removal
        // follows the end of the shrinking and is checked 8 frames later.
        menu.Host.Step(17);
        Assert.True(panel.Transform.LocalScale.X < 0.01f);
        Assert.False(panel.GameObject.IsDestroyed);
        menu.Host.Step(8);
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.True(shade.GameObject.IsDestroyed);
        // Its end stops every tween, the spinning reward's among them.
        Assert.Equal(0, menu.World.Tweens.Count);
        Assert.Equal(Names.StageSelect, menu.World.Scenes.ActiveScene);
    }
}
