/*
 * Opens the hall under the menu rig and checks its map and settings buttons. Whether the map
 * button shows depends on the stored nations, of which there are two: it is there while one is
 * locked and hidden once both are open. The hall looks at the store when it opens and again on the
 * frame after NATION_UNLOCK, so a test must store the nation, dispatch the event and run a frame,
 * in that order.
 */
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

public sealed class HallFormTests : IDisposable
{
    private readonly MenuRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static PropertIntList Nations => MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations);

    [Fact]
    public void TheMapButton_ShowsWhileANationIsLocked_AndGoesWhenTheLastOneIsUnlocked()
    {
        Nations.AddElement(1);
        var hall = MenuRig.Open<HallForm>(UIFormId.HALL);
        Assert.True(hall.MapObj!.ActiveSelf);

        // The unlock is announced once the store holds the last nation; the hall looks again on its next frame.
        Nations.AddElement(2);
        // Storing the nation alone changes nothing on screen; the hall waits for the event.
        Assert.True(hall.MapObj.ActiveSelf);
        GameEntry.Event!.Dispatch(CommonEventId.NATION_UNLOCK);
        MenuRig.Frames(1);

        Assert.False(hall.MapObj.ActiveSelf);
    }

    [Fact]
    public void WithEveryNationUnlocked_TheMapButtonIsHiddenFromTheStart()
    {
        Nations.AddElement(1);
        Nations.AddElement(2);

        var hall = MenuRig.Open<HallForm>(UIFormId.HALL);

        // No event is sent here, so the hall must have read the store while opening.
        Assert.False(hall.MapObj!.ActiveSelf);
    }

    [Fact]
    public void TheButtons_OpenTheSettingsAndTheUnlockDialog()
    {
        var hall = MenuRig.Open<HallForm>(UIFormId.HALL);

        MenuRig.Click(MenuRig.PathOf(hall, HallForm.SettingBtnPath));
        Assert.True(MenuRig.Form<SettingForm>(UIFormId.Setting)!.UIFormActiveSelf);
        // The settings are closed through Continue first, so that the map button is pressed with
        // no dialog left open over the hall.
        MenuRig.Click(MenuRig.PathOf(MenuRig.Form<SettingForm>(UIFormId.Setting)!, SettingForm.ContinuePath));

        MenuRig.Click(MenuRig.PathOf(hall, HallForm.MapBtnPath));
        Assert.True(MenuRig.Form<UnlockCountryForm>(UIFormId.UnlockCountry)!.UIFormActiveSelf);
        Assert.Empty(m_Rig.Log.Errors);
    }
}
