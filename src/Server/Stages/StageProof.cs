using Tumble.Rules;
using Tumble.Stage;

namespace Tumble.Server.Stages;

/// <summary>
/// Whether a run clears a stage text, by the service's own replay under the rules: the stage is read with the
/// game's reader and the run played on it flick by flick. Nothing the client says about the outcome is used.
/// </summary>
public static class StageProof
{
    public static readonly Func<int, TileRule?> Tiles = TileRules.Lookup();

    /// <summary>The stage read from its text, or the reader's message.</summary>
    public static bool TryRead(string text, out StageText? stage, out StageBoard? board, out string error)
    {
        board = null;
        if (!StageText.Parse(text, Tiles, out stage, out error)) return false;
        if (DiePose.FromFaces(stage.UpperFace, stage.FrontFace) < 0)
        {
            error = $"line 1: the faces {stage.UpperFace} and {stage.FrontFace} are no pose of the die";
            return false;
        }
        board = new StageBoard(stage, Tiles);
        return true;
    }

    /// <summary>Replays the run (its text form) on the board: its result when it replays, else why not.</summary>
    public static bool TryReplay(StageBoard board, string runText, out RunResult? result, out string error)
    {
        result = null;
        if (!Run.TryParse(runText, out var run, out error)) return false;
        return new RunReplay().TryReplay(board, run, out result, out error);
    }
}
