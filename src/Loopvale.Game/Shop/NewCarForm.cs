using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.UI;
using Loopvale.Game.Screens;
using Loopvale.Game.Platform;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Shop;

/// <summary>
/// The offer of the skin a stage has just reached: buy it with coins or earn it with videos, or "Later".
/// However it closes, the national map follows.
/// </summary>
public sealed class NewCarForm : UIFormBase
{
    public const string IconPath = "center/Icon";
    public const string NamePath = "center/Name";
    public const string BonusPath = "CoinBonus/Text";
    public const string BuyPath = "BuyBtn";
    public const string LaterPath = "LaterBtn";
    public const string CoinPath = "BuyBtn/Coin";
    public const string VideoPath = "BuyBtn/Video";

    private Image? imgIcon;
    private Text? txtName;
    private Text? txtBonus;
    private SceneObject? coinContainer;
    private Text? txtCoin;
    private SceneObject? videoContainer;
    private Text? txtVIdeo;
    private ShopEntity? shopEntity;
    private bool isCoinConsume;

    /// <summary>The skin on offer.</summary>
    public ShopEntity? ShopEntity => shopEntity;

    /// <summary>Whether the offer is paid with coins (else with videos).</summary>
    public bool IsCoinConsume => isCoinConsume;

    /// <inheritdoc />
    protected override void OnInit()
    {
        imgIcon = FindChild<Image>(IconPath);
        txtName = FindChild<Text>(NamePath);
        txtBonus = FindChild<Text>(BonusPath);
        coinContainer = FindChild(CoinPath);
        txtCoin = FindChild<Text>(CoinPath + "/Text");
        videoContainer = FindChild(VideoPath);
        txtVIdeo = FindChild<Text>(VideoPath + "/Text");
        BindButton(BuyPath, BtnCallBack_Buy);
        BindButton(LaterPath, BtnCallBack_Later);
        RegisterOpenListener<int>(OnOpen);
    }

    /// <summary>The open listener: the offer of skin <paramref name="skinId"/>.</summary>
    public void OnOpen(int skinId)
    {
        shopEntity = SkinLinks.Record(skinId, "the new-skin offer");
        if (shopEntity is null)
        {
            // Nothing to offer: straight on to the map, as after "Later".
            Close();
            return;
        }
        SkinLinks.SetPicture(imgIcon, SkinLinks.IconPath(shopEntity.resourceId), 1.5f);
        ScreenTexts.Show(txtName, SkinLinks.NameTerm(shopEntity.resourceId));
        ScreenTexts.Show(txtBonus, SkinLinks.BonusTerm, shopEntity.goldBonus);
        SkinLinks.Track(shopEntity.lvcarShow);
        ResetConsume();
    }

    /// <summary>Shows the price: coins, or the videos watched so far against those needed.</summary>
    public void ResetConsume()
    {
        if (shopEntity is null)
        {
            return;
        }
        isCoinConsume = shopEntity.getway == 0;
        coinContainer?.SetActive(isCoinConsume);
        videoContainer?.SetActive(!isCoinConsume);
        if (txtCoin is not null)
        {
            txtCoin.text = shopEntity.conditionValue.ToString(CultureInfo.InvariantCulture);
        }
        if (txtVIdeo is not null)
        {
            txtVIdeo.text = SkinLinks.VideoProgress(shopEntity);
        }
    }

    /// <summary>Buys the skin with coins, or watches one more of its videos.</summary>
    public void BtnCallBack_Buy()
    {
        var skin = shopEntity;
        if (skin is null)
        {
            return;
        }
        SkinLinks.Track(skin.lvcarClick);
        if (!isCoinConsume)
        {
            if (!SkinLinks.VideoReady())
            {
                return;
            }
            SDKSystem.Instance.ShowVideo(SkinLinks.VideoPlacement, watched => OnVideoEnded(skin, watched));
            return;
        }
        if (SkinLinks.TrySpend(skin.conditionValue))
        {
            UnlockNewSkin(skin.id);
            SkinLinks.Track(skin.lvcarGet);
        }
    }

    /// <summary>Not now: the offer closes.</summary>
    public void BtnCallBack_Later() => Close();

    /// <summary>The skin is owned and equipped, and the offer closes.</summary>
    public void UnlockNewSkin(int skinId)
    {
        var owned = SkinLinks.Skins;
        if (!owned.Contains(skinId))
        {
            owned.AddElement(skinId);
        }
        SkinLinks.Skin.SetValue(skinId);
        SkinLinks.Save();
        Close();
    }

    /// <inheritdoc />
    protected override void OnClose()
    {
        if (GameEntry.Procedure is not { } procedure || procedure.ProcedureManager.CurrFsm is null)
        {
            Log.Error("NewCarForm: no procedures run; the national map does not follow.");
            return;
        }
        procedure.ChangeState(ProcedureState.Nation);
    }

    private void OnVideoEnded(ShopEntity skin, bool watched)
    {
        if (!watched)
        {
            return;
        }
        var count = SkinLinks.Videos.AddSelf(skin.id);
        SkinLinks.Save();
        ResetConsume();
        if (count >= skin.conditionValue)
        {
            UnlockNewSkin(skin.id);
        }
        SkinLinks.Track(skin.lvcarGet);
    }
}
