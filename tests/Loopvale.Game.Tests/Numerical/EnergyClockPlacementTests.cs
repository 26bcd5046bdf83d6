using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Numerical;

/// <summary>
/// Where the energy clock goes while the refill runs: in the counter bar's own row, clear of the counters,
/// of the national screen's back button and of the stage screen's top bar and hint card; and switched off
/// once it has slid back, since the counter it hides behind is see-through.
/// </summary>
public sealed class EnergyClockPlacementTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheShownClockMeetsNothing_AndTheHiddenOneIsOff(int width, int height)
    {
        using var rig = new MenuRig(_ => Screen.SetSize(width, height));
        var bar = LoopvaleGame.Instance!.NumericalSystem!.NumericalDisplay!;
        var clock = bar.Clock!;
        MenuRig.Frames(90);
        Assert.False(clock.SceneObject.ActiveSelf);

        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Vitality, 9);
        var country = MenuRig.UI.OpenUIForm(UIFormId.Country)!;
        GameEntry.Procedure!.ChangeState(ProcedureState.Battle);
        var battle = MenuRig.UI.OpenUIForm(UIFormId.Battle)!;
        // While it grows in, it never covers the energy counter's bolt.
        var counter = bar.Panel!.Find("Vitality")!.GetComponent<RectTransform>()!;
        for (var i = 0; i < 30; i++)
        {
            MenuRig.Frames(1);
            Assert.True(!clock.SceneObject.ActiveInHierarchy || !clock.GetScreenRect().Overlaps(counter.GetScreenRect()), $"frame {i}: the clock {clock.GetScreenRect()} is over the counter");
        }
        MenuRig.Frames(60);

        Assert.True(clock.SceneObject.ActiveInHierarchy);
        var shown = clock.GetScreenRect();
        var row = bar.Panel!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(shown.YMin >= row.YMin && shown.YMax <= row.YMax, $"the clock {shown} leaves the bar's row {row}");
        var others = new Dictionary<string, Rect>
        {
            ["the national screen's back button"] = RectOf(country, "ReturnBtn"),
            ["the stage's top bar"] = RectOf(battle, "TopBar"),
            ["the stage's hint card"] = RectOf(battle, "HintContainer"),
        };
        foreach (var kind in new[] { "Vitality", "Star", "Coin" })
        {
            others[kind] = bar.Panel.Find(kind)!.GetComponent<RectTransform>()!.GetScreenRect();
        }
        foreach (var (name, rect) in others)
        {
            Assert.False(shown.Overlaps(rect), $"the clock {shown} overlaps {name} {rect}");
        }

        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Vitality, 10);
        MenuRig.Frames(90);
        Assert.Equal(NumericalDisplay.ClockHidden, clock.AnchoredPosition);
        Assert.False(clock.SceneObject.ActiveSelf);
        Assert.Empty(rig.Log.Errors);
    }

    private static Rect RectOf(UIFormBase form, string child) =>
        form.FormTransform!.Find(child)!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
}
