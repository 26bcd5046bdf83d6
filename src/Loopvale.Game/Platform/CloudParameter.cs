namespace Loopvale.Game.Platform;

/// <summary>The remote integer parameters; the enumerator's name is the key in the parameter file and in the store.</summary>
public enum CloudParameter
{
    /// <summary>Plain stage-end claims that pass without an interstitial before one is shown (default 2).</summary>
    OnSettleShowInterstInterval = 0,

    /// <summary>Seconds before the parachute bonus is offered again (default 15).</summary>
    Parachute = 1,

    /// <summary>Page switch from which an interstitial is offered on the main and national screens (default 3).</summary>
    SwitchNum = 2,

    /// <summary>Free board resets per stage before a reset costs a video (default 2).</summary>
    RefreshCount = 3,

    /// <summary>Stage claims without tripled coins between two offers of the lucky wheel (default 2).</summary>
    SettlementOfLuckyDraw = 4,
}
