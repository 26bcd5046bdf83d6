namespace Loopvale.Game.Screens;

/// <summary>What the floating tip says is missing (<see cref="TipControl"/>).</summary>
public enum EUNM_Tip
{
    /// <summary>"Coins not enough".</summary>
    Coin = 0,

    /// <summary>"Be short of gold vitality".</summary>
    Vitality = 1,

    /// <summary>"The lack of the stars".</summary>
    Star = 2,

    /// <summary>"Video loading...": no rewarded video is ready.</summary>
    Video = 3,
}
