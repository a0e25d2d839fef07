using Tumble.Engine;
using Tumble.Game.Progress;

namespace Tumble.Game.Menus;

/// <summary>One day's cell of the daily bonus: the reward picture and a lock mark.</summary>
public sealed class DailyPanel : Component
{
    public const float SpinDegrees = 720f;
    public const float SpinSeconds = 5f;

    public GameObject? GetImage;
    public GameObject? LockImage;

    /// <summary>A day already collected: the cell is empty.</summary>
    public void Opened()
    {
        GetImage?.SetActive(false);
        LockImage?.SetActive(false);
    }

    /// <summary>Today's reward: unlocked and spinning (still, with reduced motion: a faster endless spin is more motion, not less).</summary>
    public void Open()
    {
        LockImage?.SetActive(false);
        if (GetImage != null && !PlayerSettings.ReducedMotion(World.Store)) World.Tweens.RotateZ(GetImage, SpinDegrees, SpinSeconds).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>A later day: only the lock shows.</summary>
    public void Lock() => GetImage?.SetActive(false);
}
