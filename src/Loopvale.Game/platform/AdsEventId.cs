namespace Loopvale;

/// <summary>The kinds of advert request that wait for a result.</summary>
public enum AdsEventId
{
    Video = 0,
    Interstitial = 1,
}
