namespace Loopvale.Game.Shop;

/// <summary>Where a skin stands for the player, as its shop item shows it.</summary>
public enum ENUM_ShopState
{
    /// <summary>Owned, not equipped: the item alone.</summary>
    Idle = 0,

    /// <summary>Owned and equipped: the in-use mark.</summary>
    InUse = 1,

    /// <summary>Not owned, its stage reached: the price plate (coins or video progress).</summary>
    NotHave = 2,

    /// <summary>Not owned, its stage still locked: the outline and the stage it needs.</summary>
    NotUnlock = 3,
}
