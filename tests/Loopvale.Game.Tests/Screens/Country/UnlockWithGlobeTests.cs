/*
 * Confirms the unlock dialog twice in the booted game, where the globe itself answers the
 * announcement by storing the next nation. The first press must unlock and charge, and the second
 * must find nothing left to do.
 */
using Loopvale.Engine.UI;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Country;

/// <summary>The unlock dialog in the booted game, with the globe answering the unlock.</summary>
public sealed class UnlockWithGlobeTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static Loopvale.Game.Currencies.NumericalBase Stars =>
        GameRig.Game.NumericalSystem!.GetNumerical(Loopvale.Game.Currencies.Numerical.Star);

    [Fact]
    public void ConfirmingTwice_UnlocksTheNextNationOnce_AndSpendsAHundredStarsOnce()
    {
        // ChangeValue adds its argument, so passing the difference brings the stars to exactly
        // 250, whatever the game started with.
        Stars.ChangeValue(250 - Stars.Value);

        for (var press = 0; press < 2; press++)
        {
            var form = Assert.IsType<UnlockCountryForm>(GameEntry.UI!.OpenUIForm(UIFormId.UnlockCountry));
            // A frame runs after opening and another after the click, before the dialog is
            // expected to be closed.
            GameRig.Step();
            Assert.True(UIInput.Click(MenuRig.PathOf(form, UnlockCountryForm.ConfirmPath)));
            GameRig.Step();
            Assert.False(form.UIFormActiveSelf);
        }

        Assert.Equal([1, 2], MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations).Value);
        // 250 - 100 = 150: the second press could have paid too, but with nations 1 and 2 both
        // open it only logs a warning.
        Assert.Equal(150, Stars.Value);
        Assert.Contains(m_Rig.Log.Warnings, w => w.Contains("every nation is unlocked already", StringComparison.Ordinal));
    }
}
