using System.Globalization;

namespace Tumble.Rules;

/// <summary>What a run came to: each flick's outcome and the try's numbers at the end.</summary>
public sealed record RunResult(
    IReadOnlyList<FlickOutcome> Flicks,
    StopKind End,
    int Points,
    int StarFlags,
    int Coins,
    int FlicksLeft,
    int FinalPoints,
    int DieCell,
    int Pose)
{
    public bool Cleared => End == StopKind.Cleared;
    public int StarNum => Tumble.Stage.EStageClearFlag.GetStarNum(StarFlags);
}

/// <summary>
/// Replays a run on a stage, flick by flick, under the rules: the result is the run's own, whatever a
/// player or a client claims. A run that does not fit the stage, or a flick the rules refuse, gives a
/// reason instead.
/// </summary>
public sealed class RunReplay
{
    private readonly RollStepper _stepper = new();

    /// <summary>Plays <paramref name="run"/> on <paramref name="board"/>; false with the reason it does not replay.</summary>
    public bool TryReplay(StageBoard board, Run run, out RunResult? result, out string error)
    {
        result = null;
        if (run.StageHash != board.Hash) return Fail("the run was played on another version of this stage", out error);
        if (run.StartPose != board.StartPose) return Fail("the run starts in another pose than the stage", out error);
        if (run.Flicks.Count > Run.MaxFlicks) return Fail($"the run has more than {Run.MaxFlicks} flicks", out error);
        var play = new StageTry(board);
        var outcomes = new FlickOutcome[run.Flicks.Count];
        for (int i = 0; i < outcomes.Length; i++)
        {
            var flick = run.Flicks[i];
            if (play.Ended) return Fail($"flick {i + 1} comes after the try ended ({Ending(play.End)})", out error);
            if (!DieDesigns.IsDesign(flick.Design)) return Fail($"flick {i + 1} uses design {flick.Design}; designs are 0 to {DieDesigns.Count - 1}", out error);
            if (!Flick.IsPlayablePower(flick.Power))
                return Fail(string.Create(CultureInfo.InvariantCulture,
                    $"flick {i + 1} has power {flick.Power}; a flick's power is above 0 and at most {DieDesigns.MaxPower}"), out error);
            if (!Enum.IsDefined(flick.Direction)) return Fail($"flick {i + 1} has no board direction", out error);
            outcomes[i] = play.Roll(flick, _stepper);
            if (outcomes[i].Kind == StopKind.NotCounted) return Fail($"flick {i + 1} leaves the die where it was", out error);
        }
        var score = play.Score;
        result = new RunResult(outcomes, play.End, score.Points, score.StarFlags, score.Coins, score.FlicksLeft,
            score.FinalPoints, play.DieCell, play.Pose);
        error = "";
        return true;
    }

    private static string Ending(StopKind end) => end == StopKind.Cleared ? "cleared" : "out of flicks";

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
