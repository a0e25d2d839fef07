namespace Tumble.Game.Collection;

/// <summary>What the picker and the shop ask of the stage flow they open over: a flick is awaited, and the shop's coming and going.</summary>
public interface IShopHost
{
    bool IsWaitingForFlick { get; }
    /// <summary>The shop opens: no flick is taken while it shows.</summary>
    void EnterShop();
    /// <summary>The shop has closed: flicks are taken again.</summary>
    void LeaveShop();
}
