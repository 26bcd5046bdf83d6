namespace Loopvale.Game.Screens;

/// <summary>What the floating tip says is missing (<see cref="TipControl"/>).</summary>
public enum EUNM_Tip
{
    /// <summary>"Not enough coins".</summary>
    Coin = 0,

    /// <summary>"Not enough energy".</summary>
    Vitality = 1,

    /// <summary>"Not enough stars".</summary>
    Star = 2,

    /// <summary>"The video is still loading…": no rewarded video is ready.</summary>
    Video = 3,
}
