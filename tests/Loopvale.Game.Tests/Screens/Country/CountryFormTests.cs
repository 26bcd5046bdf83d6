using Loopvale.Game.Screens.Country;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Country;

public sealed class CountryFormTests : IDisposable
{
    private readonly MenuRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void TheCountryScreensReturnButton_LeadsBackToTheMainScreen()
    {
        GameEntry.Procedure!.ChangeState(ProcedureState.Nation);
        var form = MenuRig.Open<CountryForm>(UIFormId.Country);

        MenuRig.Click(MenuRig.PathOf(form, CountryForm.ReturnBtnPath));

        Assert.Equal(ProcedureState.Main, MenuRig.Procedure);
        Assert.Equal(["+Nation", "-Nation", "+Main"], m_Rig.Procedures.Calls);
    }

    [Fact]
    public void TheShopButton_WhileThereIsNoShop_SaysSoAndOpensNothing()
    {
        var form = MenuRig.Open<CountryForm>(UIFormId.Country);

        MenuRig.Click(MenuRig.PathOf(form, CountryForm.ShopBtnPath));

        Assert.Contains("Screens: ShopForm is not in the game yet; screen 10 is not opened.", m_Rig.Log.Infos);
        Assert.Null(MenuRig.UI.GetUIForm<UIFormBase>(UIFormId.Shop));
        Assert.Empty(m_Rig.Log.Errors);
    }
}
