/*
 * Steps an Animator by hand through a HeadlessHost and compares the item's transform, material and
 * active state with the values its clips should give. xUnit builds a new instance for each test,
 * so every test starts with a fresh world and the item in its rest pose. Clips are attached as an
 * idle, to a trigger or to a bool, and then the host is stepped a known number of frames. Expected
 * values are worked out from frames × Step divided by the clip's length, applied on top of the
 * rest pose.
 */
using System.Numerics;

namespace Tumble.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so the summed times hit clip midpoints and ends
    /// without rounding: 4 steps are exactly 0.5.
    /// </summary>
    private const float Step = 0.125f;

    private readonly World _world = new();
    private readonly HeadlessHost _host;
    private readonly GameObject _item;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _host = new HeadlessHost(_world, Step);
        _item = new GameObject(_world, "item");
        // The rest pose is neither at the origin nor at scale 1, so a clip that overwrote the pose
        // instead of building on it would be caught.
        _item.Transform.LocalPosition = new Vector3(3f, 0f, 2f);
        _item.Transform.LocalScale = new Vector3(2f);
        _animator = _item.AddComponent<Animator>();
    }

    private static AnimationClip Spin() => new AnimationClip(1f, loop: true).Rotate(Vector3.UnitY, Curve.Line(0f, 360f));

    private static AnimationClip Collect() => new AnimationClip(0.5f)
        .Offset(Vector3.UnitY, Curve.Line(0f, 0.8f))
        .Rotate(Vector3.UnitY, Curve.Line(0f, 720f))
        .Scale(Curve.Line(1f, 0f))
        .ThenDeactivate();

    private static AnimationClip PopIn() => new AnimationClip(0.5f)
        .Scale(new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.3f), new Keyframe(1f, 1f)))
        .Rotate(Vector3.UnitZ, new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 20f), new Keyframe(1f, 0f)));

    /// <summary>
    /// Scales the item to nothing, which makes it obvious whether the idle pose or a trigger's end
    /// pose is showing.
    /// </summary>
    private static AnimationClip Hidden() => new AnimationClip(0.125f).Scale(Curve.Constant(0f));

    private float YawDegrees()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, _item.Transform.LocalRotation);
        float degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        // Atan2 gives -180 to 180, so 270° comes back as -90 and is lifted by 360. The small
        // margin keeps a rounding error just below zero from turning into nearly 360.
        return degrees < -0.01f ? degrees + 360f : degrees;
    }

    /// <summary>
    /// The clip lasts 8 steps. 10 frames are 1.25 turns and 26 frames are 3.25 turns, so both show
    /// 90° again.
    /// </summary>
    [Theory]
    [InlineData(2, 90f)]
    [InlineData(6, 270f)]
    [InlineData(10, 90f)]
    [InlineData(26, 90f)]
    public void Idle_clip_loops_forever(int frames, float expectedYaw)
    {
        _animator.Idle(Spin());

        _host.Step(frames);

        Assert.Equal(expectedYaw, YawDegrees(), 2);
        Assert.True(_animator.IsPlaying);
    }

    [Fact]
    public void Trigger_plays_its_clip_once_and_holds_the_end_pose()
    {
        _animator.Idle(Hidden()).OnTrigger("Get1", PopIn());
        _host.Step(2);
        Assert.Equal(Vector3.Zero, _item.Transform.LocalScale);

        _animator.SetTrigger("Get1");
        _host.Step(2);
        // Two steps are half of the 0.5 clip, where the curve peaks at 1.3; times the rest scale
        // of 2 that is 2.6.
        Assert.Equal(new Vector3(2.6f), _item.Transform.LocalScale);
        _host.Step(2);
        Assert.Equal(new Vector3(2f), _item.Transform.LocalScale);
        Assert.False(_animator.IsPlaying);

        // Falling back to the idle clip would bring the scale to zero here, so a scale of 2 shows
        // that the end pose is held.
        _host.Step(8);
        Assert.Equal(new Vector3(2f), _item.Transform.LocalScale);
        Assert.Equal(0f, YawDegrees(), 3);
    }

    [Fact]
    public void Setting_the_trigger_again_restarts_the_clip()
    {
        _animator.OnTrigger("Get1", PopIn());
        _animator.SetTrigger("Get1");
        // Six steps run past the clip's four, so the second trigger starts a finished clip again.
        _host.Step(6);

        _animator.SetTrigger("Get1");
        _host.Step();

        // One step is a quarter of the clip, halfway to the 1.3 key: 0.65 times the rest scale.
        Assert.Equal(new Vector3(2f * 0.65f), _item.Transform.LocalScale);
        Assert.True(_animator.IsPlaying);
    }

    [Fact]
    public void A_reset_trigger_never_plays()
    {
        _animator.OnTrigger("Get2", PopIn());
        _animator.SetTrigger("Get2");
        // Both calls come before any step, so the trigger is withdrawn before the animator can act
        // on it.
        _animator.ResetTrigger("Get2");

        _host.Step(3);

        Assert.Null(_animator.CurrentClip);
        Assert.Equal(new Vector3(2f), _item.Transform.LocalScale);
    }

    [Fact]
    public void Bool_clip_collects_the_item_then_deactivates_it()
    {
        var collect = Collect();
        _animator.Idle(Spin()).WhileBool("Get", true, collect);
        _host.Step(3);

        _animator.SetBool("Get", true);
        _host.Step(2);
        Assert.Same(collect, _animator.CurrentClip);
        // Halfway through, the offset is 0.4 of the 0.8 and is not multiplied by the item's scale,
        // while the scale is half of 2.
        Assert.Equal(new Vector3(3f, 0.4f, 2f), _item.Transform.LocalPosition);
        Assert.Equal(new Vector3(1f), _item.Transform.LocalScale);
        Assert.True(_item.ActiveSelf);

        _host.Step(2);
        Assert.Equal(Vector3.Zero, _item.Transform.LocalScale);
        Assert.False(_item.ActiveSelf);
        Assert.True(_animator.GetBool("Get"));
    }

    [Fact]
    public void Clearing_the_bool_returns_to_idle_with_the_rest_pose_restored()
    {
        _animator.Idle(Spin()).WhileBool("Get", true, Collect());
        _animator.SetBool("Get", true);
        _host.Step(4);
        Assert.False(_item.ActiveSelf);

        _animator.SetBool("Get", false);
        // The end of the clip switched the item off, so the test turns it back on itself before
        // stepping.
        _item.SetActive(true);
        _host.Step();

        Assert.Equal(new Vector3(3f, 0f, 2f), _item.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f), _item.Transform.LocalScale);
        // One step of the idle spin is 360 / 8 = 45°, so the idle clip starts from its beginning.
        Assert.Equal(45f, YawDegrees(), 2);
        Assert.True(_item.ActiveSelf);
    }

    [Fact]
    public void A_running_trigger_clip_is_not_cut_short_by_a_bool_rule()
    {
        var pop = PopIn();
        var collect = Collect();
        _animator.OnTrigger("Get1", pop).WhileBool("Get", true, collect);
        _animator.SetTrigger("Get1");
        _host.Step();

        _animator.SetBool("Get", true);
        // This brings the trigger clip to its fourth and last step; the bool clip takes over only
        // on the step after.
        _host.Step(3);
        Assert.Same(pop, _animator.CurrentClip);

        _host.Step();
        Assert.Same(collect, _animator.CurrentClip);
    }

    [Fact]
    public void Alpha_and_code_tracks_receive_the_curve_value()
    {
        var renderer = _item.AddComponent<MeshRenderer>();
        // Kept before the clip runs, so that the fade can be shown to land on the renderer's own
        // Material and leave this shared one at 0.8.
        var shared = renderer.SharedMaterial;
        renderer.SharedMaterial.Color = new Color(1f, 0.5f, 0f, 0.8f);
        // The curve runs from 0 to 1, so -1 would reveal that the callback was never called.
        float imageAlpha = -1f;
        _animator.Idle(new AnimationClip(1f).Alpha(Curve.Line(1f, 0f)).Track(Curve.Line(0f, 1f), a => imageAlpha = a));

        _host.Step(2);

        // At a quarter of the clip the alpha curve gives 0.75, which multiplies the material's own
        // 0.8 to 0.6.
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.6f), renderer.Material.Color);
        Assert.Equal(0.8f, shared.Color.A);
        Assert.Equal(0.25f, imageAlpha);
    }
}
