/*
 * Checks which part of the screen SceneChanges reports as needing to be drawn again. The nested
 * Scene sets up a camera, a light and three draws and takes a first picture, so a test begins from
 * a recorded state. A test then alters one thing and calls Next, which fits the list to the view
 * and compares it with what the previous call recorded. The answer is a rectangle round the
 * changed draws, the whole screen when something shared by the draws changed, or the empty default
 * when nothing did. Each call also records the new state, so a change is reported once.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.Rendering;

public class SceneChangesTests
{
    /// <summary>
    /// A single triangle is enough, because its corners span the whole box from -0.5 to 0.5 and the
    /// tests compare boxes, not faces.
    /// </summary>
    private static readonly Mesh Cube = new("cube",
        [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)], [], [], [0, 1, 2]);

    // A unit cube 10 units ahead at (2, 0) and at (-2, 0), with a pixel to spare on every side.
    private static readonly ScreenRect AtRight = new(64, 44, 12, 12), AtLeft = new(24, 44, 12, 12);

    /// <summary>
    /// An orthographic camera at the origin looking along +Z, 10 pixels a unit in a 100 × 100 window,
    /// a light, a backdrop behind everything (so the scene's part of the screen stays the whole of it)
    /// and a cube ahead at (2, 0) and one at (-2, 0), as drawn once already.
    /// </summary>
    private sealed class Scene
    {
        public readonly World World = new();
        public readonly Camera Camera;
        public readonly DirectionalLight Light;
        public readonly DrawList List = new();
        public readonly SceneChanges Changes = new();
        /// <summary>
        /// A material for each cube, so that changing Right's touches one draw and leaves the other
        /// and the backdrop as they were.
        /// </summary>
        public readonly Material Right = new(), Left = new();

        public Scene()
        {
            World.Screen.Width = World.Screen.Height = 100;
            Camera = new GameObject(World, "camera").AddComponent<Camera>();
            Camera.Orthographic = true;
            Camera.OrthographicSize = 5f;
            Light = new GameObject(World, "light").AddComponent<DirectionalLight>();
            List.Camera = Camera;
            List.Light = Light;
            // The order gives the indices the tests use: 0 is the backdrop, 1 the cube on the
            // right, 2 the one on the left. All three stay in view, so fitting the list doesn't
            // shift them.
            List.Meshes.Add(new MeshDraw(Cube, Matrix4x4.CreateScale(40, 40, 1) * Matrix4x4.CreateTranslation(0, 0, 50), new Material()));
            List.Meshes.Add(new MeshDraw(Cube, Matrix4x4.CreateTranslation(2, 0, 10), Right));
            List.Meshes.Add(new MeshDraw(Cube, Matrix4x4.CreateTranslation(-2, 0, 10), Left));
            // Takes the first, whole-screen answer here, so the next call reports only what the
            // test changed.
            Next();
        }

        public ScreenRect Next()
        {
            // Fitting comes first because it works out the scene's rectangle and drops draws out
            // of view, and Changes is to compare the list as it will be drawn.
            List.FitToView();
            return Changes.Next(List, World.Screen.Width, World.Screen.Height);
        }
    }

    [Fact]
    public void EverythingIsNewAtFirst_AndAfterThePictureWasLost_AndNothingWhenTheSceneHoldsStill()
    {
        var scene = new Scene();
        // A fresh tracker has nothing recorded and asks for the whole screen, even for a list that
        // another tracker already knows.
        Assert.Equal(new ScreenRect(0, 0, 100, 100), new SceneChanges().Next(scene.List, 100, 100));
        Assert.Equal(default, scene.Next());

        scene.Changes.Forget();
        Assert.Equal(new ScreenRect(0, 0, 100, 100), scene.Next());
        Assert.Equal(default, scene.Next());
    }

    public enum DrawChange { Moved, Recoloured, Textured, Unlit, MeshDataChanged, Removed, Added, SpriteRecoloured }

    /// <summary>
    /// The cube at x = 2 covers 1.5 to 2.5 units, or pixels 65 to 75, and 64 to 76 with the spare
    /// pixel. Joined with 24 to 36 on the left that is 52 wide. The sprite's edges at 37.5 and 62.5
    /// round outward to 37 and 63 before the spare pixel, giving 36 to 64.
    /// </summary>
    [Theory]
    [InlineData(DrawChange.Moved, 24, 44, 52, 12)]           // from the right to the left: where it was and where it is
    [InlineData(DrawChange.Recoloured, 64, 44, 12, 12)]
    [InlineData(DrawChange.Textured, 64, 44, 12, 12)]
    [InlineData(DrawChange.Unlit, 64, 44, 12, 12)]
    [InlineData(DrawChange.MeshDataChanged, 24, 44, 52, 12)] // both draws use the mesh
    [InlineData(DrawChange.Removed, 24, 44, 12, 12)]         // the last draw goes: where it was
    [InlineData(DrawChange.Added, 44, 64, 12, 12)]           // a new draw at (0, 2): where it is
    [InlineData(DrawChange.SpriteRecoloured, 36, 41, 28, 18)] // a 2.5 × 1.5 sprite round (0, 0)
    public void AChangedDrawCountsWhereItWasAndWhereItIs_TheOthersNot(DrawChange change, float x, float y, float width, float height)
    {
        var scene = new Scene();
        // A mesh apart from Cube, because the backdrop is drawn with Cube: touching that would
        // change the backdrop too, and with it the whole screen.
        var mesh = new Mesh("own", [.. Cube.Positions], [], [], [0, 1, 2]);
        var sprite = new SpriteDraw(new Sprite(new Texture("t", 25, 15, new byte[1500])), Matrix4x4.CreateTranslation(0, 0, 10), Color.White, 10f);
        if (change == DrawChange.MeshDataChanged)
        {
            scene.List.Meshes[1] = scene.List.Meshes[1] with { Mesh = mesh };
            scene.List.Meshes[2] = scene.List.Meshes[2] with { Mesh = mesh };
        }
        if (change == DrawChange.SpriteRecoloured) scene.List.Sprites.Add(sprite);
        // Records the swapped meshes or the added sprite, so that the preparation isn't counted as
        // part of the change under test.
        scene.Next();

        switch (change)
        {
            case DrawChange.Moved: scene.List.Meshes[1] = scene.List.Meshes[1] with { World = Matrix4x4.CreateTranslation(-2, 0, 10) }; break;
            case DrawChange.Recoloured: scene.Right.Color = Color.FromHex(0xFF0000); break;
            case DrawChange.Textured: scene.Right.MainTexture = new Texture("t", 1, 1, new byte[4]); break;
            case DrawChange.Unlit: scene.Right.Lit = false; break;
            case DrawChange.MeshDataChanged: mesh.Touch(); break;
            case DrawChange.Removed: scene.List.Meshes.RemoveAt(2); break;
            case DrawChange.Added: scene.List.Meshes.Add(new MeshDraw(Cube, Matrix4x4.CreateTranslation(0, 2, 10), new Material())); break;
            case DrawChange.SpriteRecoloured: scene.List.Sprites[0] = sprite with { Color = Color.Black }; break;
        }

        Assert.Equal(new ScreenRect(x, y, width, height), scene.Next());
        // The change was recorded by the call above, so the same list now counts as still.
        Assert.Equal(default, scene.Next());
    }

    public enum ViewChange { CameraMoved, Background, LightTurned, LightColour, Ambient, ScreenResized }

    [Theory]
    [InlineData(ViewChange.CameraMoved)]
    [InlineData(ViewChange.Background)]
    [InlineData(ViewChange.LightTurned)]
    [InlineData(ViewChange.LightColour)]
    [InlineData(ViewChange.Ambient)]
    [InlineData(ViewChange.ScreenResized)]
    public void AChangeOfWhatEveryDrawSharesChangesEverything(ViewChange change)
    {
        var scene = new Scene();
        switch (change)
        {
            case ViewChange.CameraMoved: scene.Camera.Transform.Position = new Vector3(1, 0, 0); break;
            case ViewChange.Background: scene.Camera.Background = Color.Black; break;
            case ViewChange.LightTurned: scene.Light.Transform.Rotate(Vector3.UnitX, 10f); break;
            case ViewChange.LightColour: scene.Light.Color = Color.Black; break;
            case ViewChange.Ambient: scene.Light.Ambient = Color.Black; break;
            case ViewChange.ScreenResized: scene.World.Screen.Width = 120; break;
        }

        // Read after the change, since the resized screen is 120 wide and the answer must cover
        // the new width.
        var all = new ScreenRect(0, 0, scene.World.Screen.Width, scene.World.Screen.Height);
        Assert.Equal(all, scene.Next());
        Assert.Equal(default, scene.Next());
    }

    [Fact]
    public void AfterTheCameraMovedADrawThatChangesCountsWhereItWasSeenFromTheNewPlace()
    {
        var scene = new Scene();
        scene.Camera.Transform.Position = new Vector3(2, 0, 0);
        // Takes the whole-screen answer the camera's move causes and records the boxes as seen
        // from the new place.
        scene.Next();

        // From x = 2 the cube goes from pixels 44 to 56 to pixels 54 to 66; together 44 to 66,
        // which is 22 wide.
        scene.List.Meshes[1] = scene.List.Meshes[1] with { World = Matrix4x4.CreateTranslation(3, 0, 10) };

        // Seen from (2, 0) the cube was in the middle, and is now a unit to the right of it.
        Assert.Equal(new ScreenRect(44, 44, 22, 12), scene.Next());
    }

    [Fact]
    public void ADrawReachesThePartsOfTheScreenItsBoxCovers()
    {
        var scene = new Scene();

        // Uses the boxes recorded by the constructor's call: draw 1 covers x from 64 to 76, draw 2
        // from 24 to 36. Index 3 is past the last draw and reaches nothing.
        Assert.True(scene.Changes.Reaches(1, new ScreenRect(70, 50, 1, 1)));
        Assert.False(scene.Changes.Reaches(1, new ScreenRect(30, 50, 1, 1)));
        Assert.True(scene.Changes.Reaches(2, new ScreenRect(30, 50, 1, 1)));
        Assert.False(scene.Changes.Reaches(3, new ScreenRect(0, 0, 100, 100)));
    }
}
