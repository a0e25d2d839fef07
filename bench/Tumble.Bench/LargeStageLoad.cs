using System.Diagnostics;
using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Play;
using Tumble.Game.Progress;

namespace Tumble.Bench;

/// <summary>
/// Loads of generated large boards, timed frame by frame from the frame that loads the stage until
/// the board's merged meshes are built (the whole frame, the draw list filled as the window fills it):
/// the first load of each side, loads after another stage and loads again (a retry). The collector's
/// pauses are told apart: they stop the frame they fall in, whatever it does.
/// </summary>
internal static class LargeStageLoad
{
    // The largest first, so that its first load is the first of a large board in the process.
    private static readonly int[] Sides = [64, 32];
    private const int Rounds = 5;
    /// <summary>Frames after the load, past the last band of rows and its merge: a merge is built once its members have kept still.</summary>
    private const int FramesAfter = 40;
    private const double BudgetMs = 8;

    public static string Measure(World world, StageSystem stage, GeneratedStage content, float step)
    {
        var draws = new DrawList();
        var lines = new List<string> { $"stage loads of generated boards, CPU of each frame from the load until the merge is built ({FramesAfter + 1} frames, draw list included):" };
        // The teaching guides the first flicks of stage 1, which the generated boards stand in for, with
        // the solver on a worker; in play a large board is never stage 1, so that solver stays out of their loads.
        bool tipSeen = Tips.Seen(world.Store, Tip.Points);
        Tips.MarkSeen(world, Tip.Points);
        // In the game the board warm-up runs while a stage is chosen, so it is over before the stage loads.
        long waited = Stopwatch.GetTimestamp();
        BoardWarmUp.StartOnce().Wait();
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"  board warm-up waited for {Stopwatch.GetElapsedTime(waited).TotalMilliseconds:F0} ms"));
        foreach (int side in Sides)
        {
            content.Side = side;
            var first = Load(world, stage, step, draws);
            var afterOther = new List<Frames>();
            var again = new List<Frames>();
            for (int round = 0; round < Rounds; round++)
            {
                content.Side = 0;
                Load(world, stage, step, draws);
                content.Side = side;
                afterOther.Add(Load(world, stage, step, draws));
                again.Add(Load(world, stage, step, draws));
            }
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  {side} × {side} first load: {first.Row()}"));
            lines.Add(Summary($"  {side} × {side} after another stage", afterOther));
            lines.Add(Summary($"  {side} × {side} again (a retry)", again));
        }
        content.Side = 0;
        Load(world, stage, step, draws);
        if (!tipSeen) world.Store.DeleteKey(Tips.KeyPrefix + nameof(Tip.Points));
        return string.Join('\n', lines);
    }

    private static string Summary(string label, List<Frames> loads)
    {
        var longest = loads.Select(l => l.LongestMs).Order().ToArray();
        var withoutPause = loads.Select(l => l.LongestWithoutPauseMs).Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"{label} ({loads.Count} loads): longest frame p50 {longest[longest.Length / 2]:F2} ms, max {longest[^1]:F2} ms; " +
            $"frames over {BudgetMs} ms {loads.Sum(l => l.OverBudget)}; less the collector's pauses p50 {withoutPause[withoutPause.Length / 2]:F2} ms, max {withoutPause[^1]:F2} ms; " +
            $"pauses in {loads.Sum(l => l.Paused)} frames, longest {loads.Max(l => l.LongestPauseMs):F2} ms; " +
            $"all frames of a load p50 {loads.Select(l => l.TotalMs).Order().ElementAt(loads.Count / 2):F1} ms; the last by frame {loads[^1].ByFrame}");
    }

    /// <summary>Loads stage 1 as the stage flow does on a click, then runs the frames until the merge is built.</summary>
    private static Frames Load(World world, StageSystem stage, float step, DrawList draws)
    {
        var ms = new double[FramesAfter + 1];
        var pauses = new double[FramesAfter + 1];
        stage.NowStage = 1;
        for (int f = 0; f < ms.Length; f++)
        {
            var paused = GC.GetTotalPauseDuration();
            long start = Stopwatch.GetTimestamp();
            if (f == 0) stage.LoadStage();
            world.BeginFrame(step);
            world.CollectDraws(draws);
            world.EndFrame();
            ms[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            pauses[f] = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        }
        return new Frames(ms, pauses);
    }

    private sealed class Frames(double[] ms, double[] pauses)
    {
        public double LongestMs => ms.Max();
        public double LongestWithoutPauseMs => ms.Select((m, f) => m - pauses[f]).Max();
        public double LongestPauseMs => pauses.Max();
        public int Paused => pauses.Count(p => p > 0);
        public double TotalMs => ms.Sum();
        public int OverBudget => ms.Count(m => m > BudgetMs);

        /// <summary>Up to the last frame over a millisecond; the rest are steady frames.</summary>
        public string ByFrame => string.Join(' ', ms.Take(Array.FindLastIndex(ms, m => m > 1) + 1).Select(m => m.ToString("F1", CultureInfo.InvariantCulture)));

        public string Row() => string.Create(CultureInfo.InvariantCulture,
            $"longest frame {LongestMs:F2} ms (frame {Array.IndexOf(ms, LongestMs)}), frames over {BudgetMs} ms {OverBudget}, less the collector's pauses {LongestWithoutPauseMs:F2} ms, " +
            $"pauses in {Paused} frames, longest {LongestPauseMs:F2} ms; all frames {TotalMs:F1} ms; by frame {ByFrame}");
    }
}
