using Tumble.Game.Scenes;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Look;
using Tumble.Game.Play;

namespace Tumble.Desktop.Tests;

/// <summary>
/// Where the game's own layout puts a UI element in the default 540 × 960 window, in the input
/// script's pixels (origin bottom left). The scene is built headless from the shipped content with an
/// empty save, so input scripts follow the layout instead of hard-coded guesses.
/// </summary>
public static class UiLayout
{
    /// <summary>The screen rect of the object at <paramref name="path"/> ("Parent/Child", first match by name) once the scene has run the frames.</summary>
    public static ScreenRect Of(string scene, string path, int frames = 1) =>
        Of(world => world.Scenes.LoadNow(scene), path, frames);

    /// <summary>As <see cref="Of(string, string, int)"/> for whatever <paramref name="build"/> puts into a fresh world.</summary>
    public static ScreenRect Of(Action<World> build, string path, int frames = 1)
    {
        var world = new World();
        world.Assets = new ContentAssetLoader(Path.Combine(Path.GetDirectoryName(TumbleProcess.Executable)!, "content"), world.Log);
        GameBootstrap.Register(world);
        build(world);
        var host = new HeadlessHost(world);
        host.Step(frames);
        // Laying out for drawing settles the layout groups before the rects are read.
        world.CollectDraws(new DrawList());
        return Find(world, path).GetComponent<RectTransform>()?.ScreenRect
               ?? throw new InvalidOperationException($"{path} has no rect transform");
    }

    /// <summary>
    /// How many Tab presses in a row move the key focus from where it is onto the button named
    /// <paramref name="target"/>, in the same headless world the rects come from.
    /// </summary>
    public static int TabsTo(World world, string target)
    {
        var focus = world.EventSystem.KeyFocus;
        for (int tabs = 1; tabs <= 50; tabs++)
        {
            focus.Move(1);
            if (focus.Focused?.GameObject.Name == target) return tabs;
        }
        throw new InvalidOperationException($"Tab never reaches {target}");
    }

    /// <summary>The result panel of a clear on a stage without stars, laid out without its star row as play shows it.</summary>
    public static void StarlessResultPanel(World world) =>
        world.Instantiate(ResultPanels.Result, UiKit.Canvas(world, Hud.CanvasName).Transform).GetComponent<ResultManager>()!.starRow!.SetActive(false);

    /// <summary>A fresh world of the shipped content with the game's scenes, as the executable makes it.</summary>
    public static (World World, HeadlessHost Host) Game()
    {
        var world = new World();
        world.Assets = new ContentAssetLoader(Path.Combine(Path.GetDirectoryName(TumbleProcess.Executable)!, "content"), world.Log);
        GameBootstrap.Register(world);
        return (world, new HeadlessHost(world));
    }

    private static GameObject Find(World world, string path)
    {
        var names = path.Split('/');
        var found = world.Find(names[0])?.Transform;
        for (int i = 1; i < names.Length && found != null; i++) found = found.Find(names[i]);
        return found?.GameObject ?? throw new InvalidOperationException($"no object at {path}");
    }
}
