/*
 * Checks the link between a die's pose, given as an upper and a front face, and the model's
 * rotation. Poses are set directly with SetRotate or reached by rolling the fixture through
 * positions, then read back through GetDiceMe, the model's axes and the stored pose values.
 * StartPose gives the rolling tests a common start: 1 on top, 2 to the front, on cell (3, 4).
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Motion;

public class PoseTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static DieFixture StartPose()
    {
        var die = new DieFixture();
        die.Pose.SetRotate(1, 2, new iVector2(3, 4));
        die.Frame();
        return die;
    }

    [Fact]
    public void SetRotatePlacesTheDieOnTheCellInThePose()
    {
        var die = StartPose();
        Near(new Vector3(3, 0, 4), die.Root.Transform.Position);
        Near(Vector3.UnitY, die.Model.Transform.Up);
        Near(Vector3.UnitZ, die.Model.Transform.Forward);
        Assert.Equal(1, die.Face.GetDiceMe());
    }

    /// <summary>
    /// The pairs are opposite faces (6 + 1 = 7), the same face twice, and a number below or above 1
    /// to 6.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 2)]
    [InlineData(2, 7)]
    public void AnImpossiblePairChangesNothing(int up, int forward)
    {
        var die = new DieFixture();
        die.Pose.SetRotate(3, 2, new iVector2(2, 2));
        // Taken after a valid pose, so the refused call has a known rotation, cell and rest
        // position to leave alone.
        var rotation = die.Model.Transform.Rotation;

        die.Pose.SetRotate(up, forward, new iVector2(5, 6));

        Near(new Vector3(2, 0, 2), die.Root.Transform.Position);
        Assert.Equal(rotation, die.Model.Transform.Rotation);
        Assert.Equal(new Vector3(2, 0, 2), die.Pose.PosePosition);
    }

    public static TheoryData<int, int> ValidPairs()
    {
        var data = new TheoryData<int, int>();
        for (int u = 1; u <= 6; u++)
            for (int f = 1; f <= 6; f++)
                if (u != f && u + f != 7) data.Add(u, f);
        return data;
    }

    // Faces by model axis: 1 +Y, 6 −Y, 4 +X, 3 −X, 5 +Z, 2 −Z.
    private static Vector3 FaceAxis(int face) => face switch
    {
        1 => Vector3.UnitY, 6 => -Vector3.UnitY, 4 => Vector3.UnitX,
        3 => -Vector3.UnitX, 5 => Vector3.UnitZ, _ => -Vector3.UnitZ,
    };

    [Theory]
    [MemberData(nameof(ValidPairs))]
    public void EveryPoseShowsItsUpperFaceOnTopAndItsFrontFaceTowardMinusZ(int up, int front)
    {
        var die = new DieFixture();
        die.Pose.SetRotate(up, front, new iVector2(1, 1));
        Assert.Equal(up, die.Face.GetDiceMe());
        // Turns the front face's model axis into world space; the front is the −z side.
        Near(-Vector3.UnitZ, die.Model.Transform.TransformDirection(FaceAxis(front)));
    }

    /// <summary>
    /// Each path starts from StartPose at (3, 0, 4). The face on the trailing side comes up: going
    /// +z lifts 2 from −z, going +x lifts 3 from −x. A die that turns back at 4.3 keeps 1 on top.
    /// </summary>
    public static TheoryData<string, Vector3[], int> Rolls() => new()
    {
        { "one cell +z", [new(3, 0, 4.5f), new(3, 0, 5)], 2 },
        { "one cell +x", [new(3.5f, 0, 4), new(4, 0, 4)], 3 },
        { "one cell -x", [new(2.5f, 0, 4), new(2, 0, 4)], 4 },
        { "one cell -z", [new(3, 0, 3.5f), new(3, 0, 3)], 5 },
        { "settled back", [new(3, 0, 4.3f), new(3, 0, 4)], 1 },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void ARollTurnsTheTopTowardTheDirectionOfTravel(string roll, Vector3[] path, int top)
    {
        var die = StartPose();
        die.RollThrough(path);
        Assert.True(top == die.Face.GetDiceMe(), roll);
        Assert.True(die.Pose.stoped);
    }

    [Fact]
    public void RestPosesChainAndFourCellsComeBackToTheStart()
    {
        var die = StartPose();
        die.RollThrough(new Vector3(3, 0, 5));
        die.RollThrough(new Vector3(4, 0, 5));
        Assert.Equal(3, die.Face.GetDiceMe());
        var (up, forward) = (die.Pose.PoseUp, die.Pose.PoseForward);

        // Four quarter turns in one direction make a full turn, so both faces must return while
        // the position moves on by four cells.
        die.RollThrough(new Vector3(4, 0, 6), new Vector3(4, 0, 7), new Vector3(4, 0, 8), new Vector3(4, 0, 9));
        Assert.Equal(up, die.Pose.PoseUp);
        Assert.Equal(forward, die.Pose.PoseForward);
        Assert.Equal(new Vector3(4, 0, 9), die.Pose.PosePosition);
    }

    [Fact]
    public void AModelTurnedThirtyDegreesShowsNoClearFace()
    {
        var die = StartPose();
        die.Model.Transform.Rotate(Vector3.UnitX, 30, Space.World);
        // 7 lies outside the faces 1 to 6 and is the answer when no face points clearly up.
        Assert.Equal(7, die.Face.GetDiceMe());
    }
}
