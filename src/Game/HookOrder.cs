namespace Tumble.Game;

/// <summary>
/// Where the play scene's components run within a frame's updates and late updates (the rest run at
/// 0, in creation order): the stage flow leaves its waiting modes before the die model is turned and
/// lifted, and the camera follows the die's new place. A screen's layout for the window's shape comes
/// first, so everything else that frame sees the rects where they are drawn.
/// </summary>
public static class HookOrder
{
    public const int Layout = -200;
    public const int StageFlow = -100;
    public const int Camera = 100;
}
