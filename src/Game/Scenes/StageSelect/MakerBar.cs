using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Look;
using Tumble.Game.Maker;
using Tumble.Game.Menus;

namespace Tumble.Game.Scenes;

/// <summary>
/// The stage select's bottom bar: the ways into the stage editor and the community's stages for every player and, in
/// development builds only, the control that deletes every saved value after asking first.
/// </summary>
public static class MakerBar
{
    public const string MakeCaption = "Make a stage";
    public const string DeleteCaption = "Delete saves";
    public const string CommunityCaption = "Community";
    public const string ConfirmQuestion = "Delete every saved value? Stars, coins, dice and best scores are lost.";
    public const string ConfirmYes = "Delete";
    public const string ConfirmNo = "Keep";
    /// <summary>The height the bar keeps free at the bottom of the screen, in reference pixels.</summary>
    public const float Height = 230f;

    /// <summary>The bar's controls move up while the banner of <paramref name="ads"/> shows, and the editor's entry hides it.</summary>
    public static void Build(Transform canvas, ADtestBehaviourScript ads)
    {
        var world = canvas.GameObject.World;
        var saves = new GameObject(world, "ClearSave").AddComponent<ClearSave>();
        saves.ad = ads;
        // Three across where the development control shows, two where it does not.
        bool dev = world.DevelopmentBuild;
        var size = new Vector2(dev ? 320f : 440f, 140f);
        float step = dev ? 345f : 235f;
        var make = UiKit.Button("MakeButton", canvas, new Vector2(0.5f, 0f), new Vector2(-step, 50f), size,
            UiKit.Accent, MakeCaption, fontSize: 48f).WithClickSound();
        make.OnClick.AddListener(saves.MakeMap);
        var community = UiKit.Button("CommunityButton", canvas, new Vector2(0.5f, 0f), new Vector2(dev ? 0f : step, 50f), size,
            UiKit.Secondary, CommunityCaption, fontSize: 48f).WithClickSound();
        community.OnClick.AddListener(() => world.Scenes.Load(Names.CommunityStages));

        var devOnly = UiKit.Rect(Names.CreateModeOnly, canvas, new Vector2(0.5f, 0f), new Vector2(step, 50f), size);
        var confirm = BuildConfirm(canvas, saves);
        var delete = UiKit.Button("DeleteSavesButton", devOnly.Transform, new Vector2(0.5f), Vector2.Zero, size,
            UiKit.Danger, DeleteCaption, fontSize: 48f).WithClickSound();
        delete.OnClick.AddListener(() => confirm.SetActive(true));
        devOnly.SetActive(world.DevelopmentBuild);
        ads.makeRoom.Add(make.RectTransform);
        ads.makeRoom.Add(community.RectTransform);
        ads.makeRoom.Add(devOnly.GetComponent<RectTransform>()!);
    }

    /// <summary>The question over a dimmed screen; only its Delete button wipes the saves.</summary>
    private static GameObject BuildConfirm(Transform canvas, ClearSave saves)
    {
        var shade = UiKit.Shade("ConfirmDelete", canvas).GameObject;
        var card = UiKit.Panel("Card", shade.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 560f)).Transform;
        UiKit.Text("Question", card, ConfirmQuestion, 54f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(800f, 260f), bold: true);
        var yes = UiKit.Button("YesButton", card, new Vector2(0.5f, 0f), new Vector2(-200f, 50f), new Vector2(340f, 150f), UiKit.Danger, ConfirmYes, fontSize: 58f).WithClickSound();
        var no = UiKit.Button("NoButton", card, new Vector2(0.5f, 0f), new Vector2(200f, 50f), new Vector2(340f, 150f), UiKit.Secondary, ConfirmNo, fontSize: 58f).WithClickSound();
        yes.OnClick.AddListener(saves.Clear);
        // Built again, the screen shows the wiped progress.
        yes.OnClick.AddListener(() => canvas.GameObject.World.Scenes.Load(Names.StageSelect));
        no.OnClick.AddListener(() => shade.SetActive(false));
        shade.SetActive(false);
        return shade;
    }
}
