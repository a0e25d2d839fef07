/*
 * Checks the stage select's buttons for opening the editor and for deleting the saves. StageSelect
 * builds the menu with the development flag on or off and a known coin count. The tests tap
 * buttons by name, then look at the active scene, the visible objects and the stored coins.
 */
using Tumble.Engine;
using Tumble.Game.Scenes;

namespace Tumble.Game.Tests.Menus;

public sealed class MakerBarTests
{
    private static MenuWorld StageSelect(bool development)
    {
        var menus = new MenuWorld().BonusTakenToday();
        // The flag is set before Load, because the scene is built there.
        menus.World.DevelopmentBuild = development;
        menus.World.Scenes.Register(Names.MakeLevel, w => _ = new GameObject(w, "EditorStandIn"));
        // These coins are the evidence: 40 means the saves are untouched, 0 that they were
        // deleted.
        menus.Store.SetInt("Coin", 40);
        return menus.Load(Names.StageSelect);
    }

    /// <summary>
    /// All also returns inactive buttons, so a match may be hidden; Single throws unless exactly
    /// one button has the name.
    /// </summary>
    private static Button ButtonNamed(MenuWorld menus, string name) =>
        menus.All<Button>().Single(b => b.GameObject.Name == name);

    [Fact]
    public void EveryPlayerReachesTheEditorFromTheStageSelect()
    {
        var menus = StageSelect(development: false);
        menus.Tap(ButtonNamed(menus, "MakeButton"));
        Assert.Equal(Names.MakeLevel, menus.World.Scenes.ActiveScene);
    }

    [Fact]
    public void OnlyADevelopmentBuildShowsTheDeleteControl()
    {
        static bool Shown(MenuWorld menus) => menus.World.Find("Canvas")!.Transform.Find(Names.CreateModeOnly)!.GameObject.ActiveSelf;
        Assert.False(Shown(StageSelect(development: false)));
        Assert.True(Shown(StageSelect(development: true)));
    }

    [Fact]
    public void DeletingTheSavesAsksFirst()
    {
        var menus = StageSelect(development: true);
        var confirm = menus.World.Find("Canvas")!.Transform.Find("ConfirmDelete")!.GameObject;
        menus.Tap(ButtonNamed(menus, "DeleteSavesButton"));
        Assert.True(confirm.ActiveSelf);
        Assert.Equal(40, menus.Store.GetInt("Coin"));

        menus.Tap(ButtonNamed(menus, "NoButton"));
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(40, menus.Store.GetInt("Coin"));

        // Refusing closed the dialog, so it has to be opened again before YesButton can be tapped.
        menus.Tap(ButtonNamed(menus, "DeleteSavesButton"));
        menus.Tap(ButtonNamed(menus, "YesButton"));
        Assert.Equal(0, menus.Store.GetInt("Coin"));
        Assert.Equal(Names.StageSelect, menus.World.Scenes.ActiveScene);
    }
}
