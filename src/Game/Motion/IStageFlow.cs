using Tumble.Game.Board;
using Tumble.Rules;
using Tumble.Stage;

namespace Tumble.Game.Motion;

/// <summary>What the roll controller asks of and tells the stage flow, in the order of one flick.</summary>
public interface IStageFlow
{
    /// <summary>A stage is being (re)loaded this frame: no roll and no press may carry over.</summary>
    bool IsLoading { get; }
    /// <summary>The flow waits for a flick.</summary>
    bool IsWaitingForFlick { get; }
    /// <summary>The board the die rolls on.</summary>
    MapData GetMap();
    /// <summary>A flick was accepted: the die leaves <paramref name="pos"/>, rolled by <paramref name="flick"/>.</summary>
    void StartRoll(iVector2 pos, Flick? flick);
    /// <summary>The die has entered <paramref name="pos"/>.</summary>
    void Passing(iVector2 pos);
    /// <summary>The die rests on <paramref name="pos"/>; false when the stop counts for nothing.</summary>
    bool Stop(iVector2 pos);
}
