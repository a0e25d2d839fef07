/*
 * Pins down how a stage's result is packed into one integer: stars in the three lowest bits,
 * another flag in bit 3 and points from bit 8 upwards. The cases mix these fields on purpose, so
 * that a helper which forgets to mask or shift gives a wrong number.
 */
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Stage;

public class EStageClearFlagTests
{
    [Theory]
    [InlineData(7, 3)]
    [InlineData(5, 2)]
    [InlineData(8, 0)]
    [InlineData(0x10F, 3)]
    public void GetStarNumCountsTheThreeStarBits(int status, int stars) => Assert.Equal(stars, EStageClearFlag.GetStarNum(status));

    /// <summary>
    /// 0x0B is 1011 in binary; dropping bit 3 leaves 011, which is 3.
    /// </summary>
    [Theory]
    [InlineData(0x10F, 7)]
    [InlineData(0x0B, 3)]
    public void MaskStarFlagsKeepsOnlyStarBits(int status, int flags) => Assert.Equal(flags, EStageClearFlag.MaskStarFlags(status));

    /// <summary>
    /// Only the number of stars survives, packed from the lowest bit: 4 is one star and becomes 1,
    /// 6 is two and becomes 3. In 0x0C bit 3 is ignored, leaving 4 and so 1.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(6, 3)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(0x0C, 1)]
    public void GetStarSaveFlagsSavesARunOfLowBits(int starFlags, int saved) => Assert.Equal(saved, EStageClearFlag.GetStarSaveFlags(starFlags));

    /// <summary>
    /// 300 * 256 + 11 = 76811. Setting 5 afterwards gives 5 * 256 + 11 = 0x50B, so a lower value
    /// also replaces the old points.
    /// </summary>
    [Theory]
    [InlineData(0x0B, 300, 76811)]
    [InlineData(76811, 5, 0x50B)]
    public void SetMaxPointReplacesPointsAndKeepsFlags(int status, int point, int result)
    {
        Assert.Equal(result, EStageClearFlag.SetMaxPoint(status, point));
        Assert.Equal(point, EStageClearFlag.GetPoint(result));
    }

    /// <summary>
    /// 256 is one point with no flag set, and still counts as opened.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(8, true)]
    [InlineData(256, true)]
    public void IsOpenedForAnyNonZeroStatus(int status, bool opened) => Assert.Equal(opened, EStageClearFlag.IsOpened(status));

    [Fact]
    public void StageKeyHasNoLeadingZeros() => Assert.Equal(("Stage0", "Stage7", "Stage12"), (SaveKeys.Stage(0), SaveKeys.Stage(7), SaveKeys.Stage(12)));
}
