using VexFrame.DataTables;

namespace Loopvale.Game.Shop;

/// <summary>
/// One train skin of the shop table; its key is the skin id (1 … number of records). Skin 1 is owned from the
/// start; the others can be acquired once their stage is unlocked, with coins or by watching videos.
/// </summary>
public class ShopEntity : DataTableEntityBase
{
    /// <summary>Way of acquiring: 0 = pay coins; any other value = watch rewarded videos.</summary>
    public int getway;

    /// <summary>Price in coins (way 0) or number of videos to watch (other ways).</summary>
    public int conditionValue;

    /// <summary>Coin bonus in percent while the skin is equipped.</summary>
    public int goldBonus;

    /// <summary>Id of the skin's icons ("Car/Icon/{id}", "Car/Icon/Outline/{id}") and train models.</summary>
    public int resourceId;

    /// <summary>Stage that must be unlocked before the skin can be acquired.</summary>
    public int conditionUnlock;

    /// <summary>Analytics event of the new-skin offer when it is shown.</summary>
    public string lvcarShow = "";

    /// <summary>Analytics event of the new-skin offer when its buy button is pressed.</summary>
    public string lvcarClick = "";

    /// <summary>Analytics event of the new-skin offer on acquisition.</summary>
    public string lvcarGet = "";

    /// <summary>Analytics event of the shop when the skin is shown as acquirable.</summary>
    public string shopcarShow = "";

    /// <summary>Analytics event of the shop when the skin's button is pressed.</summary>
    public string shopcarClick = "";

    /// <summary>Analytics event of the shop on acquisition.</summary>
    public string shopcarGet = "";

    /// <summary>The "shown" event: the new-skin offer's for mode 1, the shop's for any other mode.</summary>
    public string GetShowEvent(int mode) => mode == 1 ? lvcarShow : shopcarShow;

    /// <summary>The "button pressed" event: the new-skin offer's for mode 1, the shop's for any other mode.</summary>
    public string GetClickEvent(int mode) => mode == 1 ? lvcarClick : shopcarClick;

    /// <summary>The "acquired" event: the new-skin offer's for mode 1, the shop's for any other mode.</summary>
    public string GetAcquireEvent(int mode) => mode == 1 ? lvcarGet : shopcarGet;
}
