using Tumble.Engine;

namespace Tumble.Game.Online;

/// <summary>
/// The result panel's score distribution graph. Until the online rankings are wired in it stores no
/// score and draws nothing; the panel only hands it the final points and the stage.
/// </summary>
public class GraphManager : Component
{
    public int nowPoint;
    public int Stage;

    public virtual void GraphShow() { }
}
