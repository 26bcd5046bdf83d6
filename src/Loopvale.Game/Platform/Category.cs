namespace Loopvale.Game.Platform;

/// <summary>Analytics categories; the name text ("GameLv") is posted as an event name by the stage events.</summary>
public enum Category
{
    GameLv = 0,
    Ads = 1,
}
