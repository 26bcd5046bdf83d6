using Loopvale.Game.Progress;

namespace Loopvale.Game.Currencies;

/// <summary>Coins: at least 0.</summary>
public sealed class NumericalCoin : NumericalBase
{
    /// <summary>The icon resource.</summary>
    public const string IconPath = "Icon/Coin";

    /// <summary>Makes the coin counter of the system.</summary>
    public NumericalCoin(NumericalSystem system)
        : base(system, Numerical.Coin, MemoPropertyType.Coin)
    {
    }

    /// <inheritdoc />
    public override void Init() => LoadIcon(IconPath);
}
