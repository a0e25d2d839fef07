using Tumble.Engine;
using Tumble.Stage;

namespace Tumble.Game.Online;

/// <summary>
/// The saved progress against the online best scores, stage by stage from stage 1 while both are
/// known: stages with three stars, stages whose saved best reaches the online best, and the total of
/// saved bests. Entry i - 1 of the list is taken as stage i's best.
/// </summary>
public readonly record struct ProgressTally(int ThreeStars, int TopScores, int Total)
{
    public static ProgressTally Count(IKeyValueStore store, List<int> onlineBests)
    {
        int threeStars = 0, topScores = 0, total = 0;
        for (int i = 1; i <= onlineBests.Count; i++)
        {
            int status = store.GetInt(SaveKeys.Stage(i));
            if (status == 0) break;
            int best = EStageClearFlag.GetPoint(status);
            total += best;
            if (best >= onlineBests[i - 1]) topScores++;
            if (EStageClearFlag.GetStarNum(status) == 3) threeStars++;
        }
        return new ProgressTally(threeStars, topScores, total);
    }
}
