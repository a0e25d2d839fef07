using Tumble.Engine;

namespace Tumble.Game.Maker;

/// <summary>The two controls around the editor: wipe every saved value, and open the editor.</summary>
public sealed class ClearSave : Component
{
    public void Clear()
    {
        World.Store.DeleteAll();
        World.Store.Flush();
        World.Log.Info("All saved values deleted");
    }

    public void MakeMap() => World.Scenes.Load(Names.MakeLevel);
}
