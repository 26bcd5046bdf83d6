using VexFrame.DataTables;

namespace Loopvale.Game.Shop;

/// <summary>One segment of the lucky wheel table; its key is the segment number 1 … 6, at (id − 1) × 60 degrees.</summary>
public class TurntableEntity : DataTableEntityBase
{
    /// <summary>Prize type of coins.</summary>
    public const int CoinType = 1;

    /// <summary>Prize type of stars.</summary>
    public const int StarType = 2;

    /// <summary>Prize type of energy.</summary>
    public const int VitalityType = 3;

    /// <summary>Prize type of a train skin.</summary>
    public const int SkinType = 4;

    /// <summary>Amount of the prize for coins, stars and energy.</summary>
    public int number;

    /// <summary>Prize type: 1 coins, 2 stars, 3 energy, 4 a train skin.</summary>
    public int type;

    /// <summary>Weight of the segment in the draw.</summary>
    public int chance;

    /// <summary>For a skin prize: the skin id (a shop record).</summary>
    public int itemId;

    /// <summary>What the congratulation screen is given with the prize: the skin id for a skin, the amount otherwise.</summary>
    public int PrizeParameter => type == SkinType ? itemId : number;
}
