namespace Loopvale.Game.Platform.StandIns;

/// <summary>Where the banner sits on the screen.</summary>
public enum AdBannerPosition
{
    Bottom,
    Top,
}
