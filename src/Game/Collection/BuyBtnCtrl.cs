using System.Globalization;
using Tumble.Engine;

namespace Tumble.Game.Collection;

/// <summary>One entry of the dice shop: the design's thumbnail, its lock mark, its price tag and, once bought, the owned mark.</summary>
public sealed class BuyBtnCtrl : Component
{
    /// <summary>The price tag: coin mark and <see cref="priceText"/>.</summary>
    public GameObject? coinImage;
    public GameObject? LockImage;
    public Image? DiceImage;
    public Label? priceText;
    /// <summary>Stands where the price was, so a design bought for good reads as owned rather than blank.</summary>
    public GameObject? OwnedMark;
    /// <summary>What the design does.</summary>
    public Label? Description;
    /// <summary>The entry's card, tinted apart for the designs that stop after a fixed number of cells.</summary>
    public Image? Card;
    public Color StopStepCard = Color.FromHex(0xFFE9C7);

    /// <summary>Shows design index: its thumbnail from the picker, the lock when showLock, the price when showPrice.</summary>
    public void SetBtn(int index, int price, bool showLock, bool showPrice)
    {
        if (DiceImage != null) DiceImage.OverrideSprite = Thumbnail(index);
        LockImage?.SetActive(showLock);
        coinImage?.SetActive(showPrice);
        OwnedMark?.SetActive(!showPrice);
        if (showPrice && priceText != null) priceText.Text = price.ToString(CultureInfo.InvariantCulture);
        if (index < 0 || index >= DiceSelect.DiceSet.Length) return;
        var design = DiceSelect.DiceSet[index];
        if (Description != null) Description.Text = DesignText.Describe(design);
        if (Card != null && DesignText.IsStopStep(design)) Card.Color = StopStepCard;
    }

    // The picker holds the thumbnails; without it (or the sprite) the entry keeps its own image.
    private Sprite? Thumbnail(int index)
    {
        var thumbnails = World.FindWithTag(Names.DiceSelector)?.GetComponent<DiceSelect>()?.Thumbnails;
        if (thumbnails == null || index < 0 || index >= DiceSelect.DiceSet.Length) return null;
        int thumb = DiceSelect.DiceSet[index].ThumbNo;
        return thumb >= 0 && thumb < thumbnails.Length ? thumbnails[thumb] : null;
    }
}
