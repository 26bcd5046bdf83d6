/*
 * Checks the country screen's two buttons under the menu rig: Return changes the procedure to
 * Main, and Shop opens the shop form. The rig's procedures record each entry and exit as text, so
 * the order of the changes can be compared.
 */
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
        // The procedure is set to Nation first, so that Return has a state to leave.
        GameEntry.Procedure!.ChangeState(ProcedureState.Nation);
        var form = MenuRig.Open<CountryForm>(UIFormId.Country);

        MenuRig.Click(MenuRig.PathOf(form, CountryForm.ReturnBtnPath));

        Assert.Equal(ProcedureState.Main, MenuRig.Procedure);
        // "+" marks a state entered and "-" one left: Nation must be left before Main is entered,
        // and nothing else may run.
        Assert.Equal(["+Nation", "-Nation", "+Main"], m_Rig.Procedures.Calls);
    }

    [Fact]
    public void TheShopButton_OpensTheShop()
    {
        var form = MenuRig.Open<CountryForm>(UIFormId.Country);

        MenuRig.Click(MenuRig.PathOf(form, CountryForm.ShopBtnPath));

        // The pattern is false for a missing form as well as an inactive one.
        Assert.True(MenuRig.UI.GetUIForm<Loopvale.Game.Shop.ShopForm>(UIFormId.Shop) is { UIFormActiveSelf: true });
        Assert.Empty(m_Rig.Log.Errors);
    }
}
