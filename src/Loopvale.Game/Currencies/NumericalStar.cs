using Loopvale.Game.Progress;

namespace Loopvale.Game.Currencies;

/// <summary>Stars: at least 0.</summary>
public sealed class NumericalStar : NumericalBase
{
    /// <summary>The icon resource.</summary>
    public const string IconPath = "Icon/Star";

    /// <summary>Makes the star counter of the system.</summary>
    public NumericalStar(NumericalSystem system)
        : base(system, Numerical.Star, MemoPropertyType.Star)
    {
    }

    /// <inheritdoc />
    public override void Init() => LoadIcon(IconPath);
}
