using Tumble.Engine;

namespace Tumble.Game;

/// <summary>The portrait play area: what a 540 × 960 window shows, as large as fits the window (the UI's 9 : 16 reference).</summary>
public static class PlayArea
{
    public static float Width(Screen screen) => MathF.Min(screen.Width, screen.Height * 9f / 16f);
}
