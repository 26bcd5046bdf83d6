/*
 * Presses Go in the booted game and follows the result through the real procedures, from the
 * entrance card into a stage and by way of the national map back to the main screen. The game
 * starts with the card already open for nation 1, so the tests change saved progress directly and
 * then click. Results are read from the current procedure, the global nation, city and stage, and
 * the saved dictionaries. GameRig.Step is needed after opening a form by hand, before it is
 * clicked.
 */
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Country;

/// <summary>The country entrance's Go and the way back from the national map, in the whole booted game.</summary>
public sealed class CountryEntranceGoTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static UIComponent UI => GameEntry.UI!;

    private static PropertDictionary Progress(MemoPropertyType type) => MementoManager.Instance.Property<PropertDictionary>(type);

    /// <summary>
    /// Fetched again on each use; the form must have been opened once, which the boot has done.
    /// </summary>
    private static CountryEntranceForm Entrance => UI.GetUIForm<CountryEntranceForm>(UIFormId.CountryEntrance)!;

    [Fact]
    public void Go_SpendsOneEnergy_AndStartsTheFirstStageOfTheNationsFirstCity()
    {
        Assert.True(Entrance.UIFormActiveSelf);
        // The entry for nation 1 is removed after this check, so Go has to fall back to city 1 and
        // record it again, as the later TryGetValue confirms.
        Assert.Equal(1, Entrance.CountryId);
        // A save that never entered the nation (the first run records the first city; forget it).
        Progress(MemoPropertyType.CityInCountry).Value.Remove(1);

        MenuRig.Click(MenuRig.PathOf(Entrance, CountryEntranceForm.GoPath));

        // One energy is taken from the 10 in hand at the start.
        Assert.Equal(9, GameRig.Game.NumericalSystem!.GetNumerical(Loopvale.Game.Currencies.Numerical.Vitality).Value);
        Assert.Equal(ProcedureState.Battle, GameRig.Procedure.CurrProcedureState);
        Assert.Equal((1, 1, 1), (GameGlobal.NATION, GameGlobal.CITY, GameGlobal.STAGE));
        Assert.True(Progress(MemoPropertyType.CityInCountry).TryGetValue(1, out var city) && city == 1);
        Assert.False(Entrance.UIFormActiveSelf);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Fact]
    public void Go_PlaysTheDueStageOfTheCityLastEnteredInTheNation()
    {
        // City 3 is the one last entered in nation 1. Stage 11 already holds 3 and stage 12 holds
        // 0, so Go must skip 11 and start 12.
        Progress(MemoPropertyType.CityInCountry).SetElement(1, 3);
        Progress(MemoPropertyType.Stages).SetElement(11, 3);
        Progress(MemoPropertyType.Stages).SetElement(12, 0);

        MenuRig.Click(MenuRig.PathOf(Entrance, CountryEntranceForm.GoPath));

        Assert.Equal((3, 12), (GameGlobal.CITY, GameGlobal.STAGE));
        Assert.Equal(ProcedureState.Battle, GameRig.Procedure.CurrProcedureState);
    }

    [Fact]
    public void LeavingAStageForTheNationalMap_ShowsTheCountryScreen_WhoseReturnLeadsToTheMainScreen()
    {
        // Go comes first so that a stage is running; the settings' level button then leaves it for
        // the national map.
        MenuRig.Click(MenuRig.PathOf(Entrance, CountryEntranceForm.GoPath));
        var settings = Assert.IsType<SettingForm>(UI.OpenUIForm(UIFormId.Setting));
        GameRig.Step();

        MenuRig.Click(MenuRig.PathOf(settings, SettingForm.LevelPath));

        Assert.Equal(ProcedureState.Nation, GameRig.Procedure.CurrProcedureState);
        var country = UI.GetUIForm<CountryForm>(UIFormId.Country)!;
        Assert.True(country.UIFormActiveSelf);

        MenuRig.Click(MenuRig.PathOf(country, CountryForm.ReturnBtnPath));

        Assert.Equal(ProcedureState.Main, GameRig.Procedure.CurrProcedureState);
        Assert.False(country.UIFormActiveSelf);
        Assert.True(UI.GetUIForm<HallForm>(UIFormId.HALL)!.UIFormActiveSelf);
        // Coming back to the main procedure must bring up both the hall and the entrance card, as
        // after the boot.
        Assert.True(Entrance.UIFormActiveSelf);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }
}
