using System.Diagnostics;
using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Motion;
using Tumble.Rules;
using static Tumble.Game.Play.StageSystem;

namespace Tumble.Bench;

/// <summary>
/// The engine's stages 1 to 7 against <see cref="PlainLoop"/> on the same scene: each steady frame is
/// run by one or the other at random, so both see the same objects and the same load on the machine.
/// A frame after a one-off one, with Starts due or with a panel up stays with the engine and is not
/// counted; the plain loop cannot stand in for those.
/// </summary>
internal static class LoopComparison
{
    private static readonly FrameKind[] Compared = [FrameKind.Rolling, FrameKind.Idle];

    public static string Run(World world, PlayDriver driver, float step, int flicks)
    {
        var plain = new PlainLoop(world);
        var engineStats = Array.ConvertAll(Compared, k => new FrameStats(k.ToString().ToLowerInvariant()));
        var plainStats = Array.ConvertAll(Compared, k => new FrameStats(k.ToString().ToLowerInvariant()));
        int target = driver.Flicks + flicks;
        bool steadyBefore = false;
        uint coin = 2463534242;
        while (driver.Flicks < target || driver.Cube.moveMode != EMoveMode.eStop)
        {
            driver.BeforeFrame();
            bool counted = steadyBefore && !world.StartsPending && driver.Stage.gameMode != GameMode.Result;
            bool byPlain = counted && (Toss(ref coin) & 1) == 0;
            // Before either kind of frame alike, so that neither finds the objects warmer in the cache.
            if (counted) plain.Refresh();
            long t0 = Stopwatch.GetTimestamp();
            if (byPlain) plain.Frame(step);
            else world.BeginFrame(step);
            long t1 = Stopwatch.GetTimestamp();
            world.EndFrame();
            var kind = driver.AfterFrame();
            int at = Array.IndexOf(Compared, kind);
            steadyBefore = at >= 0;
            if (counted && steadyBefore) (byPlain ? plainStats : engineStats)[at].Add(t1 - t0, 0);
        }
        var lines = new List<string>
        {
            $"engine frame against a plain loop over the same live components (on the last frame compared {plain.Updates} with Update, {plain.LateUpdates} with LateUpdate), steady frames shared at random, {flicks} flicks:",
        };
        for (int i = 0; i < Compared.Length; i++)
        {
            var engine = engineStats[i];
            var bare = plainStats[i];
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"  {engine.Name,-8} engine {engine.MeanMicros,6:F2} µs (p50 {engine.P50Micros,6:F2}), plain {bare.MeanMicros,6:F2} µs (p50 {bare.P50Micros,6:F2}), " +
                $"ratio {engine.MeanMicros / bare.MeanMicros:F2} (p50 {engine.P50Micros / bare.P50Micros:F2}); {engine.Count} and {bare.Count} frames"));
        }
        return string.Join('\n', lines);
    }

    // A seeded coin (xorshift32) rather than strict turns, which would line up with anything in the
    // scene that works every other frame.
    private static uint Toss(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }
}
