namespace Tumble.Platform;

public enum AdShowResult { Finished, Skipped, Failed }

/// <summary>The video ad service, by named placement ("video", "rewardedVideo").</summary>
public interface IVideoAds
{
    bool IsReady(string placement);
    void Show(string placement, Action<AdShowResult> onResult);
}

/// <summary>Offline stand-in: no video is ever ready.</summary>
public sealed class NoVideoAds : IVideoAds
{
    public bool IsReady(string placement) => false;
    public void Show(string placement, Action<AdShowResult> onResult) => onResult(AdShowResult.Failed);
}
