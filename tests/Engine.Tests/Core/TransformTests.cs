/*
 * Checks how transforms turn, look, move and nest, and that world values and the active flag stay
 * right when something higher in the tree changes. Rotations are mostly quarter turns, so expected
 * values can be worked out by hand: about Y, +90 degrees takes Z to X and X to -Z. Vectors are
 * compared through Near, and each test builds its own world.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance instead of equality, since a quarter turn leaves tiny remainders where
    /// the expected vector has exact zeros.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> QuarterTurns => new()
    {
        // axis, vector turned, result of +90 degrees
        { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
        { Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX },
        { Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX },
    };

    [Theory, MemberData(nameof(QuarterTurns))]
    public void PositiveTurnsFollowTheWorldConventions(Vector3 axis, Vector3 v, Vector3 expected)
    {
        var go = new GameObject(new World(), "t");
        go.Transform.Rotate(axis, 90, Space.World);
        Near(expected, Vector3.Transform(v, go.Transform.Rotation));
    }

    /// <summary>
    /// In the first three pairs up is at right angles to forward. In the last it is not, and
    /// forward is not of unit length either, so both have to be corrected.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookPairs => new()
    {
        { Vector3.UnitZ, Vector3.UnitY },
        { -Vector3.UnitY, Vector3.UnitX },
        { Vector3.UnitX, -Vector3.UnitZ },
        { new Vector3(-10, -9, 10), Vector3.UnitY },
    };

    [Theory, MemberData(nameof(LookPairs))]
    public void LookRotationTurnsZOntoForwardYOntoUpAndXOntoUpCrossForward(Vector3 forward, Vector3 up)
    {
        var q = Rotations.LookRotation(forward, up);
        var f = Vector3.Normalize(forward);
        Near(f, Vector3.Transform(Vector3.UnitZ, q));
        // Normalised because up × f is shorter than 1 when the two are not at right angles. f × x
        // below is then the straightened up, and that is what Y must land on, not the up passed
        // in. For forward Z and up Y, x is X.
        var x = Vector3.Normalize(Vector3.Cross(up, f));
        Near(x, Vector3.Transform(Vector3.UnitX, q));
        Near(Vector3.Cross(f, x), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void ChildWorldValuesFollowTheParentAndSetParentKeepsWorldPlacement()
    {
        var world = new World();
        var parent = new GameObject(world, "p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        var child = new GameObject(world, "c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's turn takes the local offset (0, 0, 1) to (1, 0, 0); added to (1, 2, 3) that
        // gives (2, 2, 3).
        Near(new Vector3(2, 2, 3), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // The local values have to be recomputed to hold the world placement, and the child
        // becomes a root of the scene.
        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(2, 2, 3), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Assert.Contains(child, world.Scenes.SceneRoots);
    }

    [Fact]
    public void TranslateMovesAlongOwnOrWorldAxesAndSiblingOrderCanChange()
    {
        var world = new World();
        var go = new GameObject(world, "g");
        go.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        // Without a Space argument the move follows the object's own axes, and its Z points along
        // world X after the turn. The same vector in Space.World then adds 1 to Z, giving (1, 0,
        // 1).
        go.Transform.Translate(Vector3.UnitZ);
        Near(Vector3.UnitX, go.Transform.Position);
        go.Transform.Translate(Vector3.UnitZ, Space.World);
        Near(new Vector3(1, 0, 1), go.Transform.Position);

        var a = new GameObject(world, "a", go.Transform);
        var b = new GameObject(world, "b", go.Transform);
        // Moving b to the front pushes a from 0 to 1.
        b.Transform.SetSiblingIndex(0);
        Assert.Same(b.Transform, go.Transform.GetChild(0));
        Assert.Equal(1, a.Transform.SiblingIndex);
    }

    [Fact]
    public void CachedWorldValuesFollowEveryChangeAbove_AndTheActiveFlagFollowsReparenting()
    {
        var world = new World();
        var grand = new GameObject(world, "grand");
        var parent = new GameObject(world, "parent", grand.Transform);
        var child = new GameObject(world, "child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // World values are read between the changes, so one cached here and not dropped by the
        // next change above would show in the following check.
        Near(new Vector3(1, 0, 0), child.Transform.Position);

        grand.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), child.Transform.Position);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The turn takes the offset (1, 0, 0) to (0, 0, -1), and the grandparent adds 5 in Y.
        // Sending the origin through the matrix checks it against the same placement.
        Near(new Vector3(0, 5, -1), Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorldMatrix));
        grand.Transform.LocalScale = new Vector3(2, 2, 2);
        // Scaling the grandparent doubles the offset below it, -1 to -2, but not its own position,
        // so Y stays 5.
        Near(new Vector3(0, 5, -2), child.Transform.Position);

        var hidden = new GameObject(world, "hidden");
        hidden.SetActive(false);
        child.Transform.SetParent(hidden.Transform, worldPositionStays: true);
        Near(new Vector3(0, 5, -2), child.Transform.Position);
        Assert.False(child.ActiveInHierarchy);
        hidden.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        // The child now hangs under "hidden", so switching off its former grandparent reaches
        // "parent" but no longer the child.
        grand.SetActive(false);
        Assert.False(parent.ActiveInHierarchy);
        Assert.True(child.ActiveInHierarchy);
    }
}
