using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Platform;

namespace Tumble.Game.Ads;

/// <summary>
/// The video ad service over the house ads: a placement is ready once the service has answered with
/// an ad for it, and showing it plays <see cref="VideoAdOverlay"/>. Ads are fetched ahead, in the
/// background, and again after each showing; a placement with nothing ready asks again after
/// <see cref="RetrySeconds"/>, so a service that is down never holds anything up.
/// </summary>
public sealed class HouseVideoAds : IVideoAds
{
    public const float RetrySeconds = 30f;

    private readonly World _world;
    private readonly IHouseAds _ads;
    private readonly Dictionary<string, Slot> _slots = new();

    public HouseVideoAds(World world, IHouseAds ads)
    {
        _world = world;
        _ads = ads;
    }

    /// <summary>Starts fetching the placements' ads now, so they can be ready when first asked for.</summary>
    public void Preload(params string[] placements)
    {
        foreach (var placement in placements) Fetch(SlotOf(placement));
    }

    /// <summary>Never while the player has turned house ads off.</summary>
    public bool IsReady(string placement)
    {
        if (PlayerSettings.HouseAdsOff(_world.Store)) return false;
        var slot = SlotOf(placement);
        if (slot.Ad != null) return true;
        if (!slot.Fetching && _world.Time.Time - slot.AskedAt >= RetrySeconds) Fetch(slot);
        return false;
    }

    /// <summary>Plays the placement's ad; without one ready it fails at once. "rewardedVideo" cannot be skipped.</summary>
    public void Show(string placement, Action<AdShowResult> onResult)
    {
        var slot = SlotOf(placement);
        var ad = slot.Ad;
        if (ad == null)
        {
            onResult(AdShowResult.Failed);
            return;
        }
        slot.Ad = null;
        _ads.CountImpression(ad);
        var overlay = VideoAdScreen.Build(_world, ad);
        overlay.Play(skippable: placement != PlayAd.Placement, result =>
        {
            Fetch(slot);
            onResult(result);
        });
    }

    private Slot SlotOf(string placement)
    {
        if (!_slots.TryGetValue(placement, out var slot)) _slots[placement] = slot = new Slot(placement);
        return slot;
    }

    private void Fetch(Slot slot)
    {
        if (slot.Fetching) return;
        slot.Fetching = true;
        slot.AskedAt = _world.Time.Time;
        _ads.FetchAsync(HouseAdSlot.Video(slot.Placement)).ContinueWith(task =>
        {
            var ad = task.IsCompletedSuccessfully ? task.Result : null;
            _world.MainThread.Post(() =>
            {
                slot.Fetching = false;
                slot.Ad = ad;
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private sealed class Slot(string placement)
    {
        public string Placement { get; } = placement;
        public HouseAd? Ad;
        public bool Fetching;
        public float AskedAt = float.NegativeInfinity;
    }
}
