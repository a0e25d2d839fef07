using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Stage;

namespace Tumble.Game.Tests.Menus;

/// <summary>
/// A world with the two menu scenes and a stand-in play scene, an in-memory store, a fixed clock and
/// captured log lines, stepped by a headless host. Assets come from the repository's content unless
/// a test gives its own.
/// </summary>
internal sealed class MenuWorld
{
    public const string PlayScene = "gameMain";
    public static readonly DateTime Today = new(2024, 5, 10, 9, 30, 0);

    private readonly DrawList _draws = new();

    public MenuWorld(IAssetLoader? assets = null)
    {
        World.Log.AddSink(Log);
        World.Assets = assets ?? RepoContent.Loader(World.Log);
        World.Store = Store;
        World.Time.Clock = Clock;
        World.Scenes.Register(Names.Title, TitleScene.Build);
        World.Scenes.Register(Names.StageSelect, StageSelectScene.Build);
        World.Scenes.Register(PlayScene, w => _ = new GameObject(w, "PlayStandIn"));
        Host = new HeadlessHost(World);
    }

    public World World { get; } = new();
    public HeadlessHost Host { get; }
    public MemoryKeyValueStore Store { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public FixedClock Clock { get; } = new(Today);

    /// <summary>Marks today's daily bonus as granted, so the panel keeps out of the way.</summary>
    public MenuWorld BonusTakenToday()
    {
        Store.SetInt("LastDay", Today.Year * 10000 + Today.Month * 100 + Today.Day);
        return this;
    }

    /// <summary>Stage 1 cleared once: from then on the daily bonus shows.</summary>
    public MenuWorld AfterFirstClear()
    {
        Store.SetInt(SaveKeys.Stage(1), EStageClearFlag.SetMaxPoint(EStageClearFlag.Opened, 3));
        return this;
    }

    public MenuWorld Load(string scene)
    {
        World.Scenes.LoadNow(scene);
        Host.Step();
        return this;
    }

    public T Single<T>() where T : class
    {
        var found = All<T>();
        Assert.Single(found);
        return found[0];
    }

    /// <summary>Components in every scene object and kept object, active or not.</summary>
    public List<T> All<T>() where T : class
    {
        var found = new List<T>();
        foreach (var root in World.Scenes.SceneRoots) root.GetComponentsInChildren(found, includeInactive: true);
        foreach (var root in World.Scenes.PersistentRoots) root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    public int CountNamed(string name)
    {
        int count = 0;
        foreach (var root in World.Scenes.PersistentRoots.Concat(World.Scenes.SceneRoots))
            if (root.Name == name && !root.IsDestroyed) count++;
        return count;
    }

    /// <summary>Presses and releases the pointer on the middle of a UI element, then lets the frame finish.</summary>
    public void Tap(Component target)
    {
        World.CollectDraws(_draws);
        var rect = target.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Host.Down(at);
        Host.Up(at, 1);
        Host.Step(2);
    }
}
