using Tumble.Engine;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Game.Online;

/// <summary>Where the screens find a run to watch: a stage's best on the service, or the player's own kept best.</summary>
public static class RunsToWatch
{
    public const string NothingOnline = "No best run to watch yet (or the game is offline).";
    public const string NothingOwn = "No clear of yours is kept for this stage.";
    public const string OwnBest = "Your best run";

    /// <summary>Asks the service for the best run of <paramref name="stage"/> ("s01", "c12"); found gets its text and who played it (with the score), or nothing is called.</summary>
    public static void Best(IRunService runs, string stage, Action<string, string> found, Action nothing) =>
        runs.LoadBest(stage, 1, page =>
        {
            if (page is not { Top.Count: > 0 }) nothing();
            else runs.LoadRun(page.Top[0].RunId, watched =>
            {
                if (watched == null) nothing();
                else found(watched.Run, $"{watched.DisplayName}'s best run: {NumberText.Of((int)watched.FinalScore)}");
            });
        });

    /// <summary>The run of the player's best clear kept beside the status word at <paramref name="statusKey"/>, or empty.</summary>
    public static string Own(World world, string statusKey) => world.Store.GetString(SaveKeys.Run(statusKey));
}
