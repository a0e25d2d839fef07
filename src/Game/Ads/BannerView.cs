using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Menus;
using Tumble.Game.Progress;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game.Ads;

/// <summary>
/// The banner: a strip along the bottom of the screen that shows the house ad the service has ready
/// for its unit, drawn from the game's content. It shows once an ad has come that this scene can act
/// on, and pressing it opens what the ad promotes. Hidden for good by <see cref="Hide"/>, and while the
/// player has turned house ads off (turned on again, it shows from the next screen on).
/// </summary>
public sealed class BannerView : Component
{
    private const string ShopTag = "BannerShop";

    public string unitId = "";
    public HouseAd? ad;
    public Image? picture;
    public Label? headline;
    public Label? detail;
    /// <summary>Hears when the strip starts or stops showing, so the scene can make room for it.</summary>
    public Action<bool>? ShowingChanged;

    private bool _hidden;
    private bool _requested;

    public bool IsShowing => GameObject.ActiveSelf;

    /// <summary>Asks the service for an ad; the strip shows when one comes. A failed load is not retried.</summary>
    public void LoadAd()
    {
        if (_requested) return;
        _requested = true;
        GameServices.HouseAds(World).FetchAsync(HouseAdSlot.Banner(unitId)).ContinueWith(task =>
        {
            var answer = task.IsCompletedSuccessfully ? task.Result : null;
            if (answer != null) Post(() => Fill(answer));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void Hide()
    {
        _hidden = true;
        SetShowing(false);
    }

    /// <summary>The strip's click: opens the shop, the daily bonus or the editor.</summary>
    public void Click()
    {
        if (ad == null) return;
        switch (ad.Kind)
        {
            case HouseAd.EditorKind:
                Hide();
                World.Scenes.Load(Names.MakeLevel);
                break;
            case HouseAd.DailyKind:
                if (FindDaily() == null) DailyBonusPanel.Build(Transform.Parent!, showCollected: true);
                break;
            default:
                OpenShop();
                break;
        }
    }

    /// <summary>Whether this scene can open what the ad promotes; an ad it cannot is simply not shown.</summary>
    public bool CanOpen(HouseAd candidate) => candidate.Kind switch
    {
        HouseAd.EditorKind => World.Scenes.Has(Names.MakeLevel),
        HouseAd.DesignKind or HouseAd.ShopKind or HouseAd.DailyKind => true,
        _ => false,
    };

    protected override void Update()
    {
        if (PlayerSettings.HouseAdsOff(World.Store)) SetShowing(false);
    }

    private void Fill(HouseAd answer)
    {
        if (_hidden || PlayerSettings.HouseAdsOff(World.Store) || !CanOpen(answer)) return;
        ad = answer;
        if (picture != null) picture.Sprite = HouseAdArt.Picture(World, answer);
        if (headline != null) headline.Text = HouseAdArt.Headline(answer);
        if (detail != null) detail.Text = HouseAdArt.Detail(answer);
        GameServices.HouseAds(World).CountImpression(answer);
        SetShowing(true);
    }

    // In play the picker opens the shop (only while the die waits); elsewhere the shop opens over the banner.
    private void OpenShop()
    {
        var picker = World.FindWithTag(Names.DiceSelector)?.GetComponent<DiceSelect>();
        if (picker != null) picker.ShowShop();
        else if (World.FindWithTag(ShopTag) == null) World.Instantiate(ShopPanel.Shop, Transform.Parent).Tag = ShopTag;
    }

    private DailyControl? FindDaily()
    {
        var roots = World.Scenes.SceneRoots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<DailyControl>();
            if (found.IsAlive()) return found;
        }
        return null;
    }

    private void SetShowing(bool showing)
    {
        if (IsShowing == showing) return;
        GameObject.SetActive(showing);
        ShowingChanged?.Invoke(showing);
    }
}
