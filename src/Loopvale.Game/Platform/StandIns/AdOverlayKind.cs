namespace Loopvale.Game.Platform.StandIns;

/// <summary>Which advert an overlay shows.</summary>
public enum AdOverlayKind
{
    RewardedVideo,
    Interstitial,
}
