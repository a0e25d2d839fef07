/*
 * Checks when StaticBatch joins the meshes under its object into shared ones and when it lets them
 * go again. The nested Board builds a world with a batch on its root, adds triangle pieces and
 * runs whole frames, keeping the draws of the last one. Tests then count the pieces still drawn
 * alone and the corners the merged meshes draw, three for each piece. A piece normally has to keep
 * still for StaticBatch.SettleFrames before it joins, so most steps run one frame to see the
 * immediate effect and then that many more to see the settled one.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.Rendering;

public class StaticBatchTests
{
    /// <summary>
    /// A piece at p has the corners p, p + X and p + Z, which is how the tests name the points they
    /// expect.
    /// </summary>
    private static readonly Mesh Triangle = new("triangle",
        [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2]);

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Turns its object on every update, so the piece never counts as settled.
        /// </summary>
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 5f);
    }

    private sealed class Board
    {
        public readonly World World = new();
        public readonly GameObject Root;
        public readonly DrawList Draws = new();

        public Board()
        {
            Root = new GameObject(World, "board");
            Root.AddComponent<StaticBatch>();
        }

        /// <summary>
        /// Hangs the piece under the batch's object unless another parent is given. The root stays
        /// at the origin, so the local position is also the position in the world.
        /// </summary>
        public MeshRenderer Piece(string name, Vector3 at, Color color, Transform? parent = null)
        {
            var go = new GameObject(World, name, parent ?? Root.Transform);
            go.Transform.LocalPosition = at;
            go.AddComponent<MeshFilter>().Mesh = Triangle;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Material.Color = color;
            return renderer;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Draws are collected inside the frame, after it has begun. Draws is filled again
                // each time, so the tests see the last frame's list.
                World.BeginFrame(0.016f);
                World.CollectDraws(Draws);
                World.EndFrame();
            }
        }

        /// <summary>
        /// Tells merged from single draws by the mesh object: a piece drawn alone still uses the
        /// shared Triangle itself. This sorting therefore fits pieces that keep that mesh.
        /// </summary>
        public List<MeshDraw> Merged() => Draws.Meshes.FindAll(d => d.Mesh != Triangle);
        public List<MeshDraw> Alone() => Draws.Meshes.FindAll(d => d.Mesh == Triangle);
        /// <summary>The points the merged meshes draw (a part that collapsed to one point draws none).</summary>
        public List<Vector3> MergedCorners()
        {
            var corners = new List<Vector3>();
            foreach (var draw in Merged())
                for (int i = 0; i < draw.Mesh.Indices.Length; i += 3)
                {
                    // The positions are used without the draw's matrix, because merged meshes are
                    // already in world space and drawn with the identity.
                    var p = draw.Mesh.Positions;
                    var (a, b, c) = (p[draw.Mesh.Indices[i]], p[draw.Mesh.Indices[i + 1]], p[draw.Mesh.Indices[i + 2]]);
                    if (a != b || b != c) corners.AddRange([a, b, c]);
                }
            return corners;
        }
    }

    [Fact]
    public void StillMeshesMergeByLookOnceSettled_InWorldSpace_WhileMovingAndTranslucentOnesStayApart()
    {
        var board = new Board();
        var white = Color.White;
        board.Piece("a", new Vector3(0, 0, 0), white);
        board.Piece("b", new Vector3(3, 0, 0), white);
        board.Piece("red", new Vector3(0, 0, 3), new Color(1, 0, 0));
        board.Piece("glass", new Vector3(5, 0, 5), new Color(1, 1, 1, 0.5f));
        board.Piece("spinning", new Vector3(7, 0, 7), white).GameObject.AddComponent<Spinner>();
        var outside = new GameObject(board.World, "outside");
        outside.AddComponent<MeshFilter>().Mesh = Triangle;
        outside.AddComponent<MeshRenderer>();

        board.Frames(1);
        Assert.Empty(board.Merged());
        // The five pieces and the one outside the batch; a single frame is too short to settle.
        Assert.Equal(6, board.Alone().Count);

        board.Frames(StaticBatch.SettleFrames);
        var merged = board.Merged();
        // One merge for the two white pieces and one for the red: equal looks share a mesh,
        // different ones don't.
        Assert.Equal(2, merged.Count);
        Assert.All(merged, d => Assert.Equal(Matrix4x4.Identity, d.World));
        Assert.Equal(3, board.Alone().Count); // glass, spinning, outside
        var corners = board.MergedCorners();
        // The X corner of "b", 3 + 1, and below it the Z corner of the red piece, also 3 + 1.
        // Neither would be there if the merge held local positions.
        Assert.Contains(new Vector3(4, 0, 0), corners);
        Assert.Contains(new Vector3(0, 0, 4), corners);
    }

    [Fact]
    public void AMergedMeshThatMovesIsDrawnAloneUntilItKeepsStill_ThenRejoinsWhereItNowIs()
    {
        var board = new Board();
        var block = board.Piece("block", Vector3.Zero, Color.White);
        board.Piece("floor", new Vector3(2, 0, 0), Color.White);
        board.Frames(StaticBatch.SettleFrames + 1);
        Assert.Empty(board.Alone());
        // Kept to show further down that the block rejoins this same mesh object instead of a new
        // one.
        var merge = board.Merged().Single().Mesh;

        block.Transform.LocalPosition = new Vector3(0, -1, 0);
        board.Frames(1);
        Assert.Single(board.Alone());
        // This was the block's X corner at its old place. It must be gone at once, or the block
        // would be drawn twice, alone and in the merge.
        Assert.DoesNotContain(Vector3.UnitX, board.MergedCorners());

        board.Frames(StaticBatch.SettleFrames);
        Assert.Empty(board.Alone());
        Assert.Same(merge, board.Merged().Single().Mesh);
        Assert.Contains(new Vector3(1, -1, 0), board.MergedCorners());
    }

    [Fact]
    public void ASwitchedOffOrDestroyedMemberLeavesTheMerge_AndANewOneUnderTheObjectIsMergedToo()
    {
        var board = new Board();
        var hidden = board.Piece("hidden", Vector3.Zero, Color.White);
        var gone = board.Piece("gone", new Vector3(2, 0, 0), Color.White);
        board.Piece("kept", new Vector3(4, 0, 0), Color.White);
        board.Frames(StaticBatch.SettleFrames + 1);

        hidden.GameObject.SetActive(false);
        gone.GameObject.Destroy();
        // One frame is enough for both to leave. Nothing is drawn alone either, and the three
        // corners left belong to "kept".
        board.Frames(1);
        Assert.Empty(board.Alone());
        Assert.Equal(3, board.MergedCorners().Count);

        hidden.GameObject.SetActive(true);
        board.Piece("new", new Vector3(6, 0, 0), Color.White);
        board.Frames(StaticBatch.SettleFrames + 1);
        Assert.Empty(board.Alone());
        // Three pieces of three corners: the one switched on again, the one that stayed and the
        // new one.
        Assert.Equal(9, board.MergedCorners().Count);
    }

    [Fact]
    public void RenderersAddedLaterLeaveTheMergesOfOtherSquaresAsTheyAre_TheirOwnSquareRejoinsAtOnce()
    {
        var board = new Board();
        var square = StaticBatch.RegionSize;
        board.Piece("near", Vector3.Zero, Color.White);
        // One RegionSize away, so this piece falls into another square than "near" and gets a
        // merge of its own.
        board.Piece("far", new Vector3(square, 0, 0), Color.White);
        board.Frames(StaticBatch.SettleFrames + 1);

        // A band of new ground, as a large board's load makes it, and one more piece beside "near".
        board.Piece("band", new Vector3(0, 0, square), Color.White);
        board.Piece("beside", new Vector3(2, 0, 0), Color.White);
        board.Frames(1);
        // Only the two newcomers wait. The six corners of "near" and "far" stay merged, so adding
        // ground doesn't break up what has settled.
        Assert.Equal(2, board.Alone().Count);
        Assert.Equal(6, board.MergedCorners().Count);

        board.Frames(StaticBatch.SettleFrames);
        Assert.Empty(board.Alone());
        Assert.Equal(12, board.MergedCorners().Count);

        // Switched off and on again, the batch merges each member once.
        var batch = board.Root.GetComponent<StaticBatch>()!;
        batch.Enabled = false;
        board.Frames(1);
        batch.Enabled = true;
        board.Frames(StaticBatch.SettleFrames + 1);
        Assert.Empty(board.Alone());
        // Four pieces of three corners. Members taken in a second time on switching on would make
        // 24.
        Assert.Equal(12, board.MergedCorners().Count);

        // A board loaded anew: the old pieces go and a new one comes in the same frame; nothing of the old is drawn.
        for (int i = board.Root.Transform.ChildCount - 1; i >= 0; i--) board.Root.Transform.GetChild(i).GameObject.Destroy();
        // Added before a frame runs, so the batch meets the old pieces' leaving and this one's
        // coming together.
        board.Piece("next board", new Vector3(1, 0, 1), Color.White);
        board.Frames(1);
        Assert.Empty(board.MergedCorners());
        Assert.Single(board.Alone());
        board.Frames(StaticBatch.SettleFrames);
        // Compares the whole list, so a leftover corner of the old board would fail it as well.
        Assert.Equal([new Vector3(1, 0, 1), new Vector3(2, 0, 1), new Vector3(1, 0, 2)], board.MergedCorners());
    }

    [Fact]
    public void RenderersSaidToStandStillJoinAtTheNextDraw_OneThatMovesLeavesAgain_LaterOnesWaitAsBefore()
    {
        var board = new Board();
        var batch = board.Root.GetComponent<StaticBatch>()!;
        board.Piece("tile", Vector3.Zero, Color.White);
        board.Piece("coin", new Vector3(2, 0, 0), Color.White).GameObject.AddComponent<Spinner>();
        // Speaks for the pieces added so far, so it comes after them and before the first frame.
        // They then merge without the wait.
        batch.AddedStandStill();
        board.Frames(1);
        Assert.Empty(board.Alone());
        Assert.Equal(6, board.MergedCorners().Count);

        // The coin was declared still but turns, so by the second frame it is drawn alone and the
        // tile's three corners remain.
        board.Frames(1);
        Assert.Single(board.Alone());
        Assert.Equal(3, board.MergedCorners().Count);

        board.Piece("later", new Vector3(4, 0, 0), Color.White);
        board.Frames(1);
        // The coin and the late piece: the earlier call doesn't cover renderers added after it was
        // used.
        Assert.Equal(2, board.Alone().Count);
    }

    [Fact]
    public void MembersWithACoarseStandInAreMergedInItToo_AndGroundFarApartIsMergedApart()
    {
        var board = new Board();
        var fine = new Mesh("fine", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY], [], [], [0, 1, 2, 0, 2, 3]);
        fine.SetCoarse(Triangle, 30f);
        var slab = board.Piece("slab", Vector3.Zero, Color.White);
        // Swapped before the first frame, so the batch never sees the slab with the plain
        // triangle.
        slab.GameObject.GetComponent<MeshFilter>()!.Mesh = fine;
        board.Piece("plain", new Vector3(2, 0, 0), Color.White);
        board.Piece("far", new Vector3(StaticBatch.RegionSize * 2, 0, 0), Color.White);

        board.Frames(StaticBatch.SettleFrames + 1);

        var merged = board.Merged();
        Assert.Equal(2, merged.Count);
        // Only the merge holding the slab gets a coarse version; it takes over the slab's
        // threshold of 30. The far piece, two squares away, is merged without one.
        var near = merged.Single(d => d.Mesh.Coarse != null).Mesh;
        Assert.Equal(30f, near.CoarseBelow);
        // The fine merge holds both triangles of the slab, the coarse one its stand-in; the plain piece is in both.
        Assert.Equal(9, near.Indices.Length);
        Assert.Equal(6, near.Coarse!.Indices.Length);
        Assert.Contains(new Vector3(3, 0, 0), near.Coarse.Positions);
        Assert.Null(merged.Single(d => d.Mesh.Coarse == null).Mesh.Coarse);
    }
}
