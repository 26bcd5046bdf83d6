namespace Loopvale.Game.Platform.StandIns;

/// <summary>Banner size asked for when loading.</summary>
public enum AdBannerSize
{
    Smart,
}
