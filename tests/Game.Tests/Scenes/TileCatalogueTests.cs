/*
 * Builds the objects of the tile catalogue from the shipped content and checks how they look and
 * move. The constructor gives each test a world of its own, with a log sink and the content
 * loader, and the tests instantiate templates or place items in that world. Motion is checked by
 * stepping a HeadlessHost by fixed amounts and reading transforms.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Scenes;

public class TileCatalogueTests
{
    private readonly World world = new();
    private readonly MemoryLogSink log = new();

    public TileCatalogueTests()
    {
        // The sink is attached before anything loads, so a mesh or texture that fails to load
        // leaves a line, and the empty log at the end of the drawing test rules that out.
        world.Log.AddSink(log);
        world.Assets = RepoContent.Loader(world.Log);
    }

    public static TheoryData<int> Indices() => new(TileCatalogue.Create().Select(t => t.Index));

    [Theory]
    [MemberData(nameof(Indices))]
    public void EveryTileAndItemIsDrawnWithShippedMeshesAndTextures(int index)
    {
        // Single also fails the test when two catalogue entries share an index.
        var entry = TileCatalogue.Create().Single(t => t.Index == index);
        foreach (var template in new[] { entry.Tile, entry.Item })
        {
            if (template == null) continue;
            var built = world.Instantiate(template);
            var renderers = new List<MeshRenderer>();
            built.GetComponentsInChildren(renderers);
            Assert.NotEmpty(renderers);
            // The root must carry a renderer itself and come first in the search; a template drawn
            // only by its children fails here.
            Assert.Same(renderers[0], built.GetComponent<MeshRenderer>());
            Assert.All(renderers, r => Assert.NotNull(r.GetComponent<MeshFilter>()!.Mesh));
            Assert.All(renderers, r => Assert.NotNull(r.SharedMaterial.MainTexture));
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TheEmptyCellIsNothingAndCanNeverBeEntered()
    {
        var empty = new MapData(TileCatalogue.Create()).tileData[TileRules.Empty];
        Assert.Equal((null, null), (empty.Tile, empty.Item));
        Assert.False(empty.CanBeEntered);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(19)]
    public void ItemsSpinWhileWaitingAndHideAfterBeingCollected(int index)
    {
        var item = world.Instantiate(new MapData(TileCatalogue.Create()).tileData[index].Item!);
        var host = new HeadlessHost(world, 0.1f);
        var rest = item.Transform.LocalPosition;

        // Five steps of 0.1 make half a second of spinning. After Get is set, the item must have
        // risen by more than 0.3 at 0.3 seconds and be hidden by 0.8.
        host.Step(5);
        Assert.True(item.ActiveSelf);
        Assert.NotEqual(Quaternion.Identity, item.Transform.LocalRotation);

        item.GetComponent<Animator>()!.SetBool("Get", true);
        host.Step(3);
        Assert.True(item.Transform.LocalPosition.Y > rest.Y + 0.3f);
        host.Step(5);
        Assert.False(item.ActiveSelf);
    }

    /// <summary>
    /// Coins and stars on the board, as the play camera sees them: their faces never turn edge-on (thin sticks), and
    /// items on neighbouring cells do not move in step.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(19)]
    public void ItemsOnTheBoardShowTheirFacesOutOfStep(int index)
    {
        var data = new MapData(TileCatalogue.Create()).tileData[index];
        var board = new GameObject(world, "board");
        var items = new[] { MapData.PlaceItem(data, 2, 2, board)!, MapData.PlaceItem(data, 3, 2, board)! };
        var host = new HeadlessHost(world, 0.05f);
        var towardCamera = Vector3.Normalize(new Vector3(10, 9, -10));
        // Both start at the value that any frame can only worsen or raise: the dot product of two
        // unit vectors is at most 1, and a distance is at least 0. Sixty steps of 0.05 then cover
        // three seconds.
        float leastFacing = 1f, mostApart = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step(1);
            var faces = items.Select(item => Vector3.Transform(Vector3.UnitZ, item.Transform.Rotation)).ToList();
            leastFacing = MathF.Min(leastFacing, faces.Min(face => Vector3.Dot(face, towardCamera)));
            mostApart = MathF.Max(mostApart, Vector3.Distance(faces[0], faces[1]));
        }
        // A dot product of 0.5 is an angle of 60°, so a face must stay closer than that to the
        // camera's direction in every sampled frame.
        Assert.True(leastFacing > 0.5f, $"an item turned to {MathF.Acos(leastFacing) * 180 / MathF.PI:0}° from facing the camera");
        // Between unit vectors a distance of 0.1 is a turn of about 6°, and one frame with more
        // than that is enough.
        Assert.True(mostApart > 0.1f, "neighbouring items move in step");
    }
}
