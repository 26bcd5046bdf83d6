using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Platform.StandIns;

/// <summary>
/// The desktop stand-in for the ad mediation service. It answers with the notifications a real service
/// sends and, in normal play, drives itself: adverts become available a while after initialisation and
/// after each show, and overlays count down in real time. Tests switch the self-driving off
/// (<see cref="AvailabilityDelaySeconds"/> below 0) and script it with the Make…/Grant/Close/Fail methods.
/// </summary>
public sealed class LocalAdService
{
    private static LocalAdService? s_Current;
    private static bool s_HookAdded;

    private bool m_RewardedReady;
    private bool m_InterstitialReady;
    private double m_RewardedDue = double.NaN;
    private double m_InterstitialDue = double.NaN;
    private double m_LastTick = double.NaN;
    private string? m_FailNextShow;
    private string? m_BannerId;
    private bool m_BannerLoaded;
    private bool m_BannerWanted;

    /// <summary>A service with the given timings. <paramref name="availabilityDelaySeconds"/> below 0: never reports availability by itself.</summary>
    public LocalAdService(float availabilityDelaySeconds, float videoSeconds, float interstitialSeconds, bool fill)
    {
        AvailabilityDelaySeconds = availabilityDelaySeconds;
        VideoSeconds = videoSeconds;
        InterstitialSeconds = interstitialSeconds;
        Fill = fill;
    }

    /// <summary>The service of this run, made from <see cref="PlatformSettings"/> on first use.</summary>
    public static LocalAdService Current
    {
        get
        {
            if (s_Current is null)
            {
                var s = PlatformSettings.Current;
                s_Current = new LocalAdService(s.AdAvailabilityDelaySeconds, s.AdVideoSeconds, s.AdInterstitialSeconds, s.AdFill);
            }
            EnsureHook();
            return s_Current;
        }
    }

    /// <summary>The service of this run if one was made already; never makes one.</summary>
    internal static LocalAdService? Existing => s_Current;

    /// <summary>A service that does nothing by itself; every availability, reward and close is scripted.</summary>
    public static LocalAdService Scripted() => new(-1f, float.PositiveInfinity, float.PositiveInfinity, true);

    /// <summary>Real seconds from initialisation, or from the end of a show, until an advert is ready again; below 0: never by itself.</summary>
    public float AvailabilityDelaySeconds { get; set; }

    /// <summary>Real seconds a rewarded video runs.</summary>
    public float VideoSeconds { get; set; }

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialSeconds { get; set; }

    /// <summary>False: adverts never become available by themselves.</summary>
    public bool Fill { get; set; }

    /// <summary>True after a successful initialisation.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Debug mode as switched by the game.</summary>
    public bool IsDebug { get; private set; }

    /// <summary>The advert on screen, or null.</summary>
    public AdOverlay? Overlay { get; private set; }

    /// <summary>Whether the banner is on screen.</summary>
    public bool BannerVisible { get; private set; }

    /// <summary>Placement id of the loaded banner, or null.</summary>
    public string? BannerPlacementId => m_BannerLoaded ? m_BannerId : null;

    public event Action? InitSucceeded;
    public event Action<string>? InitFailed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action<string>? RewardedVideoShown;
    public event Action<string>? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? RewardedVideoFailedToShow;
    public event Action<bool>? InterstitialAvailabilityChanged;
    public event Action<string>? InterstitialShown;
    public event Action<string>? InterstitialClosed;
    public event Action<int>? InterstitialFailedToShow;
    public event Action<string>? BannerLoaded;
    public event Action<string>? BannerShown;
    public event Action<string>? BannerHidden;

    /// <summary>Replaces the service of this run (null: made again from the settings on next use).</summary>
    internal static void ResetForTests(LocalAdService? service = null)
    {
        s_Current = service;
        if (service is not null)
        {
            EnsureHook();
        }
    }

    /// <summary>Starts initialisation; success or failure is reported in the next frame. The key must be 32 letters or digits.</summary>
    public void Init(string appKey)
    {
        var valid = appKey is { Length: 32 } && appKey.All(char.IsAsciiLetterOrDigit);
        MainThreadQueue.EnsureHook();
        MainThreadQueue.Post(() =>
        {
            if (!valid)
            {
                Log.Warning("Ad service: the app key is not 32 letters or digits; no adverts this run.");
                InitFailed?.Invoke("invalid app key");
                return;
            }
            if (IsInitialized)
            {
                return;
            }
            IsInitialized = true;
            InitSucceeded?.Invoke();
            ScheduleRewarded();
            ScheduleInterstitial();
        });
    }

    /// <summary>Switches debug mode.</summary>
    public void SetDebugMode(bool on) => IsDebug = on;

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public bool IsRewardedVideoReady() => IsInitialized && m_RewardedReady;

    /// <summary>Whether an interstitial can be shown now.</summary>
    public bool IsInterstitialReady() => IsInitialized && m_InterstitialReady;

    /// <summary>Shows a rewarded video for the placement, or reports that it failed to show.</summary>
    public void ShowRewardedVideo(string placement)
    {
        if (TakeFailure(IsRewardedVideoReady(), "no rewarded video is ready") is { } error)
        {
            RewardedVideoFailedToShow?.Invoke(error);
            return;
        }
        SetRewardedReady(false);
        Overlay = new AdOverlay(this, AdOverlayKind.RewardedVideo, placement, VideoSeconds);
        RewardedVideoShown?.Invoke(placement);
    }

    /// <summary>Shows an interstitial for the placement, or reports that it failed to show.</summary>
    public void ShowInterstitial(string placement)
    {
        if (TakeFailure(IsInterstitialReady(), "no interstitial is ready") is not null)
        {
            InterstitialFailedToShow?.Invoke(1);
            return;
        }
        SetInterstitialReady(false);
        Overlay = new AdOverlay(this, AdOverlayKind.Interstitial, placement, InterstitialSeconds);
        InterstitialShown?.Invoke(placement);
    }

    /// <summary>Loads the banner; it appears once loaded if it was asked to be displayed.</summary>
    public void LoadBanner(string placementId, AdBannerSize size, AdBannerPosition position)
    {
        m_BannerId = placementId;
        m_BannerLoaded = true;
        BannerLoaded?.Invoke(placementId);
        if (m_BannerWanted)
        {
            SetBannerVisible(true);
        }
    }

    /// <summary>Puts the banner of the placement on screen.</summary>
    public void DisplayBanner(string placementId)
    {
        m_BannerWanted = true;
        if (m_BannerLoaded && placementId == m_BannerId)
        {
            SetBannerVisible(true);
        }
    }

    /// <summary>Takes the banner of the placement off screen.</summary>
    public void HideBanner(string placementId)
    {
        m_BannerWanted = false;
        if (placementId == m_BannerId)
        {
            SetBannerVisible(false);
        }
    }

    /// <summary>Drops the banner of the placement.</summary>
    public void DestroyBanner(string placementId)
    {
        if (placementId == m_BannerId)
        {
            SetBannerVisible(false);
            m_BannerLoaded = false;
            m_BannerWanted = false;
        }
    }

    /// <summary>Script: a rewarded video is ready now.</summary>
    public void MakeVideoAvailable() => SetRewardedReady(true);

    /// <summary>Script: an interstitial is ready now.</summary>
    public void MakeInterstitialAvailable() => SetInterstitialReady(true);

    /// <summary>Script: the rewarded video on screen grants its reward (it stays open).</summary>
    public void GrantReward()
    {
        if (Overlay is { Kind: AdOverlayKind.RewardedVideo, Rewarded: false } overlay)
        {
            overlay.Rewarded = true;
            RewardedVideoRewarded?.Invoke(overlay.Placement);
        }
    }

    /// <summary>Script: the player closes the advert on screen, whatever its countdown says.</summary>
    public void Close()
    {
        if (Overlay is { } overlay)
        {
            CloseOverlay(overlay);
        }
    }

    /// <summary>Script: the next show request fails with the error text.</summary>
    public void FailNextShow(string error = "the advert failed to play") => m_FailNextShow = error;

    internal bool CloseOverlay(AdOverlay overlay)
    {
        if (!ReferenceEquals(Overlay, overlay) || !overlay.IsOpen)
        {
            return false;
        }
        overlay.IsOpen = false;
        Overlay = null;
        if (overlay.Kind == AdOverlayKind.RewardedVideo)
        {
            RewardedVideoClosed?.Invoke(overlay.Placement);
            ScheduleRewarded();
        }
        else
        {
            InterstitialClosed?.Invoke(overlay.Placement);
            ScheduleInterstitial();
        }
        return true;
    }

    /// <summary>One frame: counts the overlay down and reports scheduled availability.</summary>
    internal void Tick()
    {
        var now = EngineTime.RealtimeSinceStartupAsDouble;
        var delta = double.IsNaN(m_LastTick) || now < m_LastTick ? 0 : now - m_LastTick;
        m_LastTick = now;

        if (!double.IsNaN(m_RewardedDue) && now >= m_RewardedDue)
        {
            m_RewardedDue = double.NaN;
            SetRewardedReady(true);
        }
        if (!double.IsNaN(m_InterstitialDue) && now >= m_InterstitialDue)
        {
            m_InterstitialDue = double.NaN;
            SetInterstitialReady(true);
        }

        if (Overlay is not { } overlay)
        {
            return;
        }
        overlay.SecondsLeft = (float)Math.Max(0, overlay.SecondsLeft - delta);
        if (overlay.Kind == AdOverlayKind.RewardedVideo && overlay.SecondsLeft <= 0f)
        {
            // Watched to the end: the reward comes first, then the close.
            GrantReward();
            CloseOverlay(overlay);
        }
    }

    private static void EnsureHook()
    {
        if (!s_HookAdded)
        {
            s_HookAdded = true;
            EngineLoop.AddHook(FramePhase.PostUpdate, static () => s_Current?.Tick());
        }
    }

    private string? TakeFailure(bool ready, string notReady)
    {
        if (m_FailNextShow is { } scripted)
        {
            m_FailNextShow = null;
            return scripted;
        }
        if (!ready)
        {
            return notReady;
        }
        return Overlay is not null ? "another advert is on screen" : null;
    }

    private void ScheduleRewarded()
    {
        if (AvailabilityDelaySeconds >= 0 && Fill && IsInitialized)
        {
            m_RewardedDue = EngineTime.RealtimeSinceStartupAsDouble + AvailabilityDelaySeconds;
        }
    }

    private void ScheduleInterstitial()
    {
        if (AvailabilityDelaySeconds >= 0 && Fill && IsInitialized)
        {
            m_InterstitialDue = EngineTime.RealtimeSinceStartupAsDouble + AvailabilityDelaySeconds;
        }
    }

    private void SetRewardedReady(bool ready)
    {
        if (m_RewardedReady != ready)
        {
            m_RewardedReady = ready;
            RewardedVideoAvailabilityChanged?.Invoke(ready);
        }
    }

    private void SetInterstitialReady(bool ready)
    {
        if (m_InterstitialReady != ready)
        {
            m_InterstitialReady = ready;
            InterstitialAvailabilityChanged?.Invoke(ready);
        }
    }

    private void SetBannerVisible(bool visible)
    {
        if (BannerVisible == visible || m_BannerId is null)
        {
            return;
        }
        BannerVisible = visible;
        if (visible)
        {
            BannerShown?.Invoke(m_BannerId);
        }
        else
        {
            BannerHidden?.Invoke(m_BannerId);
        }
    }
}
