/*
 * Checks what GameSystem.GameStart reports before it leaves the title, and that reporting trouble
 * does not stop play. Most tests build a bare world through Title, register an analytics service
 * and call GameStart directly; one taps the real start button in a MenuWorld that has none
 * registered. GameStart sends a playStart event and a login event, then leaves a scene switch
 * pending for the next frame. The last test leaves the scene out and checks the file that
 * JsonLinesAnalytics writes.
 */
using System.Text.Json;
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Platform;
using Tumble.Game.Look;
using Tumble.Game.Scenes;

namespace Tumble.Game.Tests.Menus;

/// <summary>The title's start control: the report of how far the player has got, then the switch.</summary>
public class GameStartTests
{
    private sealed class RecordingAnalytics : IAnalytics
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Sorting by key fixes the text whatever order the parameters arrive in: coin comes before
        /// level.
        /// </summary>
        public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
            Events.Add(name + " " + string.Join(" ", parameters.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));

        public void LogLogin(long level, long price) => Events.Add($"login level={level} price={price}");
    }

    /// <summary>
    /// Saves the given values before GameSystem exists, and registers an empty scene named "next"
    /// so that the switch has somewhere to go.
    /// </summary>
    private static (World World, GameSystem System) Title(params (string Key, int Value)[] saved)
    {
        var world = new World();
        foreach (var (key, value) in saved) world.Store.SetInt(key, value);
        world.Scenes.Register("next", _ => { });
        var system = new GameObject(world, "GameSystem").AddComponent<GameSystem>();
        system.NextScene = "next";
        return (world, system);
    }

    /// <summary>
    /// Saved stage values with the level expected from them, which is the unbroken run counted from
    /// Stage1. With Stage4 missing, Stage5 adds nothing and the level stays 3; without Stage1 it is
    /// 0. Stage2 = 256 has the 8 bit clear and still counts, so the run does not hang on that bit
    /// alone.
    /// </summary>
    public static TheoryData<(string, int)[], int> Runs => new()
    {
        { [], 0 },
        { [("Stage1", 8), ("Stage2", 8), ("Stage3", 8)], 3 },
        { [("Stage1", 8), ("Stage2", 8), ("Stage3", 8), ("Stage5", 8)], 3 },
        { [("Stage1", 8 | 7 | (500 << 8)), ("Stage2", 256)], 2 },
        { [("Stage2", 8), ("Stage3", 8)], 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ReportsTheRunOfOpenedStagesAndTheCoinsThenSwitches((string, int)[] stages, int level)
    {
        var (world, system) = Title([.. stages, ("Coin", 250)]);
        var analytics = new RecordingAnalytics();
        world.Services.Set<IAnalytics>(analytics);

        system.GameStart();

        // The login event carries the coin count as its price, hence 250 in both lines.
        Assert.Equal([$"playStart coin=250 level={level}", $"login level={level} price=250"], analytics.Events);
        Assert.True(world.Scenes.SwitchPending);
        // GameStart only leaves the switch pending; the scene becomes active during a step.
        new HeadlessHost(world).Step();
        Assert.Equal("next", world.Scenes.ActiveScene);
    }

    [Fact]
    public void WithoutAnAnalyticsServiceTheEventsGoToTheLog()
    {
        // The tap leads on to the stage select, so the bonus is marked as taken to keep its panel
        // away. No stage or coin is saved, hence the zeros in the log.
        var menu = new MenuWorld().BonusTakenToday().Load(Names.Title);

        menu.Tap(menu.World.Find("StartButton")!.GetComponent<Button>()!);

        Assert.Contains("analytics: playStart level=0, coin=0", menu.Log.Lines);
        Assert.Contains("analytics: login level=0 price=0", menu.Log.Lines);
        Assert.Equal(Names.StageSelect, menu.World.Scenes.ActiveScene);
    }

    [Fact]
    public void AnAnalyticsFileThatCannotBeWrittenIsLoggedAndPlayGoesOn()
    {
        var folder = Directory.CreateTempSubdirectory("tumble-analytics-");
        try
        {
            var (world, system) = Title();
            var log = new MemoryLogSink();
            world.Log.AddSink(log);
            // A folder where the file should be: every write fails.
            world.Services.Set<IAnalytics>(new JsonLinesAnalytics(folder.FullName));

            system.GameStart();

            Assert.True(world.Scenes.SwitchPending);
            // One failure line is expected, although GameStart has two events to report.
            Assert.Single(log.Lines, l => l.StartsWith("analytics failed: ", StringComparison.Ordinal));
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void TheAnalyticsFileGetsOneJsonLinePerEventAppendedInUtc()
    {
        var folder = Directory.CreateTempSubdirectory("tumble-analytics-");
        try
        {
            // The logs folder does not exist yet, so the writer has to create it.
            var path = Path.Combine(folder.FullName, "logs", "analytics.jsonl");
            var clock = new FixedClock(new DateTime(2024, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc));
            new JsonLinesAnalytics(path, () => clock.UtcNow).CustomEvent("playStart", new Dictionary<string, object> { ["level"] = 3, ["coin"] = 120 });
            // A second instance on the same path must add to the file; if it started the file
            // afresh, only the login line would be left.
            new JsonLinesAnalytics(path, () => clock.UtcNow).LogLogin(3, 120);

            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            using var start = JsonDocument.Parse(lines[0]);
            using var login = JsonDocument.Parse(lines[1]);
            Assert.Equal("2024-01-02T03:04:05.678Z", start.RootElement.GetProperty("time").GetString());
            Assert.Equal("playStart", start.RootElement.GetProperty("event").GetString());
            Assert.Equal(3, start.RootElement.GetProperty("params").GetProperty("level").GetInt32());
            Assert.Equal(120, start.RootElement.GetProperty("params").GetProperty("coin").GetInt32());
            Assert.Equal("login", login.RootElement.GetProperty("event").GetString());
            Assert.Equal(120, login.RootElement.GetProperty("params").GetProperty("price").GetInt64());
            // 0xEF is the first byte of a UTF-8 byte order mark, which can trip a JSON parser on
            // the first line. ReadAllLines drops such a mark, so the raw bytes are checked.
            Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);
        }
        finally { folder.Delete(recursive: true); }
    }
}
