namespace Loopvale.Game.Platform;

/// <summary>The kinds of advert request that wait for a result.</summary>
public enum AdsEventId
{
    Video = 0,
    Interstitial = 1,
}
