using Tumble.Engine;

namespace Tumble.Game.Maker;

/// <summary>A palette button's ring, shown while its tile is the one being painted.</summary>
public sealed class PaletteSwatch : Component
{
    public MakerManager? maker;
    public int Index;
    public GameObject? ring;

    protected override void Update()
    {
        bool selected = maker != null && maker.SelectedNo == Index;
        if (ring != null && ring.ActiveSelf != selected) ring.SetActive(selected);
    }
}
