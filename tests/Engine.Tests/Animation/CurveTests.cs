/*
 * Checks how a Curve finds values between its keys, at its keys and beyond them, and which key
 * lists it refuses.
 */
namespace Tumble.Engine.Tests.Animation;

public class CurveTests
{
    // Pop-in shape: 0 → 1.3 at 0.6 (eased out) → 1 at the end.
    private static readonly Curve PopIn = new(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.3f, Ease.OutQuad), new Keyframe(1f, 1f));

    /// <summary>
    /// At 0.3 the first stretch is half done; OutQuad gives 1 - 0.5² = 0.75, and 0.75 × 1.3 =
    /// 0.975. At 0.8 the plain second stretch is halfway from 1.3 to 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.975f)]
    [InlineData(0.6f, 1.3f)]
    [InlineData(0.8f, 1.15f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Evaluates_between_keys_with_the_ease_of_the_key_ahead_and_holds_outside(float t, float expected) =>
        Assert.Equal(expected, PopIn.Evaluate(t), 4);

    [Fact]
    public void Keys_at_the_same_time_make_a_step()
    {
        var step = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0f), new Keyframe(0.5f, 1f));

        Assert.Equal(0f, step.Evaluate(0.49f));
        // At the shared time the later key wins.
        Assert.Equal(1f, step.Evaluate(0.5f));
    }

    [Fact]
    public void Keys_out_of_order_or_none_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new Curve());
        Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(0.5f, 0f), new Keyframe(0.2f, 1f)));
    }
}
