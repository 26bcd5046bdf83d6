namespace Loopvale.Game.Sound;

/// <summary>Sound ids; the clip of id n is the resource "SoundClip/clip_n".</summary>
public enum SoundClip
{
    /// <summary>A button is pressed, a country or building is tapped.</summary>
    Button = 1001,

    /// <summary>A track piece is tapped.</summary>
    Click = 1002,

    /// <summary>The settlement coin reward after a video.</summary>
    Coin = 1003,

    /// <summary>Each earned star on the settlement screen.</summary>
    Star = 1004,

    /// <summary>A stage is won.</summary>
    Win = 1005,

    /// <summary>A stage is lost.</summary>
    Failure = 1006,

    /// <summary>The train run ends.</summary>
    Car = 1007,

    /// <summary>A fixed piece is clicked: a soft, dull knock under the click, with the piece's shake.</summary>
    Locked = 1008,

    /// <summary>Background music.</summary>
    BGM = 2001,
}
