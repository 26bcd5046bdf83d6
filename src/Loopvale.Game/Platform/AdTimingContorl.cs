using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Platform.StandIns;

namespace Loopvale.Game.Platform;

/// <summary>
/// Wraps the ad mediation service: rewarded videos, interstitials and the banner. Availability is what the
/// service last reported; video and interstitial results go back to the hub, which answers the waiting request.
/// </summary>
public class AdTimingContorl : SDKBase
{
    public const string VIDEOSCENE_SKIP = "Skip";
    public const string VIDEOSCENE_HINT = "Hint";
    public const string VIDEOSCENE_TURNTABLETIMES = "TurntableTimes";
    public const string VIDEOSCENE_REFRESH = "Refresh";
    public const string VIDEOSCENE_REVIVE = "Revive";
    public const string VIDEOSCENE_REWARD3 = "Rewardx3";
    public const string VIDEOSCENE_REWARD2 = "TurntableRewardx2";
    public const string VIDEOSCENE_GETCAR = "GetCar";
    public const string VIDEOSCENE_GETSTRENGTH = "GetStrength";
    public const string VIDEOSCENE_GETGOLD = "GetGold";
    public const string VIDEOSCENE_GETSTAR = "GetStar";
    public const string INSERTSCENE_STAY = "stay";
    public const string INSERTSCENE_EXIT = "exit";
    public const string INSERTSCENE_SKIP = "skip";

    private readonly LocalAdService m_Service;

    /// <summary>A control over the ad service of this run, with the keys of <see cref="PlatformSettings"/>.</summary>
    public AdTimingContorl()
        : this(LocalAdService.Current)
    {
    }

    internal AdTimingContorl(LocalAdService service)
    {
        m_Service = service;
        AdTimingAppKey = PlatformSettings.Current.AdAppKey;
        bannerPlacementId = PlatformSettings.Current.AdBannerPlacementId;
    }

    /// <summary>The app key issued by the ad service.</summary>
    public string AdTimingAppKey { get; set; }

    /// <summary>The banner's placement id.</summary>
    public string bannerPlacementId { get; set; }

    /// <summary>A rewarded video is available, as last reported.</summary>
    public bool IsRewardedVideoReady { get; private set; }

    /// <summary>An interstitial is available, as last reported.</summary>
    public bool IsInterstitialReady { get; private set; }

    /// <summary>The current rewarded video has granted its reward.</summary>
    public bool isShowVideoSucces { get; private set; }

    /// <inheritdoc />
    public override void Initialize(bool isRelease)
    {
        m_Service.Init(AdTimingAppKey);
        m_Service.InitSucceeded += OnInitSucceeded;
        m_Service.InitFailed += OnInitFailed;
        if (!isRelease)
        {
            m_Service.SetDebugMode(true);
        }
    }

    /// <summary>Shows a rewarded video for the placement when one is ready.</summary>
    public void ShowRewardedVideo(string placement)
    {
        if (IsRewardedVideoReady)
        {
            isShowVideoSucces = false;
            m_Service.ShowRewardedVideo(placement);
        }
    }

    /// <summary>Shows an interstitial for the placement, or answers the request with false when none is ready.</summary>
    public void ShowInterstitial(string placement)
    {
        if (IsInterstitialReady)
        {
            m_Service.ShowInterstitial(placement);
        }
        else
        {
            SDKSystem.Instance.InvokeEvent(AdsEventId.Interstitial, false);
        }
    }

    /// <summary>Puts the banner on screen.</summary>
    public void DisplayBanner() => m_Service.DisplayBanner(bannerPlacementId);

    /// <summary>Takes the banner off screen.</summary>
    public void HideBanner() => m_Service.HideBanner(bannerPlacementId);

    /// <summary>Drops the banner.</summary>
    public void DestroyBanner() => m_Service.DestroyBanner(bannerPlacementId);

    private void OnInitSucceeded()
    {
        Log.Info("AdTiming: OnInitSuccess");
        m_Service.RewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
        m_Service.RewardedVideoShown += OnRewardedVideoShown;
        m_Service.RewardedVideoRewarded += OnRewardedVideoRewarded;
        m_Service.RewardedVideoClosed += OnRewardedVideoClosed;
        m_Service.RewardedVideoFailedToShow += OnRewardedVideoFailedToShow;
        m_Service.InterstitialAvailabilityChanged += OnInterstitialAvailabilityChanged;
        m_Service.InterstitialShown += OnInterstitialShown;
        m_Service.InterstitialClosed += OnInterstitialClosed;
        m_Service.InterstitialFailedToShow += OnInterstitialFailedToShow;
        m_Service.BannerLoaded += OnBannerLoaded;
        m_Service.BannerShown += OnBannerShown;
        m_Service.BannerHidden += OnBannerHidden;
        m_Service.LoadBanner(bannerPlacementId, AdBannerSize.Smart, AdBannerPosition.Bottom);
    }

    // Nothing to do: videos simply stay unavailable for the run.
    private void OnInitFailed(string error)
    {
    }

    private void OnRewardedVideoAvailabilityChanged(bool available)
    {
        Log.Info($"AdTiming: OnRewardedVideoAvailabilityChanged {available}");
        IsRewardedVideoReady = available;
    }

    private void OnRewardedVideoShown(string placement) => Log.Info($"AdTiming: OnRewardedVideoShown {placement}");

    private void OnRewardedVideoRewarded(string placement)
    {
        Log.Info($"AdTiming: OnRewardedVideoRewarded {placement}");
        isShowVideoSucces = true;
    }

    private void OnRewardedVideoClosed(string placement)
    {
        Log.Info($"AdTiming: OnRewardedVideoClosed {placement}");
        SDKSystem.Instance.InvokeEvent(AdsEventId.Video, isShowVideoSucces);
    }

    private void OnRewardedVideoFailedToShow(string error)
    {
        Log.Info($"AdTiming: OnRewardedVideoFailedToShow {error}");
        SDKSystem.Instance.InvokeEvent(AdsEventId.Video, isShowVideoSucces);
    }

    private void OnInterstitialAvailabilityChanged(bool available)
    {
        Log.Info($"AdTiming: OnInterstitialAvailabilityChanged {available}");
        IsInterstitialReady = available;
    }

    private void OnInterstitialShown(string placement) => Log.Info($"AdTiming: OnInterstitialShown {placement}");

    private void OnInterstitialClosed(string placement)
    {
        Log.Info($"AdTiming: OnInterstitialClosed {placement}");
        SDKSystem.Instance.InvokeEvent(AdsEventId.Interstitial, true);
    }

    private void OnInterstitialFailedToShow(int code)
    {
        Log.Info($"AdTiming: OnInterstitialFailedToShow {code}");
        SDKSystem.Instance.InvokeEvent(AdsEventId.Interstitial, false);
    }

    private void OnBannerLoaded(string placementId) => Log.Info($"AdTiming: OnBannerLoaded {placementId}");

    private void OnBannerShown(string placementId) => Log.Info($"AdTiming: OnBannerShown {placementId}");

    private void OnBannerHidden(string placementId) => Log.Info($"AdTiming: OnBannerHidden {placementId}");
}
