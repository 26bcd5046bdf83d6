/*
 * Opens the country entrance card for a nation id and checks what it shows, and what makes it go
 * away. OpenEntrance passes the id to the form and runs a frame before handing the form over. The
 * menu rig records procedure changes and log lines, so a test can also prove that Go started
 * nothing or that a missing flag was reported. Energy and the city last entered are read from the
 * shared stores.
 */
using System.Numerics;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Country;

public sealed class CountryEntranceFormTests : IDisposable
{
    private readonly MenuRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static NumericalBase Energy => MenuRig.Counter(Loopvale.Game.Currencies.Numerical.Vitality);

    private static PropertDictionary CityInCountry => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.CityInCountry);

    /// <summary>
    /// The nation id travels as the form's open argument; the frame lets the form settle before the
    /// tests look at its texts or click it.
    /// </summary>
    private static CountryEntranceForm OpenEntrance(int nation)
    {
        MenuRig.UI.OpenUIForm(UIFormId.CountryEntrance, nation);
        MenuRig.Frames(1);
        return MenuRig.Form<CountryEntranceForm>(UIFormId.CountryEntrance)!;
    }

    [Theory]
    [InlineData(1, "Japan")]
    [InlineData(2, "USA")]
    public void Opening_ShowsTheNationsNameAndFlag_AtTheFlagsOwnSize(int nation, string name)
    {
        var form = OpenEntrance(nation);

        Assert.Equal(name, form.FormTransform!.Find(CountryEntranceForm.NamePath)!.SceneObject.GetComponent<Text>()!.text);
        var flag = form.FormTransform.Find(CountryEntranceForm.FlagPath)!.SceneObject.GetComponent<Image>()!;
        // A flag's sprite is named after the nation id, so nation 2 must show the sprite "2".
        Assert.Equal(nation.ToString(System.Globalization.CultureInfo.InvariantCulture), flag.Sprite!.Name);
        // The image must take the sprite's own width and height, so flags of different shapes are
        // not stretched into one fixed box.
        Assert.Equal(new Vector2(flag.Sprite.Width, flag.Sprite.Height), flag.RectTransform.Size);
    }

    [Fact]
    public void ANationWithoutAName_ShowsZero_AndAPlainCardForItsFlag()
    {
        // Nation 7 has neither a name nor a flag: the name falls back to "0", the sprite stays
        // null, and exactly one warning names the path looked for.
        var form = OpenEntrance(7);

        Assert.Equal("0", form.FormTransform!.Find(CountryEntranceForm.NamePath)!.SceneObject.GetComponent<Text>()!.text);
        Assert.Null(form.FormTransform.Find(CountryEntranceForm.FlagPath)!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(["CountryEntranceForm: no flag at \"Flag/7\"; a plain card is shown."], m_Rig.Log.Warnings);
    }

    [Fact]
    public void Go_WithoutEnergy_OpensTheEnergyHint_AndSpendsNothing()
    {
        // The rig starts with energy in hand, so it is set to 0 to reach the refusal.
        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Vitality, 0);
        var form = OpenEntrance(1);

        MenuRig.Click(MenuRig.PathOf(form, CountryEntranceForm.GoPath));

        Assert.True(MenuRig.Form<VitalityHintForm>(UIFormId.VitalityHint)!.UIFormActiveSelf);
        Assert.True(form.UIFormActiveSelf);
        Assert.Equal(0, Energy.Value);
        // A refused Go must leave no trace: no city is recorded for the nation, and no procedure
        // is entered or left.
        Assert.False(CityInCountry.ContainsKey(1));
        Assert.Empty(m_Rig.Procedures.Calls);
    }

    [Fact]
    public void APressOnTheCard_DismissesIt()
    {
        var form = OpenEntrance(1);

        // PathOf with an empty child ends in a slash; trimming it gives the path of the form
        // itself, so the press lands on the card and not on a child button.
        MenuRig.Click(MenuRig.PathOf(form, "").TrimEnd('/'));

        Assert.False(form.UIFormActiveSelf);
        // 10 is the energy the rig starts with, so dismissing the card costs nothing.
        Assert.Equal(10, Energy.Value);
    }

    [Theory]
    [InlineData(ProcedureState.Battle)]
    [InlineData(ProcedureState.Nation)]
    public void LeavingTheGlobeSomeOtherWayThanGo_TakesTheCardAway(ProcedureState to)
    {
        var form = OpenEntrance(1);

        // Go is not pressed here: the card itself has to notice that the procedure changed,
        // whether to a stage or to the national map.
        GameEntry.Procedure!.ChangeState(to);
        MenuRig.Frames(1);

        Assert.False(form.UIFormActiveSelf);
    }
}
