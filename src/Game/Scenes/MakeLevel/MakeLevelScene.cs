using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Maker;
using Tumble.Game.Menus;

namespace Tumble.Game.Scenes;

/// <summary>
/// The stage editor: the grid in the plane z = 0 under an orthographic camera looking along +z, the
/// palette, the die setters and the flick count at the top, the scroll strips at the right and
/// along the bottom, and the tool bar below them. In a window wider than tall the palette, the
/// setters and the tool bar form one panel at the left, and the grid with its strips takes the rest.
/// </summary>
public static class MakeLevelScene
{
    /// <summary>
    /// Each caption is also the start of its button's object name, so "Back" gives "BackButton";
    /// changing the text renames the object too.
    /// </summary>
    public const string BackCaption = "Back";
    public const string UndoCaption = "Undo";
    public const string RedoCaption = "Redo";
    public const string ClearCaption = "Clear";
    public const string PlayCaption = "Play";
    public const string UploadCaption = "Upload";
    /// <summary>The front setter's prefix; only the up setter's is fixed.</summary>
    public const string FrontMess = "前";
    /// <summary>
    /// Only places the camera in front of the grid plane; under an orthographic camera, distance
    /// does not change how large the cells look.
    /// </summary>
    public const float CameraDistance = 10f;
    public const float StartZoom = 9f;

    private const float TopPanelHeight = 650f;
    private const float ToolColumnWidth = 1080f;
    private const float SideStripHeight = 96f;
    private const int PaletteColumns = 9;
    private const float SwatchSize = 100f;
    private const float SwatchSpacing = 12f;
    private static readonly Color Backdrop = Color.FromHex(0x1E2636);
    private static readonly Color StripColor = new(0.04f, 0.07f, 0.14f, 0.35f);
    private static readonly Color CursorColor = Color.FromHex(0xFFD04D);

    /// <summary>One grid cell: a sprite renderer whose 64-pixel sprites fill the 0.64 cell pitch.</summary>
    public static readonly Template Cell = new("maker_cell", (world, parent) =>
    {
        var cell = new GameObject(world, "Cell", parent);
        // At 100 pixels per unit a 64-pixel sprite is 64 / 100 = 0.64 units wide; change the
        // sprite size or this number alone and the cells gap or overlap.
        cell.AddComponent<SpriteRenderer>().PixelsPerUnit = 100f;
        return cell;
    });

    public static void Build(World world)
    {
        BuildCamera(world);
        var maker = new GameObject(world, "MakerManager").AddComponent<MakerManager>();
        maker.ana = Cell;
        maker.tipData = MakerPalette.Create(world);
        maker.unknownTip = MakerPalette.Unknown(world);
        maker.cursor = BuildCursor(world);
        var system = new GameObject(world, "GameSystem").AddComponent<GameSystem>();
        system.NextScene = Names.StageSelect;
        maker.exit = system;

        var canvas = UiKit.Canvas(world, "Canvas").Transform;
        var layout = OrientationLayout.On(canvas.GameObject);
        BuildStrips(canvas, maker, layout);
        maker.GameObject.AddComponent<GridBeside>().tools = BuildToolColumn(canvas, layout);
        BuildTopPanel(canvas, maker, layout);
        BuildToolBar(canvas, maker, layout);
        MenuSounds.Build(world);
    }

    /// <summary>
    /// The panel behind the tools in a window wider than tall, as wide as the portrait canvas along the
    /// left edge; it takes presses, so none paint the grid under it. A tall window has none.
    /// </summary>
    private static RectTransform BuildToolColumn(Transform canvas, OrientationLayout layout)
    {
        var column = UiKit.AddImage(UiKit.Fill("Tools", canvas), UiKit.PanelSprite(canvas.GameObject.World), UiKit.PanelColor, sliced: true, raycast: true);
        layout.Add(column.RectTransform, Placement.LeftColumn(ToolColumnWidth));
        layout.Changed += wide => column.GameObject.SetActive(wide);
        column.GameObject.SetActive(false);
        return column.RectTransform;
    }

    private static void BuildCamera(World world)
    {
        var rig = new GameObject(world, "Main Camera");
        var camera = rig.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = StartZoom;
        camera.Background = Backdrop;
        // Looking along +z with +y up: +x is to the right, as the grid's columns run.
        rig.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
    }

    /// <summary>
    /// Returns the cursor switched off, so nothing is marked on the grid until it is activated
    /// through the manager's reference.
    /// </summary>
    private static GameObject BuildCursor(World world)
    {
        var cursor = new GameObject(world, "Cursor");
        var renderer = cursor.AddComponent<SpriteRenderer>();
        renderer.Sprite = UiKit.Sprite(world, "cell_cursor");
        renderer.Color = CursorColor;
        cursor.SetActive(false);
        return cursor;
    }

    /// <summary>
    /// The two scroll strips, shaded so the player finds them; they let presses through to the editor,
    /// which scrolls where they are. In a window wider than tall they run along the grid's bottom and
    /// right edges, beside the tools.
    /// </summary>
    private static void BuildStrips(Transform canvas, MakerManager maker, OrientationLayout layout)
    {
        var side = UiKit.AddImage(UiKit.Rect("SideScroll", canvas, new Vector2(0f, 0f), new Vector2(0f, 192f), new Vector2(1080f, SideStripHeight)), null, StripColor);
        UiKit.FillText(side.Transform, "← drag here to scroll sideways →", 40f, Color.White.WithAlpha(0.8f));
        float height = 1920f - TopPanelHeight - 288f;
        var upDown = UiKit.AddImage(UiKit.Rect("UpDownScroll", canvas, new Vector2(1f, 0f), new Vector2(0f, 288f), new Vector2(108f, height)), null, StripColor);
        UiKit.FillText(upDown.Transform, "↕", 80f, Color.White.WithAlpha(0.8f));
        (maker.sideStrip, maker.upDownStrip) = (side.RectTransform, upDown.RectTransform);
        layout.Add(side.RectTransform, new Placement(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(ToolColumnWidth, 0), new Vector2(-ToolColumnWidth, SideStripHeight)));
        layout.Add(upDown.RectTransform, new Placement(new Vector2(1, 0), Vector2.One, new Vector2(1, 0), new Vector2(0, SideStripHeight), new Vector2(108f, -SideStripHeight)));
    }

    private static void BuildTopPanel(Transform canvas, MakerManager maker, OrientationLayout layout)
    {
        var image = UiKit.Panel("TopPanel", canvas, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(1080f, TopPanelHeight));
        layout.Add(image.RectTransform, Placement.At(new Vector2(0f, 1f), Vector2.Zero, new Vector2(1080f, TopPanelHeight)));
        var panel = image.Transform;
        BuildPalette(panel, maker);

        var up = Setter(panel, "Up", SetupDiceMen.UpMess, 1, 24f);
        var front = Setter(panel, "Front", FrontMess, 2, 214f);
        up.front = front;
        front.front = up;
        maker.up = up;
        maker.front = front;

        UiKit.Text("FlicksCaption", panel, "Flicks", 32f, UiKit.InkSoft, new Vector2(0f, 1f), new Vector2(404f, -262f), new Vector2(170f, 40f));
        var field = UiKit.AddImage(UiKit.Rect("Flicks", panel, new Vector2(0f, 1f), new Vector2(404f, -304f), new Vector2(170f, 100f)),
            UiKit.ButtonSprite(canvas.GameObject.World), Color.White, sliced: true, raycast: true);
        var input = field.GameObject.AddComponent<InputField>();
        input.CharacterLimit = 2;
        UiKit.FillText(field.Transform, MakerManager.DefaultFlicks.ToString(System.Globalization.CultureInfo.InvariantCulture), 56f, UiKit.Ink, bold: true);
        input.Text = MakerManager.DefaultFlicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        maker.coin = input;

        maker.selectedText = UiKit.Text("Selected", panel, "", 40f, UiKit.Ink, new Vector2(0f, 1f), new Vector2(610f, -290f), new Vector2(440f, 110f), TextAlign.MiddleLeft, bold: true);

        UiKit.Text("TitleCaption", panel, "Title (for the upload)", 26f, UiKit.InkSoft, new Vector2(0f, 1f), new Vector2(30f, -410f), new Vector2(560f, 26f), TextAlign.MiddleLeft);
        var titleBox = UiKit.AddImage(UiKit.Rect("Title", panel, new Vector2(0f, 1f), new Vector2(24f, -438f), new Vector2(560f, 72f)),
            UiKit.ButtonSprite(canvas.GameObject.World), Color.White, sliced: true, raycast: true);
        var title = titleBox.GameObject.AddComponent<InputField>();
        title.IntegerOnly = false;
        title.CharacterLimit = MakerManager.MaxTitle;
        title.TextComponent = UiKit.FillText(titleBox.Transform, "", 34f, UiKit.Ink, TextAlign.MiddleLeft);
        title.TextComponent.GameObject.GetComponent<RectTransform>()!.Stretch(18f, 0f, 18f, 0f);
        maker.titleField = title;
        maker.uploadHint = UiKit.Text("UploadHint", panel, "", 28f, UiKit.InkSoft, new Vector2(0f, 1f), new Vector2(610f, -438f), new Vector2(440f, 72f), TextAlign.MiddleLeft);

        maker.verdictText = UiKit.Text("Verdict", panel, "", 36f, UiKit.Ink, new Vector2(0f, 1f), new Vector2(30f, -520f), new Vector2(1020f, 56f), TextAlign.MiddleLeft, bold: true);
        maker.logText = UiKit.Text("Log", panel, "", 32f, UiKit.InkSoft, new Vector2(0f, 1f), new Vector2(30f, -578f), new Vector2(1020f, 70f), TextAlign.MiddleLeft);
    }

    /// <summary>Two rows of swatches, one per palette entry, each showing the cell the tile paints.</summary>
    private static void BuildPalette(Transform panel, MakerManager maker)
    {
        var world = panel.GameObject.World;
        // Nine swatches and eight gaps: 9 * 100 + 8 * 12 = 996, which leaves a margin of 42 on
        // each side of the 1080 width.
        float rowWidth = PaletteColumns * SwatchSize + (PaletteColumns - 1) * SwatchSpacing;
        for (int i = 0; i < maker.tipData.Length; i++)
        {
            var tip = maker.tipData[i];
            float x = (1080f - rowWidth) / 2 + (i % PaletteColumns) * (SwatchSize + SwatchSpacing);
            // Integer division picks the row: entry 9 starts the second one at x = 42, y = -24 -
            // 112 = -136. That row ends at -236; a third would run into the captions at -262.
            float y = -24f - (i / PaletteColumns) * (SwatchSize + SwatchSpacing);
            var go = UiKit.Rect("Tile" + tip.Index, panel, new Vector2(0f, 1f), new Vector2(x, y), new Vector2(SwatchSize));
            UiKit.AddImage(go, UiKit.PanelSprite(world), Backdrop, sliced: true, raycast: true);
            UiKit.AddImage(UiKit.Fill("Cell", go.Transform, 10f, 10f, 10f, 10f), tip.Sprite, tip.Color);
            // Negative insets push the ring 6 pixels out on each side, half of the 12-pixel gap,
            // so the rings of neighbours meet without overlapping.
            var ring = UiKit.AddImage(UiKit.Fill("Ring", go.Transform, -6f, -6f, -6f, -6f), UiKit.Sprite(world, "cell_cursor"), CursorColor).GameObject;
            // The tile's own index goes to the manager, not the position i, as the two need not
            // match. Being declared inside the loop, it gives each click handler its own value.
            int index = tip.Index;
            go.AddComponent<Button>().OnClick.AddListener(() => maker.ButtonPush(index));
            var swatch = go.AddComponent<PaletteSwatch>();
            swatch.maker = maker;
            swatch.Index = index;
            swatch.ring = ring;
        }
    }

    /// <summary>
    /// Makes a caption with a button under it, and a SetupDiceMen that writes to the button's label
    /// and takes its clicks. The caption also names the objects, so "Up" gives "UpCaption" and
    /// "UpSetter".
    /// </summary>
    private static SetupDiceMen Setter(Transform panel, string caption, string mess, int face, float x)
    {
        UiKit.Text(caption + "Caption", panel, caption + " face", 32f, UiKit.InkSoft, new Vector2(0f, 1f), new Vector2(x, -262f), new Vector2(170f, 40f));
        var button = UiKit.Button(caption + "Setter", panel, new Vector2(0f, 1f), new Vector2(x, -304f), new Vector2(170f, 100f), UiKit.Secondary, mess, fontSize: 56f).WithClickSound();
        var setter = button.GameObject.AddComponent<SetupDiceMen>();
        setter.Mess = mess;
        setter.text = button.GetComponentInChildren<Label>();
        // Comes after Mess and text, so prefix and label are in place when the starting face is
        // set.
        setter.SetNum(face);
        button.OnClick.AddListener(setter.Click);
        return setter;
    }

    /// <summary>The tool bar along the bottom; in a window wider than tall, under the panel.</summary>
    private static void BuildToolBar(Transform canvas, MakerManager maker, OrientationLayout layout)
    {
        (string Caption, Color Color, Action Click)[] tools =
        [
            (BackCaption, UiKit.Secondary, maker.Back),
            (UndoCaption, UiKit.Secondary, maker.Undo),
            (RedoCaption, UiKit.Secondary, maker.Redo),
            (ClearCaption, UiKit.Danger, maker.Clear),
            (PlayCaption, UiKit.Primary, maker.TestPlay),
            (UploadCaption, UiKit.Accent, maker.Save),
        ];
        const float width = 165f, gap = 12f;
        float left = (1080f - tools.Length * width - (tools.Length - 1) * gap) / 2;
        for (int i = 0; i < tools.Length; i++)
        {
            var (caption, color, click) = tools[i];
            var button = UiKit.Button(caption + "Button", canvas, Vector2.Zero, new Vector2(left + i * (width + gap), 24f), new Vector2(width, 144f), color, caption, fontSize: 44f)
                .WithClickSound();
            layout.Add(button.RectTransform, Placement.At(new Vector2(0, 1), new Vector2(left + i * (width + gap), -TopPanelHeight - 24f), new Vector2(width, 144f)));
            button.OnClick.AddListener(click);
            if (caption == UploadCaption) maker.uploadButton = button;
        }
    }
}
