using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Maker;
using Tumble.Game.Scenes;

namespace Tumble.Game.Tests.Maker;

/// <summary>
/// The game's scenes over the repository's content, opened on the editor, with a hand-over holder
/// of the world's own (so these tests run beside the others), stepped headless at 540 × 960.
/// </summary>
internal sealed class EditorWorld
{
    private readonly DrawList _draws = new();

    public EditorWorld(string handOver = "", Action<World>? before = null)
    {
        World.Assets = RepoContent.Loader(World.Log);
        World.Log.AddSink(Log);
        Hand = MapStatic.GiveOwn(World);
        Hand.Text = handOver;
        before?.Invoke(World);
        GameBootstrap.Register(World);
        Host = new HeadlessHost(World);
        World.Keyboard.Source = Keys;
        World.Scenes.LoadNow(Names.MakeLevel);
        Host.Step();
    }

    public World World { get; } = new();
    public HeadlessHost Host { get; }
    public MapStatic Hand { get; }
    public ScriptedKeys Keys { get; } = new();
    public MemoryLogSink Log { get; } = new();

    public MakerManager Maker => World.Find("MakerManager")!.GetComponent<MakerManager>()!;
    public Camera Camera => World.MainCamera!;

    /// <summary>Where the centre of a cell is on screen now.</summary>
    public Vector2 ScreenOf(int x, int y)
    {
        var p = Camera.WorldToScreenPoint(MakerManager.CellPosition(x, y));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A press and release at one point, one frame apart, and the frames that carry them out.</summary>
    public void Press(Vector2 at)
    {
        Host.Down(at);
        Host.Up(at, 1);
        Host.Step(2);
    }

    /// <summary>Ctrl held, the key pressed and released, and Ctrl let go.</summary>
    public void Shortcut(Key key)
    {
        long at = Host.NextFrame;
        Keys.Add(at, Key.Control, true);
        Keys.Add(at + 1, key, true);
        Keys.Add(at + 2, key, false);
        Keys.Add(at + 2, Key.Control, false);
        Host.Step(3);
    }

    public void Paint(int index, params (int X, int Y)[] cells)
    {
        Maker.ButtonPush(index);
        foreach (var (x, y) in cells) Press(ScreenOf(x, y));
    }

    /// <summary>Clicks the tool bar's button with this caption, as a player would.</summary>
    public void Click(string caption)
    {
        World.CollectDraws(_draws);
        var rect = World.Find("Canvas")!.Transform.Find(caption + "Button")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Press(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
    }

    /// <summary>The frames of the pause the editor waits for before it solves a drawing.</summary>
    public int PauseFrames => (int)MathF.Ceiling(LiveVerdict.Pause / Host.FixedStep) + 1;

    /// <summary>Steps past the editor's pause, waits for the solver's answer on its worker and the frame that shows it.</summary>
    public void AwaitVerdict()
    {
        Host.Step(PauseFrames);
        // A quick solve may be over, and its answer taken, within the frame that started it.
        var solving = Maker.Live.Solving;
        if (solving != null) Assert.True(solving.Wait(TimeSpan.FromSeconds(30)), "the solve never ended");
        Host.Step();
        Assert.NotEqual(LiveVerdict.Working, Maker.Live.Now.Line);
    }

    /// <summary>The drawn cells, as (x, y, index).</summary>
    public List<(int X, int Y, int Index)> Drawing()
    {
        var cells = new List<(int, int, int)>();
        for (int x = 0; x < MakerManager.W; x++)
            for (int y = 0; y < MakerManager.H; y++)
                if (Maker.mapdata[x, y] != 0) cells.Add((x, y, Maker.mapdata[x, y]));
        return cells;
    }

    public T Single<T>(string objectName) where T : class => World.Find(objectName)!.GetComponent<T>()!;
}
