using Tumble.Engine;

namespace Tumble.Game.Online;

/// <summary>
/// A run to watch handed from a screen outside the play scene (the rankings panel) to the play scene, and the way
/// back: the play scene takes it once it has loaded the stage, and the screen it returns to reopens what asked.
/// One per world.
/// </summary>
public sealed class WatchRequest
{
    /// <summary>The run's text form.</summary>
    public string Run = "";
    /// <summary>Who played it, as the watch shows it.</summary>
    public string Who = "";
    /// <summary>Where the end of the watch leads.</summary>
    public string ReturnScene = Names.StageSelect;
    /// <summary>Set by the end of a watch: the screen it returns to opens the rankings panel again.</summary>
    public bool ReopenRankings;

    public static WatchRequest Of(World world)
    {
        var request = world.Services.Get<WatchRequest>();
        if (request == null)
        {
            request = new WatchRequest();
            world.Services.Set(request);
        }
        return request;
    }

    /// <summary>The run waiting to be watched, taken out of the request; none when nothing waits.</summary>
    public (string Run, string Who)? Take()
    {
        if (Run.Length == 0) return null;
        var taken = (Run, Who);
        (Run, Who) = ("", "");
        return taken;
    }

    /// <summary>Whether the rankings panel is to open again, and no more after this.</summary>
    public bool TakeReopen()
    {
        bool reopen = ReopenRankings;
        ReopenRankings = false;
        return reopen;
    }
}
