/*
 * Checks the table that describes the game's screens against the UIFormId enum, and checks how the
 * UI treats rows it cannot use. The ScreenRig field is built before each test and sets up the
 * GameEntry and UI that the tests reach through static members, so nothing here works without it.
 * Two tests only read the rows; the last one edits a row in place and then opens screens through
 * the UI to see the refusal.
 */
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens;

public sealed class UIFormTableTests : IDisposable
{
    private readonly ScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static DataTable<UIFormEntity> Table => GameEntry.DataTable!.GetTable<UIFormEntity>()!;

    // Each screen's class (its template is "Form/" + class) and group: 0 main, 2 dialogs, 4 loading.
    public static TheoryData<UIFormId, string, int> Screens => new()
    {
        { UIFormId.HALL, "HallForm", 0 },
        { UIFormId.UnlockCountry, "UnlockCountryForm", 2 },
        { UIFormId.CountryEntrance, "CountryEntranceForm", 0 },
        { UIFormId.Country, "CountryForm", 0 },
        { UIFormId.Stage, "StageForm", 2 },
        { UIFormId.Battle, "BattleForm", 0 },
        { UIFormId.Settle, "SettleForm", 2 },
        { UIFormId.Loading, "LoadingForm", 4 },
        { UIFormId.VitalityHint, "VitalityHintForm", 2 },
        { UIFormId.Shop, "ShopForm", 2 },
        { UIFormId.Turntable, "TurntableForm", 2 },
        { UIFormId.NewCar, "NewCarForm", 2 },
        { UIFormId.Setting, "SettingForm", 2 },
        { UIFormId.Congratulations, "CongratulationsForm", 2 },
    };

    [Fact]
    public void TheShippedTable_HasOneRowPerScreenId_InIdOrder()
    {
        // A sequence comparison, so a missing, extra, doubled or misplaced row fails; GetValues
        // yields the ids in ascending order.
        Assert.Equal(Enum.GetValues<UIFormId>().Select(id => (int)id), Table.tableList.Select(r => r.id));
        Assert.Empty(m_Rig.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachRow_NamesItsClassTemplateAndAnExistingGroup(UIFormId id, string className, int group)
    {
        var row = Table.table[(int)id];

        Assert.Equal((className, group, "Form", "form"), (row.FormName, row.GroupId, row.AssetPath, row.BundleName));
        Assert.NotNull(ScreenRig.UI.GetUIGroup((byte)row.GroupId));
    }

    [Fact]
    public void ARowNamingAClassThatIsNotThere_OrAnUnknownId_IsReportedAndNotOpened()
    {
        // The name is changed in the loaded row, so the UI must look it up when it opens the
        // screen. Shop is id 10 in the expected message, and 0 is an id without a row.
        Table.table[(int)UIFormId.Shop].FormName = "MissingForm";
        Assert.Null(ScreenRig.UI.OpenUIForm(UIFormId.Shop));
        Assert.Null(ScreenRig.UI.OpenUIForm((UIFormId)0));

        Assert.Equal(
            ["Screen 10: no screen class \"MissingForm\" is registered; not opened.", "Screen 0: no row in the UIForm table; not opened."],
            m_Rig.Log.Errors);
        // A refused screen leaves nothing behind, neither a form held by the manager nor an entry
        // among the opened ones.
        Assert.Equal(0, ScreenRig.UI.UIManager.FormCount);
        Assert.Empty(ScreenRig.UI.UIManager.OpenedForms);
    }
}
