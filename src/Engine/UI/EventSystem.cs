using System.Numerics;

namespace Tumble.Engine;

public readonly record struct RaycastResult(GameObject GameObject, int Depth);

/// <summary>Finds the UI elements under a screen point and turns press and release into clicks.</summary>
public sealed class EventSystem
{
    private readonly World _world;

    internal EventSystem(World world) => _world = world;

    /// <summary>Fills results with the raycast targets under the point, front-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) { }

    internal void Process(PointerInput input) { }

    /// <summary>Adds the UI of every canvas to the draw list, back to front.</summary>
    internal void CollectDraws(List<UiDraw> draws) { }
}
