/*
 * Drives the reward dialog on a stage screen rig. OpenWith opens the form with an award type, an
 * amount or skin id, and a mode, and waits until it has appeared; the tests then click buttons by
 * their path under the form. Results are read from the stored properties, the names the rig saw
 * posted and the form's own nodes. A video has to be made ready before the double button is
 * clicked, and is then ended with Watch or CloseEarly.
 */
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Settle;

/// <summary>The reward dialog: a currency prize doubled for a video or taken once, or a new skin to equip.</summary>
public sealed class CongratulationsFormTests : IDisposable
{
    private const string Double = "NumericalBtns/RewardBtn";
    private const string Later = "NumericalBtns/LaterBtn";
    private const string Equip = "SkinBtns/EquipBtn";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts from its
    /// own rig.
    /// </summary>
    private readonly StageScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Assert.IsType also fails on null, so callers get a form they can use without a check.
    /// </summary>
    private static CongratulationsForm OpenWith(int type, int param, int mode)
    {
        var form = Assert.IsType<CongratulationsForm>(UI.OpenUIForm(UIFormId.Congratulations, type, param, mode));
        LetAppear();
        return form;
    }

    // Award type → currency credited, icon.
    [Theory]
    [InlineData(1, MemoPropertyType.Coin, "Coin")]
    [InlineData(2, MemoPropertyType.Star, "Star")]
    [InlineData(3, MemoPropertyType.Vitality, "Vitality")]
    [InlineData(9, MemoPropertyType.Coin, null)]
    public void ACurrencyPrize_IsDoubledByAWatchedVideo(int type, MemoPropertyType credited, string? icon)
    {
        var store = Int(credited);
        // Read before the prize, so the check below holds whatever amount the rig starts with.
        var before = store.Value;
        var form = OpenWith(type, 5, 1);
        // The label gives the single prize of 5, although the button pays 10.
        Assert.Equal("x5", TextOf(form, "center/TxtNumber"));
        Assert.True(Shown(form, Double));
        Assert.False(Shown(form, "SkinBtns"));
        var picture = form.FormTransform!.Find("center/Icon")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(icon, picture.Sprite?.Name);
        // Type 9 has no picture of its own: the prize is credited as coins and the image is
        // switched off.
        Assert.Equal(icon is not null, picture.Enabled);

        m_Rig.VideoReady();
        Click(form, Double);
        Assert.Equal(AdTimingContorl.VIDEOSCENE_REWARD2, m_Rig.Ads.Overlay!.Placement);
        m_Rig.Watch();

        // Vitality stops at 10, so a start of 7 gives min(17, 10) = 10; the other currencies have
        // no cap here.
        Assert.Equal(Math.Min(before + 10, credited == MemoPropertyType.Vitality ? 10 : int.MaxValue), store.Value);
        Assert.False(form.UIFormActiveSelf);
        // Compared in order, click, show and get. Mode 1 posts these names, mode 2 the ones ending
        // in 2.
        Assert.Equal([QuilConfig.Congra_Double_Click, QuilConfig.Congra_Double_Show, QuilConfig.Congra_Double_Get], m_Rig.Posted);
    }

    [Fact]
    public void WithoutAVideo_BothButtonsStayUsable_AndThePlainPrizeIsCreditedOnce()
    {
        var form = OpenWith(1, 40, 2);

        Click(form, Double);
        Assert.Equal("The video is still loading…", TipControl.Instance.Text);
        Assert.True(form.CanClick);
        // The refused click is posted, but neither a show nor a get follows, since no video ran.
        Assert.Equal([QuilConfig.Congra_Double_Click2], m_Rig.Posted);

        Click(form, Later);
        Assert.False(form.UIFormActiveSelf);
        Assert.Equal(40, Int(MemoPropertyType.Coin).Value);
        // The dialog is closed, so its handlers are called directly; neither may pay again once
        // the prize has been taken.
        form.BtnCallBack_Later();
        form.BtnCallBack_Video();
        Assert.Equal(40, Int(MemoPropertyType.Coin).Value);
    }

    [Fact]
    public void ADoubleVideoClosedEarly_GivesTheSinglePrize()
    {
        var form = OpenWith(2, 3, 2);
        m_Rig.VideoReady();

        Click(form, Double);
        m_Rig.CloseEarly();

        // Closing early pays 3 rather than 6, and the name for a doubled prize is not posted.
        Assert.Equal(3, Int(MemoPropertyType.Star).Value);
        Assert.DoesNotContain(QuilConfig.Congra_Double_Get2, m_Rig.Posted);
    }

    [Fact]
    public void ASkinShowsOnlyTheEquipButton_AndEquippingAnOwnedSkinDoesNotAddItTwice()
    {
        var owned = MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Skins);
        // For a skin award the second value, 3, is the skin's id and not an amount.
        var form = OpenWith(CongratulationsForm.SkinAward, 3, 2);

        Assert.False(Shown(form, "NumericalBtns"));
        Assert.False(Shown(form, "center/TxtNumber"));
        Assert.True(Shown(form, Equip));
        // Skin 3's own picture, at one and a half times its size.
        Assert.Equal(1.5f, form.FormTransform!.Find("center/Icon")!.LocalScale.X);
        Assert.Equal("Car_3", form.FormTransform.Find("center/Icon")!.SceneObject.GetComponent<Image>()!.Sprite?.Name);
        Assert.Empty(m_Rig.Log.Warnings);

        Click(form, Equip);
        Assert.Equal(3, Int(MemoPropertyType.Skin).Value);
        Assert.Equal([1, 3], owned.Value);

        // The same skin is won again: the list must keep a single 3.
        form = OpenWith(CongratulationsForm.SkinAward, 3, 2);
        Click(form, Equip);
        Assert.Equal([1, 3], owned.Value);

        // A currency prize after a skin brings its own buttons back at normal size.
        form = OpenWith(1, 5, 1);
        Assert.True(Shown(form, "NumericalBtns"));
        Assert.False(Shown(form, "SkinBtns"));
        Assert.Equal(1f, form.FormTransform!.Find("center/Icon")!.LocalScale.X);
    }
}
