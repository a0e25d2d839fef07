using Tumble.Engine;
using Tumble.Game.Online;

namespace Tumble.Game.Scenes;

/// <summary>
/// On a title whose saved progress is held by another program: tries to read it every little while,
/// and once it is read, lets the account flow go on and builds the title again from the player's values.
/// </summary>
public sealed class SavedProgressWait : Component
{
    public const float Seconds = 1f;
    private float _untilNext = Seconds;

    protected override void Update()
    {
        _untilNext -= World.Time.DeltaTime;
        if (_untilNext > 0) return;
        _untilNext = Seconds;
        if (!World.Store.TryRead()) return;
        RankingManager.Inst.SavedProgressRead();
        World.Scenes.Load(Names.Title);
    }
}
