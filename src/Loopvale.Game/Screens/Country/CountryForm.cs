using Loopvale.Game.Screens.Menu;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Country;

/// <summary>The overlay of the national map: back to the main screen, and the way to the shop.</summary>
public sealed class CountryForm : UIFormBase
{
    public const string ReturnBtnPath = "ReturnBtn";
    public const string ShopBtnPath = "ShopBtn";

    /// <inheritdoc />
    protected override void OnInit()
    {
        BindButton(ReturnBtnPath, OnBtnCallBack_Return);
        BindButton(ShopBtnPath, BtnCallBack_Shop);
    }

    /// <summary>Back to the globe and the hall, then a page switch.</summary>
    public void OnBtnCallBack_Return()
    {
        MenuFlow.ChangeProcedure(ProcedureState.Main);
        MenuFlow.Game("the page switch")?.SwitchThePage();
    }

    /// <summary>Opens the shop, then a page switch.</summary>
    public void BtnCallBack_Shop()
    {
        VexFrame.Core.GameEntry.UI?.OpenUIForm(UIFormId.Shop);
        MenuFlow.Game("the page switch")?.SwitchThePage();
    }
}
