using Tumble.Engine;
using Tumble.Game.Ads;

namespace Tumble.Game.Maker;

/// <summary>The two controls around the editor: wipe every saved value, and open the editor.</summary>
public sealed class ClearSave : Component
{
    /// <summary>The scene's banner (set in the scene); the editor has none.</summary>
    public ADtestBehaviourScript? ad;

    public void Clear()
    {
        World.Store.DeleteAll();
        World.Store.Flush();
        World.Log.Info("All saved values deleted");
    }

    public void MakeMap()
    {
        ad?.Hide();
        World.Scenes.Load(Names.MakeLevel);
    }
}
