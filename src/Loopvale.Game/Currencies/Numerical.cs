namespace Loopvale.Game.Currencies;

/// <summary>The counters: energy, stars and coins.</summary>
public enum Numerical
{
    /// <summary>Energy: 0 to 10, one point back every 120 seconds.</summary>
    Vitality = 0,

    /// <summary>Stars: at least 0.</summary>
    Star = 1,

    /// <summary>Coins: at least 0.</summary>
    Coin = 2,
}
