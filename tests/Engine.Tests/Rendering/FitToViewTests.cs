using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.Rendering;

public class FitToViewTests
{
    // A unit cube round its origin, and a stand-in for it.
    private static Mesh Cube(string name) => new(name,
        [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)], [], [], [0, 1, 2]);

    /// <summary>An orthographic camera at the origin looking along +Z, 10 units high in a 100 × 100 window (10 pixels a unit).</summary>
    private static DrawList ViewFromOrigin(bool orthographic = true)
    {
        var world = new World();
        world.Screen.Width = world.Screen.Height = 100;
        var camera = new GameObject(world, "camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5f;
        camera.FieldOfView = 90f;
        camera.NearClip = 0.5f;
        camera.FarClip = 100f;
        return new DrawList { Camera = camera };
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(5.4f, 0f, 10f, true)]   // reaches into the view across its right edge
    [InlineData(5.6f, 0f, 10f, false)]  // wholly beyond it
    [InlineData(0f, -5.6f, 10f, false)]
    [InlineData(0f, 0f, -1f, false)]    // behind the near plane
    [InlineData(0f, 0f, 101f, false)]   // beyond the far plane
    public void AMeshIsKeptWhilePartOfItIsInView(float x, float y, float z, bool kept)
    {
        var list = ViewFromOrigin();
        list.Meshes.Add(new MeshDraw(Cube("cube"), Matrix4x4.CreateTranslation(x, y, z), new Material()));

        list.FitToView();

        Assert.Equal(kept ? 1 : 0, list.Meshes.Count);
    }

    [Theory]
    [InlineData(true, 1f, 10f, false)]   // 10 pixels a unit, the stand-in below 8
    [InlineData(true, 0.5f, 10f, true)]  // drawn at half size: 5 pixels a unit of the mesh
    [InlineData(false, 1f, 1f, false)]   // in perspective, 50 pixels a unit one unit away
    [InlineData(false, 1f, 10f, true)]   // and 5 ten units away
    public void TheCoarseStandInIsDrawnWhereAUnitSpansFewerPixelsThanItsThreshold(bool orthographic, float scale, float distance, bool coarse)
    {
        var list = ViewFromOrigin(orthographic);
        var fine = Cube("fine");
        var standIn = Cube("coarse");
        fine.SetCoarse(standIn, 8f);
        list.Meshes.Add(new MeshDraw(fine, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0, 0, distance), new Material()));

        list.FitToView();

        Assert.Same(coarse ? standIn : fine, list.Meshes.Single().Mesh);
    }

    [Fact]
    public void WithoutACameraEverythingStaysAsItIs()
    {
        var fine = Cube("fine");
        fine.SetCoarse(Cube("coarse"), 1000f);
        var list = new DrawList();
        list.Meshes.Add(new MeshDraw(fine, Matrix4x4.CreateTranslation(1000, 0, 0), new Material()));

        list.FitToView();

        Assert.Same(fine, list.Meshes.Single().Mesh);
    }

    [Fact]
    public void TheSceneRectCoversWhatTheMeshesAndSpritesReachWithAPixelToSpare()
    {
        var list = ViewFromOrigin();
        list.FitToView();
        Assert.Equal(0, list.SceneRect.Width);

        list.Meshes.Add(new MeshDraw(Cube("cube"), Matrix4x4.CreateTranslation(2, 0, 10), new Material()));
        list.Meshes.Add(new MeshDraw(Cube("beyond the edge"), Matrix4x4.CreateTranslation(-5, 0, 10), new Material()));
        list.FitToView();
        Assert.Equal(new ScreenRect(0, 44, 76, 12), list.SceneRect);

        // 20 × 10 pixels at 10 a unit: a quad of 2 × 1 units round (-3, 2).
        list.Sprites.Add(new SpriteDraw(new Sprite(new Texture("t", 20, 10, new byte[800])), Matrix4x4.CreateTranslation(-3, 2, 10), Color.White, 10f));
        list.FitToView();
        Assert.Equal(new ScreenRect(0, 44, 76, 32), list.SceneRect);
    }
}
