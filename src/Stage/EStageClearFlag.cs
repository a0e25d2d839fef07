namespace Tumble.Stage;

/// <summary>
/// The saved status word of one stage: star bits 0 to 2 (a run of low bits, one per star of the best
/// result), the Opened bit, and the best points from bit 8 up.
/// </summary>
public static class EStageClearFlag
{
    public const int NotOpen = 0;
    public const int Star1 = 1;
    public const int Star2 = 2;
    public const int Star3 = 4;
    public const int Opened = 8;
    public const int PointShift = 8;
    public const int PointMask = 255;

    private const int StarBits = Star1 | Star2 | Star3;

    public static bool IsOpened(int status) => status != NotOpen;

    public static int MaskStarFlags(int status) => status & StarBits;

    public static int GetStarNum(int status) => System.Numerics.BitOperations.PopCount((uint)MaskStarFlags(status));

    /// <summary>Which stars were taken is not kept, only how many: n stars save as the lowest n bits.</summary>
    public static int GetStarSaveFlags(int starFlags) => (1 << GetStarNum(starFlags)) - 1;

    /// <summary>Replaces the best points and keeps the flags byte; the caller decides whether it is better.</summary>
    public static int SetMaxPoint(int status, int point) => (status & PointMask) | (point << PointShift);

    public static int GetPoint(int status) => status >> PointShift;
}
