/*
 * Opens the loading screen and steps it frame by frame, checking that the bar's fill, the car's
 * place and the form's closing all follow from one progress value.
 */
using System.Numerics;
using Loopvale.Engine.UI;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

public sealed class LoadingFormTests : IDisposable
{
    private readonly MenuRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void TheBarFills_TheCarDrivesAlongIt_AndTheScreenClosesAfterOneSecond()
    {
        var form = Assert.IsType<LoadingForm>(MenuRig.UI.OpenUIForm(UIFormId.Loading));
        var bar = form.FormTransform!.Find(LoadingForm.BarPath)!.SceneObject.GetComponent<Image>()!;
        var car = form.FormTransform.Find(LoadingForm.CarPath)!.SceneObject.GetComponent<RectTransform>()!;
        var carY = car.AnchoredPosition.Y;

        MenuRig.Frames(30);
        Assert.Equal(0.5f, form.Amount, 2);
        Assert.Equal(0.5f, bar.FillAmount, 2);
        // The car's X is 825 times the progress, so about 412.5 half-way, while its Y must stay as
        // it was before the first frame.
        Assert.Equal(new Vector2(825f * form.Amount, carY), car.AnchoredPosition);
        Assert.True(form.UIFormActiveSelf);

        // This makes 61 frames in all, just past the full second.
        MenuRig.Frames(31);
        Assert.False(form.UIFormActiveSelf);
        Assert.Equal(825f, car.AnchoredPosition.X, 2);

        // Each opening starts from an empty bar.
        MenuRig.UI.OpenUIForm(UIFormId.Loading);
        Assert.Equal(0f, bar.FillAmount);
    }
}
