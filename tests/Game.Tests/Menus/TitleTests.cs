/*
 * Checks the title scene: its content, keys, notices about saving, and the ways out to the stage
 * select or the desktop. Most tests load it through MenuWorld, setting store flags beforehand
 * where the scene must start with them, then tap buttons or script keys and step the host. The
 * last test needs no scene and times the rolling die alone in a bare world.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Look;
using Tumble.Game.Scenes;

namespace Tumble.Game.Tests.Menus;

public class TitleTests
{
    [Theory]
    [InlineData("title")]
    [InlineData("stageSelect")]
    public void EveryAssetOfTheMenuScenesIsFound(string scene)
    {
        // Uses the repository's real content, so a missing asset shows up as a log line or an
        // empty mesh or clip. Inactive objects are searched as well.
        var menu = new MenuWorld().Load(scene);

        // Nothing is missing; the stage list ends at the first stage text that does not exist, which is no error.
        Assert.Empty(menu.Log.Lines);
        Assert.All(menu.All<MeshFilter>(), f => Assert.NotNull(f.Mesh));
        Assert.All(menu.All<AudioSource>(), s => Assert.NotNull(s.Clip));
    }

    [Fact]
    public void TheTitleShowsTheNameALitDieAndLeadsToTheStageSelect()
    {
        var menu = new MenuWorld().Load(Names.Title);

        Assert.Contains(menu.All<Label>(), l => l.Text == "Tumble");
        Assert.NotNull(menu.World.MainCamera);
        Assert.Single(menu.All<DirectionalLight>());
        var die = menu.Single<RollingDie>().GameObject;
        Assert.Equal("tex/dice_color", die.GetComponent<MeshRenderer>()!.SharedMaterial.MainTexture!.Name);
        Assert.Equal(Names.StageSelect, menu.Single<GameSystem>().NextScene);
        var camera = menu.World.MainCamera!;
        // The middle of the die's path, half a unit up, must appear in the middle band of the
        // screen: on a height of 720, between 252 and 468.
        var onScreen = camera.WorldToScreenPoint(new Vector3(0f, 0.5f, 0f));
        Assert.InRange(onScreen.Y / menu.World.Screen.Height, 0.35f, 0.65f);
    }

    [Fact]
    public void TheFirstTabOnTheTitleFocusesStart()
    {
        var menu = new MenuWorld().Load(Names.Title);
        var keys = new ScriptedKeys();
        menu.World.Keyboard.Source = keys;
        menu.Host.Step();
        // The key is scripted for the coming frame, so it has to be added before the step that
        // reads it.
        keys.Add(menu.Host.NextFrame, Key.Tab, true);
        menu.Host.Step();
        Assert.Equal("StartButton", menu.World.EventSystem.KeyFocus.Focused?.GameObject.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTitleSaysQuietlyWhenProgressCannotBeSaved(bool cannotSave)
    {
        var menu = new MenuWorld();
        // Set before loading, so the title is built with the flag already in place.
        menu.Store.CannotSave = cannotSave;
        menu.Load(Names.Title);

        var notice = menu.All<Label>().Where(l => l.Text == TitleScene.CannotSaveNotice).ToList();
        Assert.Equal(cannotSave ? 1 : 0, notice.Count);
    }

    [Fact]
    public void WhileTheSavedProgressIsHeldElsewhereTheTitleSaysSoKeepsTryingAndPlayWaitsForIt()
    {
        var menu = new MenuWorld();
        menu.Store.Unread = true;
        menu.Load(Names.Title);
        // Looks the button up again on each call, and so also fails if the title is no longer the
        // loaded scene.
        Button Start() => menu.All<Button>().Single(b => b.GameObject.Name == "StartButton");
        bool Noticed() => menu.All<Label>().Any(l => l.Text == TitleScene.UnreadNotice);

        menu.Tap(Start());
        // Stays locked out for three whole waiting periods: pressing Start must not leave the
        // title, and the notice must remain.
        menu.Host.Step((int)(3 * SavedProgressWait.Seconds * 60));
        Assert.Equal(Names.Title, menu.World.Scenes.ActiveScene);
        Assert.True(Noticed());
        Assert.DoesNotContain(menu.All<Label>(), l => l.Text == TitleScene.CannotSaveNotice);

        menu.Store.Unread = false;
        // One more period, with two frames to spare, is enough for the next try to succeed and
        // clear the notice. Start then works when pressed again.
        menu.Host.Step((int)(SavedProgressWait.Seconds * 60) + 2);
        Assert.False(Noticed());
        menu.Tap(Start());
        Assert.Equal(Names.StageSelect, menu.World.Scenes.ActiveScene);
    }

    [Fact]
    public void TheQuitButtonAndEscOnTheTitleEndTheGame()
    {
        var menu = new MenuWorld().Load(Names.Title);
        menu.Tap(menu.All<Button>().Single(b => b.GameObject.Name == "QuitButton"));
        Assert.True(menu.World.QuitRequested);

        // A second world is needed because the first has already asked to quit, which would hide
        // whether Escape does so too.
        var again = new MenuWorld().Load(Names.Title);
        var keys = new ScriptedKeys();
        again.World.Keyboard.Source = keys;
        keys.Add(again.Host.NextFrame, Key.Escape, true);
        again.Host.Step(2);
        Assert.True(again.World.QuitRequested);
        Assert.Equal(Names.Title, again.World.Scenes.ActiveScene);
    }

    [Fact]
    public void TheDieTipsOverOneEdgeACellAtATimeAndComesBackRoundAgain()
    {
        var world = new World();
        var die = new GameObject(world, "Die");
        var roll = die.AddComponent<RollingDie>();
        roll.StartX = -1f;
        roll.EndX = 1f;
        roll.TipSeconds = 0.4f;
        roll.RestSeconds = 0.2f;
        // Frames of 0.05 s make one rest and tip, 0.2 + 0.4 = 0.6 s, exactly 12 frames.
        var host = new HeadlessHost(world, 0.05f);
        host.Step();
        Assert.Equal(new Vector3(-1f, 0.5f, 0f), die.Transform.Position);

        // Half way through the tip (0.4 s in) it stands on its edge, half way to the next cell.
        host.Step(7);
        // Eight frames have passed, 0.4 s: the rest of 0.2 s and half of the tip. Standing on its
        // edge, the unit die has its centre at half its diagonal, √0.5 or about 0.71.
        Assert.Equal(-0.5f, die.Transform.Position.X, 0.02f);
        Assert.Equal(MathF.Sqrt(0.5f), die.Transform.Position.Y, 0.02f);

        // Landed at 0.6 s and every 0.6 s after; past the end it starts again at the start.
        var cells = new List<float>();
        var ups = new List<Vector3>();
        // Four more frames make 12, the first landing. The loop then samples once per cycle, and
        // rounding removes the small float errors.
        host.Step(4);
        for (int i = 0; i < 4; i++)
        {
            cells.Add(MathF.Round(die.Transform.Position.X));
            ups.Add(Rotations.Round(die.Transform.Up));
            host.Step(12);
        }
        // The three cells are -1, 0 and 1, so the third landing is back at -1. The quarter turns
        // carry on across that jump, and the fourth brings the first top face up again.
        Assert.Equal([0f, 1f, -1f, 0f], cells);
        // Tipping toward +x carries the top face over to the +x side, then down.
        Assert.Equal([Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitY], ups);
    }
}
