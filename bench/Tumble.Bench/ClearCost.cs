using System.Diagnostics;
using System.Globalization;
using Tumble.Engine;

namespace Tumble.Bench;

/// <summary>
/// What a board rebuild costs the engine: n children made under one parent, then destroyed from the
/// last one (as the stage flow clears a board) and removed at the end of a frame. Linear when the
/// time per child stays flat as n grows.
/// </summary>
public static class ClearCost
{
    private static readonly int[] Sizes = [4_096, 30_000, 100_000];

    public static string Measure()
    {
        var rows = new List<string>();
        foreach (int n in Sizes)
        {
            var world = new World(0);
            var parent = new GameObject(world, "Board");
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) _ = new GameObject(world, "tile", parent.Transform);
            var built = Stopwatch.GetElapsedTime(start);
            start = Stopwatch.GetTimestamp();
            for (int i = parent.Transform.ChildCount - 1; i >= 0; i--) parent.Transform.GetChild(i).GameObject.Destroy();
            world.Frame(1f / 60f);
            var cleared = Stopwatch.GetElapsedTime(start);
            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $"  {n,7} children: built in {built.TotalMilliseconds,8:F1} ms, cleared in {cleared.TotalMilliseconds,8:F1} ms ({cleared.TotalMilliseconds * 1e6 / n,6:F0} ns a child)"));
        }
        return "board rebuild, engine only:\n" + string.Join('\n', rows);
    }
}
