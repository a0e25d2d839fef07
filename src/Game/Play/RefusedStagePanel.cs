using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Look;

namespace Tumble.Game.Play;

/// <summary>
/// What the play screen shows in place of a board whose stage text was refused: the reader's reason
/// (with its line and column) and the way back to where the stage came from.
/// </summary>
public static class RefusedStagePanel
{
    public const string Name = "RefusedStage";
    public const string Heading = "This stage cannot be played";
    public const string BackToEditor = "Back to the editor";
    public const string Back = "Back";

    /// <summary>Shows the panel, once: a retry of the same text finds it already there.</summary>
    public static GameObject Show(StageSystem stage, string reason)
    {
        if (stage.UIcanvas?.Transform.Find(Name) is { } shown) return shown.GameObject;
        var world = stage.World;
        var root = UiKit.Overlay(world, Name, stage.UIcanvas?.Transform);
        UiKit.Shade("Shade", root.Transform);
        var panel = UiKit.Panel("Panel", root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(940, 820)).Transform;
        UiKit.Text("Heading", panel, Heading, 66f, UiKit.Ink, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(860, 110), bold: true);
        UiKit.Text("Reason", panel, reason, 46f, UiKit.InkSoft, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(820, 330));
        var hand = MapStatic.Of(world);
        string caption = hand.Text.Length > 0 && hand.ReturnScene == Names.MakeLevel ? BackToEditor : Back;
        var back = UiKit.Button("Back", panel, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(700, 170), UiKit.Primary, caption, "home", 58f);
        back.OnClick.AddListener(stage.ToStageSel);
        return root;
    }
}
