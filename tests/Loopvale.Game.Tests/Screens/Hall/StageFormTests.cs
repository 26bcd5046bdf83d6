/*
 * Checks the list of stages of one city against a small city table that the rig writes to its data
 * folder as it is built. The table gives each city's first and last stage, and the stored stage
 * dictionary decides how each row looks: an entry means the stage is unlocked and holds its stars,
 * no entry means it is locked. Tests therefore fill the dictionary first, then open the list
 * through OpenList and click rows by their object path.
 */
using Loopvale.Engine.UI;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

public sealed class StageFormTests : IDisposable
{
    // City 1 has stages 1–8, city 2 stages 9–13.
    private readonly MenuRig m_Rig = new(folder => File.WriteAllText(
        Path.Combine(folder, "Data", "tmpl_city.json"),
        """{"dataArray":[{"id":1,"nation":1,"level":"1,8"},{"id":2,"nation":1,"level":"9,13"}]}"""));

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Fetched anew on each use, so it follows whatever the current memento manager holds and keeps
    /// no dictionary from an earlier test.
    /// </summary>
    private static PropertDictionary Stages => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);

    /// <summary>
    /// Opens the list for a city and runs one frame before handing it back. Calling it again with
    /// another city refills the same form, which the test of reused rows relies on.
    /// </summary>
    private static StageForm OpenList(int city)
    {
        MenuRig.UI.OpenUIForm(UIFormId.Stage, city);
        MenuRig.Frames(1);
        return MenuRig.Form<StageForm>(UIFormId.Stage)!;
    }

    private static string RowText(StageForm.StageItem row) => row.Row.Find("Id")!.GetComponent<Text>()!.text;

    [Fact]
    public void Rows_ShowEachStage_WithItsStarsOrALock()
    {
        Stages.SetElement(1, 3);
        Stages.SetElement(2, 1);
        // Zero stars is still an entry, so stage 3 counts as unlocked, unlike stages 4 to 8, which
        // have none.
        Stages.SetElement(3, 0);

        var form = OpenList(1);

        Assert.Equal(Enumerable.Range(1, 8), form.StageItems.Select(r => r.StageId));
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), form.StageItems.Select(RowText));
        // Stars light up from the left: three for stage 1, only the first for stage 2, none for
        // stage 3.
        Assert.Equal(
            [[true, true, true], [true, false, false], [false, false, false]],
            form.StageItems.Take(3).Select(r => r.Stars.Select(s => s.ActiveSelf).ToArray()));
        Assert.All(form.StageItems.Take(3), r => Assert.False(r.Row.Find("Lock")!.ActiveSelf));
        Assert.All(form.StageItems.Skip(3), r =>
        {
            Assert.True(r.Row.Find("Lock")!.ActiveSelf);
            Assert.False(r.Row.Find("Unlocked")!.ActiveSelf);
        });
        // Rows are laid out one below the other inside the list.
        var tops = form.StageItems.Select(r => r.Row.GetComponent<RectTransform>()!.GetWorldRect()).ToArray();
        // Y grows upwards here, so the lower edge of each row must lie above the upper edge of the
        // next.
        Assert.All(tops.Zip(tops.Skip(1)), p => Assert.True(p.First.YMin > p.Second.YMax));
    }

    [Fact]
    public void AShorterCityAfterALongerOne_ReusesTheRows_AndHidesTheRest()
    {
        OpenList(1);
        var form = OpenList(2);

        // City 2 needs five rows, but the eight made for city 1 are kept and the last three only
        // hidden. Code that walks StageItems must expect such inactive rows.
        Assert.Equal(8, form.StageItems.Count);
        Assert.Equal([9, 10, 11, 12, 13], form.StageItems.Take(5).Select(r => r.StageId));
        Assert.All(form.StageItems.Take(5), r => Assert.True(r.Row.ActiveSelf));
        Assert.All(form.StageItems.Skip(5), r => Assert.False(r.Row.ActiveSelf));
    }

    [Fact]
    public void AnUnlockedRow_WithoutEnergy_OpensTheEnergyHint_AndSpendsNothing()
    {
        Stages.SetElement(9, 0);
        Stages.SetElement(10, 0);
        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Vitality, 0);
        var form = OpenList(2);

        // The first row is named Item and the second Item1, so this is stage 10 of city 2.
        MenuRig.Click(MenuRig.PathOf(form, "Scroll View/Viewport/Content/Item1/Unlocked"));

        Assert.True(MenuRig.Form<VitalityHintForm>(UIFormId.VitalityHint)!.UIFormActiveSelf);
        Assert.True(form.UIFormActiveSelf);
        Assert.Equal(0, MenuRig.Counter(Loopvale.Game.Currencies.Numerical.Vitality).Value);
        // A stage that had started would have left its entry into battle in the record.
        Assert.DoesNotContain("+Battle", m_Rig.Procedures.Calls);
    }

    [Fact]
    public void ARowWhoseStageIsRefused_SpendsNothing_AndTheListStays()
    {
        // This rig has no level table, so the game root refuses every stage.
        Stages.SetElement(1, 0);
        var form = OpenList(1);

        MenuRig.Click(MenuRig.PathOf(form, "Scroll View/Viewport/Content/Item/Unlocked"));

        // The counter still stands at its starting 10, so a refusal costs nothing.
        Assert.Equal(10, MenuRig.Counter(Loopvale.Game.Currencies.Numerical.Vitality).Value);
        Assert.True(form.UIFormActiveSelf);
        Assert.Contains("Screens: the stage did not start; no energy is spent.", m_Rig.Log.Warnings);
        Assert.DoesNotContain("+Battle", m_Rig.Procedures.Calls);
    }

    [Fact]
    public void ALockedRow_OffersNoButton()
    {
        var form = OpenList(1);

        // With no stored stages even the first row is locked, and its inactive Unlocked object
        // takes no click.
        Assert.False(UIInput.Click(MenuRig.PathOf(form, "Scroll View/Viewport/Content/Item/Unlocked")));
    }

    [Fact]
    public void TheCloseButton_GoesToTheNationalMap()
    {
        var form = OpenList(1);

        MenuRig.Click(MenuRig.PathOf(form, StageForm.CloseBtnPath));

        Assert.Equal(ProcedureState.Nation, MenuRig.Procedure);
        Assert.False(form.UIFormActiveSelf);
    }
}
