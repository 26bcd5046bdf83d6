/*
 * Drives the floating tip and the top-up panel through a stage screen rig, counting time in
 * frames, 60 to the second. The tip tests follow one window from Show until its animation hides
 * it. The panel tests pick a currency, press OK with or without a ready video, and compare the
 * counter after the video is watched or closed early. Both overlays are reached through static
 * instances, and the panel must be shown before its path can be built.
 */
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Battle;

/// <summary>The floating tip and the top-up panel that the stage screen brings for every screen.</summary>
public sealed class StageOverlayTests : IDisposable
{
    private readonly StageScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Reads the panel's Display, so Show must have created it first; a child of "Panel/OKBtn"
    /// yields the full click path from the UI root.
    /// </summary>
    private static string PanelPath(string child) =>
        $"{UIComponent.RootName}/Group{HintPanel.GroupId}/{HintPanel.Instance.Display!.Name}/{child}";

    [Theory]
    [InlineData(EUNM_Tip.Coin, "Not enough coins")]
    [InlineData(EUNM_Tip.Vitality, "Not enough energy")]
    [InlineData(EUNM_Tip.Star, "Not enough stars")]
    [InlineData(EUNM_Tip.Video, "The video is still loading…")]
    public void ATipShowsItsText_InTheTopGroup_AndItsOwnAnimationTakesItAway(EUNM_Tip tip, string text)
    {
        // The tip must still be up after 30 frames (0.5 s) and gone after 130 in all (about 2.2
        // s).
        TipControl.Instance.Show(tip);
        Frames(30);

        var window = TipControl.Instance.TipDisplay!;
        Assert.True(window.ActiveInHierarchy);
        Assert.Equal(text, TipControl.Instance.Text);
        Assert.Same(UI.GetUIGroup(TipControl.GroupId)!.Group, window.Transform.Parent);
        // It never takes a touch from what lies under it.
        Assert.Null(UIInput.Raycast(window.GetComponent<RectTransform>()!.GetScreenRect().Center));

        Frames(100);
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void ASecondTipWhileOneIsShown_StartsAgainWithTheNewText()
    {
        TipControl.Instance.Show(EUNM_Tip.Video);
        Frames(90);
        // Comes 90 frames into the first tip. After 90 more, 180 have passed since the first Show,
        // beyond the 130 by which a lone tip is gone, so a window still active proves that the
        // second Show restarted the time.
        TipControl.Instance.Show(EUNM_Tip.Coin);
        Frames(90);

        // 1.5 s after the first tip, 1.5 s into the second: still there, with the second text.
        Assert.True(TipControl.Instance.TipDisplay!.ActiveSelf);
        Assert.Equal("Not enough coins", TipControl.Instance.Text);
        Frames(40);
        Assert.False(TipControl.Instance.TipDisplay.ActiveSelf);
        // Inactive objects are counted too, so a second tip window left hidden in the group would
        // fail here: the one window must be reused.
        Assert.Single(UI.GetUIGroup(TipControl.GroupId)!.Group.SceneObject.GetComponentsInChildren<TipWindowLife>(includeInactive: true));
    }

    // Currency → icon shown, amount shown and credited for a watched video.
    [Theory]
    [InlineData(Loopvale.Game.Currencies.Numerical.Vitality, "Panel/Vit", 10)]
    [InlineData(Loopvale.Game.Currencies.Numerical.Star, "Panel/Star", 5)]
    [InlineData(Loopvale.Game.Currencies.Numerical.Coin, "Panel/Coin", 100)]
    public void TheTopUpPanel_OffersOneCurrency_AndAWatchedVideoCreditsIt(Loopvale.Game.Currencies.Numerical kind, string icon, int amount)
    {
        var counter = Counter(kind);
        // Empties the counter by subtracting its own value, so that the final value equals the
        // reward alone.
        counter.ChangeValue(-counter.Value);
        HintPanel.Instance.Show(kind);
        LetAppear();
        var panel = HintPanel.Instance.Display!;
        foreach (var path in new[] { "Panel/Vit", "Panel/Star", "Panel/Coin" })
        {
            // The icon of the offered currency must be active and the other two inactive; for
            // Star, only "Panel/Star" may show.
            Assert.Equal(path == icon, panel.Find(path)!.ActiveSelf);
        }
        Assert.Equal("+" + amount, panel.Find("Panel/TxtAmount")!.GetComponent<Text>()!.text);
        Assert.Equal(amount, HintPanel.GetNumericalByAward(kind));

        // The video has to be ready before OK is pressed; otherwise the press only shows a tip and
        // the panel stays.
        m_Rig.VideoReady();
        Click(PanelPath("Panel/OKBtn"));
        // The panel goes away on the press itself, before the video has been watched.
        Assert.False(panel.ActiveSelf);
        Assert.Equal(AdTimingContorl.VIDEOSCENE_TURNTABLETIMES, m_Rig.Ads.Overlay!.Placement);
        m_Rig.Watch();

        // The counter holds the reward as soon as the video is done, while the bar's text is read
        // only after another 90 frames.
        Assert.Equal(amount, counter.Value);
        Frames(90);
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), LoopvaleGame.Instance!.NumericalSystem!.NumericalDisplay!.GetText(kind));
    }

    [Fact]
    public void TheTopUpPanel_WithoutAVideoTips_AVideoClosedEarlyGivesNothing_AndCloseHidesIt()
    {
        HintPanel.Instance.Show(Loopvale.Game.Currencies.Numerical.Coin);
        LetAppear();
        var panel = HintPanel.Instance.Display!;

        // No video is ready yet, so OK leaves the panel open and shows the loading tip.
        Click(PanelPath("Panel/OKBtn"));
        Assert.True(panel.ActiveSelf);
        Assert.Equal("The video is still loading…", TipControl.Instance.Text);

        m_Rig.VideoReady();
        Click(PanelPath("Panel/OKBtn"));
        m_Rig.CloseEarly();
        Frames(90);
        // Relies on the rig starting with no coins: an unfinished video must leave the counter at
        // 0, even 90 frames later.
        Assert.Equal(0, Counter(Loopvale.Game.Currencies.Numerical.Coin).Value);

        HintPanel.Instance.Show(Loopvale.Game.Currencies.Numerical.Star);
        LetAppear();
        Click(PanelPath("Panel/CloseBtn"));
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, Counter(Loopvale.Game.Currencies.Numerical.Star).Value);
        Assert.Empty(m_Rig.Log.Errors);
    }

    [Fact]
    public void ThePlusButtonsOfTheCounterBarOpenThePanelForTheirCurrency()
    {
        var bar = LoopvaleGame.Instance!.NumericalSystem!.NumericalDisplay!;
        HintPanel.Instance.Listen(bar);
        // Listening to the same bar twice is deliberate: one press on Star's plus must still open
        // the panel for Star and log no warning.
        HintPanel.Instance.Listen(bar);

        Click($"{UIComponent.RootName}/Group3/{bar.Panel!.Name}/Star/Add");

        Assert.True(HintPanel.Instance.Display!.ActiveSelf);
        Assert.Equal(Loopvale.Game.Currencies.Numerical.Star, HintPanel.Instance.Numerical);
        Assert.Empty(m_Rig.Log.Warnings);
    }
}
