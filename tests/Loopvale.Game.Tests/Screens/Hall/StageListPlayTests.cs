/*
 * Plays the stage list against the whole booted game, where a stage can really start. Clicking an
 * unlocked row must spend one energy, set the current city and stage, enter battle and close the
 * list, all within the click itself.
 */
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

/// <summary>The stage list's rows start their stages in the whole booted game.</summary>
public sealed class StageListPlayTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void AnUnlockedRow_StartsItsStageForOneEnergy_AndClosesTheList()
    {
        MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).SetElement(6, 2);
        // Stage 7 is the second stage of city 2 in this game's table, so it sits in Item1, the row
        // clicked below. Its entry with zero stars is what unlocks it.
        MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).SetElement(7, 0);
        GameEntry.UI!.OpenUIForm(UIFormId.Stage, 2);
        GameRig.Step();
        var list = GameEntry.UI.GetUIForm<StageForm>(UIFormId.Stage)!;

        MenuRig.Click(MenuRig.PathOf(list, "Scroll View/Viewport/Content/Item1/Unlocked"));

        // One less than the 10 the counter starts with.
        Assert.Equal(9, GameRig.Game.NumericalSystem!.GetNumerical(Loopvale.Game.Currencies.Numerical.Vitality).Value);
        Assert.Equal((2, 7), (GameGlobal.CITY, GameGlobal.STAGE));
        Assert.Equal(ProcedureState.Battle, GameRig.Procedure.CurrProcedureState);
        Assert.False(list.UIFormActiveSelf);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }
}
