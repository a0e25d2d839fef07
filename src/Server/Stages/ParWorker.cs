using System.Threading.Channels;
using Tumble.Rules.Solving;
using Tumble.Server.Storage;
using Tumble.Stage;

namespace Tumble.Server.Stages;

/// <summary>
/// Works out each community stage's par in the background: the solver's best final score, the fewest flicks
/// of a clear and whether every star can be taken, within a budget of states and time from the settings; over
/// it the par is "unknown". Stages left pending (a restart, another instance's upload) are picked up at start
/// and whenever an upload is announced. One stage at a time, so uploads never hold more than one core.
/// </summary>
public sealed class ParWorker(IOnlineStore store, ServerOptions options, ILogger<ParWorker> log) : BackgroundService
{
    private static readonly Func<int, TileRule?> Tiles = TileRules.Lookup();
    private const int Batch = 32;
    private readonly Channel<bool> _wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });

    /// <summary>A stage was uploaded: its par is worked out soon.</summary>
    public void Wake() => _wake.Writer.TryWrite(true);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // Off the thread that starts the host: a pending par must not hold up the first request.
        await Task.Yield();
        var solver = new StageSolver(Tiles);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                IReadOnlyList<long> pending;
                while ((pending = await store.StagesWithoutParAsync(Batch, stopping)).Count > 0)
                    foreach (long id in pending) await WorkOutAsync(solver, id, stopping);
                await _wake.Reader.ReadAsync(stopping);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                log.LogError(error, "Working out a par failed; trying again in a while");
                await Task.Delay(TimeSpan.FromSeconds(5), stopping).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }

    private async Task WorkOutAsync(StageSolver solver, long id, CancellationToken stopping)
    {
        string? text = await store.GetStageAsync(id, includeHidden: true, stopping);
        if (text is null) return;
        var par = Solve(solver, text, new SolveLimits(options.ParMaxStates, TimeSpan.FromSeconds(options.ParSeconds), stopping));
        await store.SetParAsync(id, par.State, par.Par, par.FewestFlicks, par.AllStars, stopping);
    }

    /// <summary>The par of one stage text within the limits.</summary>
    public static (string State, long? Par, int? FewestFlicks, bool? AllStars) Solve(StageSolver solver, string text, SolveLimits limits)
    {
        if (!StageText.Parse(text, Tiles, out var stage, out _)) return (StageParState.Unknown, null, null, null);
        if (new Rules.BoardState(new Rules.StageBoard(stage, Tiles)).WordBits > StageSolver.MaxStateBits) return (StageParState.Unknown, null, null, null);
        var solution = solver.SolveWithin(stage, limits);
        if (solution is null) return (StageParState.Unknown, null, null, null);
        // Whether every star can be taken says nothing of a stage without stars.
        bool? allStars = solution.StarsOnBoard > 0 ? solution.AllStarsReachable : null;
        return solution.Clearable ? (StageParState.Known, solution.FinalScore, solution.FewestFlicks, allStars) : (StageParState.Known, 0, 0, allStars);
    }
}
