using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Maker;

/// <summary>
/// Keeps the middle of the editor's view in the part of the window the tools leave free: with the tools
/// in a column at the left (a window wider than tall), the camera's picture is shifted right by half
/// the column, so the grid the camera looks at shows beside the tools rather than under them.
/// </summary>
public sealed class GridBeside : Component
{
    /// <summary>The tools' column, shown only in a window wider than tall.</summary>
    public RectTransform? tools;

    protected override void LateUpdate()
    {
        var camera = World.MainCamera;
        if (camera == null || !tools.IsAlive()) return;
        var rect = tools!.ScreenRect;
        float covered = tools.GameObject.ActiveInHierarchy ? rect.X + rect.Width : 0;
        camera.LensShift = new Vector2(covered / World.Screen.Width, 0);
    }
}
