using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Game.Look;
using Tumble.Game.Collection;
using Tumble.Game.Menus;

namespace Tumble.Game.Scenes;

/// <summary>The title: the game's name over a die tumbling along a row of tiles, the start button and the sound toggle.</summary>
public static class TitleScene
{
    public const string Title = "Tumble";
    public const string StartCaption = "Start";
    public const string CannotSaveNotice = "Progress cannot be saved right now.";
    public const string UnreadNotice = "Your saved progress is in use by another program.\nWaiting to read it…";
    public const string QuitCaption = "Quit";
    /// <summary>
    /// Both ends also set how many tiles are laid: -3 and 3 give tiles from -4 to 4, nine in all.
    /// They are cast to int for that, so keep them whole.
    /// </summary>
    private const float RollStartX = -3f;
    private const float RollEndX = 3f;
    private static readonly Vector3 CameraPosition = new(0f, 5.2f, -12f);
    /// <summary>
    /// The view direction is this minus the camera position, (0, -4.9, 12), so the camera looks
    /// forward and slightly down at the row.
    /// </summary>
    private static readonly Vector3 CameraTarget = new(0f, 0.3f, 0f);
    private static readonly Color TileLight = Color.FromHex(0xF2EADB);
    private static readonly Color TileDark = Color.FromHex(0xE3D6C0);

    public static void Build(World world)
    {
        BuildCamera(world);
        LightRig.Build(world);
        BuildRollingDie(world);
        var system = new GameObject(world, "GameSystem").AddComponent<GameSystem>();
        system.NextScene = Names.StageSelect;
        system.GameObject.AddComponent<GameServiceManager>();
        // Quits is set here because there is no earlier screen for the back key to return to.
        system.GameObject.AddComponent<BackKey>().Quits = true;
        BuildUi(world, system);
        MenuSounds.Build(world);
    }

    private static void BuildCamera(World world)
    {
        var rig = new GameObject(world, "Main Camera");
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.Background = UiKit.Sky;
        rig.Transform.Position = CameraPosition;
        rig.Transform.Rotation = Rotations.LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);
    }

    /// <summary>
    /// Tile colours alternate by the lowest bit of x, which also works below zero: -3 &amp; 1 is 1,
    /// so -3 is dark and -4 is light.
    /// </summary>
    private static void BuildRollingDie(World world)
    {
        // One more tile at each end than the die visits, so it never tips off the row.
        for (int x = (int)RollStartX - 1; x <= (int)RollEndX + 1; x++)
            MeshParts.Create(world, "Tile", null, TileTemplates.SlabMesh, TileTemplates.TileTexture,
                (x & 1) == 0 ? TileLight : TileDark, new Vector3(x, 0f, 0f), Vector3.One);
        // Takes the first die of the set, whichever one the player has picked, so the set must not
        // be empty.
        var die = MeshParts.Create(world, "TitleDie", null, DiceSelect.DiceSet[0].Mesh, DiceSelect.DiceSet[0].Texture, Color.White);
        var roll = die.AddComponent<RollingDie>();
        roll.StartX = RollStartX;
        roll.EndX = RollEndX;
    }

    private static void BuildUi(World world, GameSystem system)
    {
        var canvas = UiKit.Canvas(world, "Canvas").Transform;
        UiKit.Heading("Title", canvas, Title, 260f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1040f, 330f));
        UiKit.Text("Tagline", canvas, "Flick the die. Roll it home.", 58f, UiKit.Ink,
            new Vector2(0.5f, 1f), new Vector2(0f, -590f), new Vector2(1000f, 90f));

        var start = UiKit.Button("StartButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 430f), new Vector2(640f, 220f),
            UiKit.Primary, StartCaption, "next", 104f).WithClickSound();
        start.OnClick.AddListener(system.GameStart);
        world.EventSystem.KeyFocus.First = start;
        var quit = UiKit.Button("QuitButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(420f, 120f),
            UiKit.Secondary, QuitCaption, "close", 64f).WithClickSound();
        quit.OnClick.AddListener(world.Quit);

        MenuSounds.SoundToggle(canvas, new Vector2(1f, 1f), new Vector2(-44f, -44f), 150f);
        var settings = UiKit.Button("SettingsButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(420f, 130f),
            UiKit.Secondary, SettingsPanel.Title, fontSize: 56f).WithClickSound();
        settings.OnClick.AddListener(() => world.Instantiate(SettingsPanels.Template, canvas));

        // Quiet, at the foot of the screen: the game plays on, but the player should know before playing.
        // Until the saved progress can be read, play would start from fresh values shown as the player's: it waits.
        if (world.Store.Unread)
        {
            start.Interactable = false;
            // Between the row of tiles and the start button it holds back.
            UiKit.Text("SaveNotice", canvas, UnreadNotice, 34f, UiKit.Ink,
                new Vector2(0.5f, 0f), new Vector2(0f, 660f), new Vector2(1000f, 80f));
            canvas.GameObject.AddComponent<SavedProgressWait>();
        }
        else if (world.Store.CannotSave)
            UiKit.Text("SaveNotice", canvas, CannotSaveNotice, 40f, UiKit.InkSoft,
                new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1000f, 70f));
    }
}
