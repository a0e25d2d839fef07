/*
 * Tests tweens by running a world frame by frame without a window. The constructor ties a
 * HeadlessHost to the world with a fixed step and makes one owner object. A test then starts
 * tweens on _world.Tweens, calls _host.Step to let frames pass, and checks the values handed to
 * callbacks, the transforms or the number of live tweens. No real time is involved, so each
 * expected value follows from frames × 0.25 s.
 */
using System.Numerics;

namespace Tumble.Engine.Tests.Tweens;

public class TweenRunnerTests
{
    /// <summary>
    /// A quarter is exact in binary, so elapsed times add up without rounding and a one-second
    /// tween ends on the fourth frame.
    /// </summary>
    private const float Step = 0.25f;

    private readonly World _world = new();
    private readonly HeadlessHost _host;
    private readonly GameObject _owner;

    public TweenRunnerTests()
    {
        _host = new HeadlessHost(_world, Step);
        _owner = new GameObject(_world, "owner");
    }

    /// <summary>
    /// Progress is (frames × 0.25 − delay) / duration. With delay 0.6 and three frames that is
    /// 0.15, giving 10 + 0.15 × 10 = 11.5. When the elapsed time just equals the delay, the
    /// callback already gets the start value 10.
    /// </summary>
    [Theory]
    [InlineData(0f, Ease.Linear, 1, 12.5f)]
    [InlineData(0f, Ease.Linear, 4, 20f)]
    [InlineData(0f, Ease.Linear, 9, 20f)]
    [InlineData(0f, Ease.InQuad, 2, 12.5f)]
    [InlineData(0f, Ease.OutQuad, 2, 17.5f)]
    [InlineData(0f, Ease.OutExpo, 4, 20f)]
    [InlineData(0.5f, Ease.Linear, 1, float.NaN)]
    [InlineData(0.5f, Ease.Linear, 2, 10f)]
    [InlineData(0.5f, Ease.Linear, 4, 15f)]
    [InlineData(0.6f, Ease.Linear, 3, 11.5f)]
    public void Value_follows_delay_duration_and_ease(float delay, Ease ease, int frames, float expected)
    {
        // NaN marks a callback that has not run, which is what the row with one frame of a 0.5 s
        // delay expects.
        float last = float.NaN;
        _world.Tweens.Value(_owner, 10f, 20f, 1f, v => last = v).SetDelay(delay).SetEase(ease);

        _host.Step(frames);

        Assert.Equal(expected, last, 4);
    }

    [Fact]
    public void Completion_lands_on_the_end_value_and_calls_back_once()
    {
        var values = new List<float>();
        int completions = 0;
        var tween = _world.Tweens.Value(_owner, 0f, 1f, 0.6f, values.Add).OnComplete(() => completions++);

        _host.Step(10);

        // The third frame is at 0.75 s, past the 0.6 s duration, so progress is held at 1. The
        // other seven frames must add no values. The fractions are written as divisions because
        // the list is compared exactly.
        Assert.Equal([0.25f / 0.6f, 0.5f / 0.6f, 1f], values);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _world.Tweens.Count);
    }

    /// <summary>
    /// At the end of a pass Restart reports the start of the next one, so 0 appears where 1 might
    /// be expected, and 1 comes just at the very end. PingPong does reach 1 and turns back, so an
    /// even count finishes at 0 and an odd one at 1. A count of -1 runs on, giving one value for
    /// each of the 12 frames.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Restart, 1f, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(2, LoopType.PingPong, 1f, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData(3, LoopType.PingPong, 0.5f, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(-1, LoopType.Restart, 1f, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f })]
    [InlineData(-1, LoopType.PingPong, 0.5f, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f })]
    public void Loops_replay_the_tween(int count, LoopType type, float duration, float[] expected)
    {
        var values = new List<float>();
        int completions = 0;
        var tween = _world.Tweens.Value(_owner, 0f, 1f, duration, values.Add).SetLoops(count, type).OnComplete(() => completions++);

        _host.Step(12);

        Assert.Equal(expected, values);
        Assert.Equal(count < 0, tween.IsActive);
        Assert.Equal(count < 0 ? 0 : 1, completions);
    }

    [Fact]
    public void Stop_kills_only_the_tweens_of_that_object()
    {
        var other = new GameObject(_world, "other");
        float mine = 0f, theirs = 0f;
        bool completed = false;
        _world.Tweens.Value(_owner, 0f, 1f, 1f, v => mine = v).OnComplete(() => completed = true);
        _world.Tweens.Value(other, 0f, 1f, 1f, v => theirs = v);
        _host.Step();

        _world.Tweens.Stop(_owner);
        _host.Step(5);

        // One frame ran before Stop, so the value stays at 0.25: stopping neither jumps to the end
        // nor completes.
        Assert.Equal(0.25f, mine);
        Assert.False(completed);
        Assert.Equal(1f, theirs);
    }

    [Fact]
    public void StopAll_kills_every_tween()
    {
        var other = new GameObject(_world, "other");
        _world.Tweens.Scale(_owner, Vector3.Zero, 1f);
        _world.Tweens.Move(other, Vector3.One, 1f).SetLoops(-1);
        _host.Step();

        _world.Tweens.StopAll();
        _host.Step();

        Assert.Equal(0, _world.Tweens.Count);
        // The scale had gone a quarter of the way from 1 to 0 and is left there. The endless move
        // on the other object must end too.
        Assert.Equal(new Vector3(0.75f), _owner.Transform.LocalScale);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_silently()
    {
        int calls = 0;
        bool completed = false;
        _world.Tweens.Value(_owner, 0f, 1f, 1f, _ => calls++).OnComplete(() => completed = true);
        _host.Step();

        _owner.Destroy();
        _host.Step(5);

        // The one call comes from the frame before Destroy. Five more frames bring neither a value
        // nor a completion.
        Assert.Equal(1, calls);
        Assert.False(completed);
        Assert.Equal(0, _world.Tweens.Count);
    }

    [Fact]
    public void A_failing_callback_stops_its_tween_with_a_log_line_and_the_frame_goes_on()
    {
        var log = new MemoryLogSink();
        _world.Log.AddSink(log);
        float other = 0f;
        // Added before the healthy tween, so the exception is thrown while that one still waits
        // for its turn in the frame.
        _world.Tweens.Value(_owner, 0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        _world.Tweens.Value(_owner, 0f, 1f, 1f, v => other = v);

        _host.Step(4);

        Assert.Equal(1f, other);
        // A single line after four frames shows that the tween was dropped at its first failure
        // and not tried again.
        Assert.Equal(["Tween on owner stopped: InvalidOperationException: boom"], log.Lines);
    }

    [Fact]
    public void Scale_and_move_start_from_the_value_the_target_has_when_the_delay_ends()
    {
        var parent = new GameObject(_world, "parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        _owner.Transform.SetParent(parent.Transform, false);
        _world.Tweens.Scale(_owner, new Vector3(3f), 1f).SetDelay(0.25f);
        _world.Tweens.Move(_owner, new Vector3(10f, 4f, 0f), 1f);
        // Set after both tweens were created but before the delay ends. The scale must start from
        // this 2: after 0.75 s, less the 0.25 s delay, it is halfway to 3, so 2.5. A start taken
        // at creation would give another result.
        _owner.Transform.LocalScale = new Vector3(2f);

        _host.Step(3);

        Assert.Equal(new Vector3(2.5f), _owner.Transform.LocalScale);
        // Move works on the world position. x already was 10 through the parent and stays there,
        // while y is three quarters of the way to 4.
        Assert.Equal(new Vector3(10f, 3f, 0f), _owner.Transform.Position);
    }

    /// <summary>
    /// The angle is tweened as a number, not along the shortest turn: 0 to 720 passes 180 after one
    /// frame, and 90 to 450 makes a full turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 720f, 1, 180f)]
    [InlineData(0f, 720f, 2, 360f)]
    [InlineData(0f, -360f, 1, -90f)]
    [InlineData(90f, 0f, 2, 45f)]
    [InlineData(90f, 450f, 4, 450f)]
    public void RotateZ_tweens_the_angle_from_the_current_one(float startDegrees, float toDegrees, int frames, float expectedDegrees)
    {
        _owner.Transform.LocalRotation = ZTurn(startDegrees);
        _world.Tweens.RotateZ(_owner, toDegrees, 1f);

        _host.Step(frames);

        // Compares where the x axis ends up, because two different quaternions (q and −q) can
        // stand for the same rotation.
        var expectedX = Vector3.Transform(Vector3.UnitX, ZTurn(expectedDegrees));
        var actualX = Vector3.Transform(Vector3.UnitX, _owner.Transform.LocalRotation);
        Assert.True(Vector3.Distance(expectedX, actualX) < 1e-4f, $"x axis at {actualX}, expected {expectedX}");
    }

    [Fact]
    public void RotateZ_keeps_the_turns_about_other_axes()
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        _owner.Transform.LocalRotation = tilt;
        _world.Tweens.RotateZ(_owner, 90f, 1f);

        _host.Step(4);

        // In this product the z turn applies first and the tilt after it, so the object turns
        // about its own tilted axis. The absolute dot product is near 1 for equal rotations,
        // whichever sign the quaternion has.
        var expected = tilt * ZTurn(90f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _owner.Transform.LocalRotation)) > 0.9999f);
    }

    private static Quaternion ZTurn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
}
