using System.Numerics;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Maker;
using Tumble.Game.Scenes;

namespace Tumble.Desktop.Tests;

/// <summary>Where the editor's cells are on screen as it opens, built headless from the shipped content.</summary>
public sealed record EditorScreen(Camera Camera)
{
    public static EditorScreen Layout()
    {
        var world = new World();
        world.Assets = new ContentAssetLoader(Path.Combine(Path.GetDirectoryName(TumbleProcess.Executable)!, "content"), world.Log);
        GameBootstrap.Register(world);
        world.Scenes.LoadNow(Names.MakeLevel);
        new HeadlessHost(world).Step();
        return new EditorScreen(world.MainCamera!);
    }

    public Vector2 Cell(int x, int y)
    {
        var p = Camera.WorldToScreenPoint(MakerManager.CellPosition(x, y));
        return new Vector2(p.X, p.Y);
    }
}
