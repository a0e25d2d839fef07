/*
 * Holds keys through a scripted keyboard in the play scene and checks that the flow rolls,
 * charges, retries and pauses as it does for the pointer. KeyPlay loads the scene on an open floor
 * and only then swaps the keyboard source. Each test queues key events for coming frames and steps
 * the host past them, so an event has to be added before its frame is stepped. Results are read
 * from the stage flow, the counters and the die.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Play;
using Tumble.Stage;

namespace Tumble.Game.Tests.Play;

/// <summary>Keys and pad reach the same game calls as the pointer.</summary>
public class PlayKeysTests
{
    // An open floor with the start in the middle, so a roll has room every way.
    private static readonly string OpenFloor = BuildOpenFloor(11);

    /// <summary>
    /// Builds a board text: a header line, then one line per row with cells split by spaces. The
    /// border is 00, the centre 01 and the rest 02. For side 11 the centre is 11 / 2 = 5, so the
    /// die starts on 5,5, which the tests below rely on.
    /// </summary>
    private static string BuildOpenFloor(int side)
    {
        var rows = new List<string> { "9 1 2" };
        for (int y = 0; y < side; y++)
        {
            var cells = new string[side];
            for (int x = 0; x < side; x++)
                cells[x] = x == 0 || y == 0 || x == side - 1 || y == side - 1 ? "00" : x == side / 2 && y == side / 2 ? "01" : "02";
            rows.Add(string.Join(' ', cells));
        }
        return string.Join('\n', rows) + "\n";
    }

    private static (PlayFixture Play, ScriptedKeys Keys, PlayKeys Control) KeyPlay()
    {
        var play = new PlayFixture(board: OpenFloor);
        var keys = new ScriptedKeys();
        play.World.Keyboard.Source = keys;
        return (play, keys, play.Stage.GetComponent<PlayKeys>()!);
    }

    public static TheoryData<Key, float, float> Directions() => new()
    {
        // The key, and the screen direction of the matching flick (the view's diagonal).
        { Key.Up, 1, 1 },
        { Key.Right, 1, -1 },
        { Key.Down, -1, -1 },
        { Key.Left, -1, 1 },
        { Key.W, 1, 1 },
        { Key.S, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void AHeldKeyRollsWhereTheMatchingFlickRolls(Key key, float screenX, float screenY)
    {
        var (play, keys, control) = KeyPlay();
        play.UntilWaiting();
        keys.Add(play.Host.NextFrame, key, true);
        play.Host.Step(55);
        // Read before the release, because the comparison flick needs this very power.
        float charged = control.Charge;
        Assert.InRange(charged, 3.5f, 4.5f);
        keys.Add(play.Host.NextFrame, key, false);
        // These two frames let the release take effect. Without them the mode could still read
        // Wait from before the roll, and RunUntil would return at once.
        play.Host.Step(2);
        Assert.True(play.Host.RunUntil(() => play.Stage.gameMode == StageSystem.GameMode.Wait, 600));
        var byKey = (play.DieCell.ToString(), play.Face.GetDiceMe(), play.Counters.DiceCount);

        var flick = new PlayFixture(board: OpenFloor);
        flick.Flick(flick.StepFor(charged, new Vector2(screenX, screenY)));
        Assert.Equal((flick.DieCell.ToString(), flick.Face.GetDiceMe(), flick.Counters.DiceCount), byKey);
        // Guards against both dice staying on the start cell, which would also compare equal.
        Assert.NotEqual(new iVector2(5, 5).ToString(), byKey.Item1);
    }

    [Fact]
    public void HoldingChargesUpToTheStrongestFlickAndTheGaugeShowsIt()
    {
        var (play, keys, control) = KeyPlay();
        play.UntilWaiting();
        keys.Add(play.Host.NextFrame, Key.Right, true);
        play.Host.Step(10);
        Assert.True(control.gauge!.ActiveSelf);
        Assert.InRange(control.gaugeFill!.Transform.LocalScale.X, 0.1f, 0.2f);
        // After 130 held frames in all, the charge stands at exactly 5, so holding longer adds
        // nothing.
        play.Host.Step(120);
        Assert.Equal(5f, control.Charge);
        Assert.Equal(Vector3.UnitX, control.Aim);
    }

    [Fact]
    public void RRetriesAndEscapePausesSoThatNoKeyOrPressRolls()
    {
        var (play, keys, control) = KeyPlay();
        play.Flick(play.StepFor(3.5f, new Vector2(1, 1)));
        Assert.Equal(8, play.Counters.DiceCount);

        keys.Add(play.Host.NextFrame, Key.R, true);
        keys.Add(play.Host.NextFrame + 1, Key.R, false);
        play.Host.Step(2);
        play.UntilWaiting();
        Assert.Equal((9, "5,5"), (play.Counters.DiceCount, play.DieCell.ToString()));

        keys.Add(play.Host.NextFrame, Key.Escape, true);
        keys.Add(play.Host.NextFrame + 1, Key.Escape, false);
        // Up goes down one frame after Escape, so the pause is already in force when the hold
        // begins.
        keys.Add(play.Host.NextFrame + 1, Key.Up, true);
        play.Host.Step(30);
        Assert.True(control.Paused);
        Assert.Equal(0f, control.Charge);
        // While paused, the point where flicks start counts as covered by UI, which is what keeps
        // a press there from rolling.
        Assert.False(Tumble.Game.Motion.ControlCube.IsNotPointerOverUIObject(play.World.EventSystem, PlayFixture.FlickFrom));
        keys.Add(play.Host.NextFrame, Key.Up, false);
        play.Host.Step(30);
        Assert.Equal((9, "5,5"), (play.Counters.DiceCount, play.DieCell.ToString()));
    }
}
