using Tumble.Engine;

namespace Tumble.Game.Menus;

/// <summary>One day's cell of the daily bonus: the reward picture, a lock mark and the tick of a day collected.</summary>
public sealed class DailyPanel : Component
{
    public const float SpinDegrees = 720f;
    public const float SpinSeconds = 5f;

    public GameObject? GetImage;
    public GameObject? LockImage;
    /// <summary>Shown on a day already collected, so its cell does not read as missing; hidden until then.</summary>
    public GameObject? DoneImage;

    /// <summary>A day already collected: reward and lock go, the tick shows.</summary>
    public void Opened()
    {
        GetImage?.SetActive(false);
        LockImage?.SetActive(false);
        DoneImage?.SetActive(true);
    }

    /// <summary>Today's reward: unlocked and spinning.</summary>
    public void Open()
    {
        LockImage?.SetActive(false);
        if (GetImage != null) World.Tweens.RotateZ(GetImage, SpinDegrees, SpinSeconds).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>A later day: only the lock shows.</summary>
    public void Lock() => GetImage?.SetActive(false);
}
