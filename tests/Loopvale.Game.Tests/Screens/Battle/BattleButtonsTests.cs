/*
 * Presses the stage screen's reset, skip and settings buttons and checks what each press does to
 * the stage, the posted events, the tips and the video overlay. StageScreenRig supplies the game,
 * the video controls and the list of posted event names, while m_Resets counts the reset events
 * that are dispatched. A paid press needs VideoReady() before the click, then Watch() or
 * CloseEarly() to end the video. Reset and skip behave differently once EnterStage has put the
 * stage in its puzzle, so tests call it or leave it out on purpose.
 */
using Loopvale.Game.Platform;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Events;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Battle;

/// <summary>The reset, skip and settings buttons of the stage screen.</summary>
public sealed class BattleButtonsTests : IDisposable
{
    private const string ResetBtn = "RightContainer/ResetBtn";
    private const string ResetMark = "RightContainer/ResetBtn/Video";
    private const string SkipBtn = "RightContainer/SkipBtn";

    private readonly StageScreenRig m_Rig = new();
    /// <summary>
    /// Number of STAGE_NODERESET events seen. It rises only when a reset is sent on to the stage,
    /// whereas the form's CurRefreshCount also rises for refused presses.
    /// </summary>
    private int m_Resets;

    /// <summary>
    /// Field initialisers run before this body, so the rig already exists when the listener is
    /// added.
    /// </summary>
    public BattleButtonsTests()
    {
        Events.AddListener(CommonEventId.STAGE_NODERESET, () => m_Resets++);
        GameGlobal.STAGE = 3;
    }

    public void Dispose() => m_Rig.Dispose();

    // The remote free count; what each press meets: F a free reset, N a paid one without a ready video, W a paid one
    // watched to the end, C a paid one closed early; then whether the reset button shows its video mark after each press.
    public static TheoryData<int, string, string> ResetRules => new()
    {
        { 2, "FFNWFF", "011000" },
        { 0, "NCWF", "1100" },
        { 1, "FCNWF", "11100" },
    };

    /// <summary>
    /// With a free count of 2, "FFNWFF" goes like this: the second free press uses up the allowance
    /// and the video mark appears, N is refused and keeps it, W is watched and removes it, and the
    /// last two presses are free again. That gives the marks 011000.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResetRules))]
    public void ResetsAreFreeUpToTheRemoteCount_ThenOneWatchedVideoMakesTheRestFree(int refreshCount, string presses, string marks)
    {
        SetParameter(CloudParameter.RefreshCount, refreshCount);
        m_Rig.EnterStage(3);
        var battle = Open<BattleForm>(UIFormId.Battle);
        // The mark is hidden on opening even with a free count of 0; in that row it first appears
        // after the refused press.
        Assert.False(Shown(battle, ResetMark));

        for (var i = 0; i < presses.Length; i++)
        {
            var kind = presses[i];
            // Baselines for this press. The counter and the posted list grow over the whole test,
            // so only the difference belongs to the current press.
            var resetsBefore = m_Resets;
            var postedBefore = m_Rig.Posted.Count();
            if (kind is 'W' or 'C')
            {
                // One readied video serves one paid press. In "FCNWF" the N after the C finds none
                // ready, although the player closed that video early.
                m_Rig.VideoReady();
            }

            Click(battle, ResetBtn);
            // A paid reset puts the pieces back at once, before the video ends.
            Assert.Equal(kind == 'N' ? resetsBefore : resetsBefore + 1, m_Resets);
            if (kind == 'W')
            {
                Assert.Equal(AdTimingContorl.VIDEOSCENE_REFRESH, m_Rig.Ads.Overlay!.Placement);
                m_Rig.Watch();
            }
            else if (kind == 'C')
            {
                m_Rig.CloseEarly();
            }

            // A paid press always posts its click, the show event follows only if a video opens,
            // and the success event only if it is watched to the end. Closing early therefore
            // gives the reset but no success event.
            string[] expected = kind switch
            {
                'F' => [QuilConfig.LevelReset_Click, QuilConfig.LevelReset_Show],
                'N' => [QuilConfig.LevelReset_Click_Ad],
                'W' => [QuilConfig.LevelReset_Click_Ad, QuilConfig.LevelReset_Show_Ad, QuilConfig.LevelReset_Show_Succeed],
                _ => [QuilConfig.LevelReset_Click_Ad, QuilConfig.LevelReset_Show_Ad],
            };
            Assert.Equal(expected, m_Rig.Posted.Skip(postedBefore));
            Assert.Equal(marks[i] == '1', Shown(battle, ResetMark));
            // The loading tip belongs to the refused press alone. The other kinds must leave no
            // active tip with that text.
            Assert.Equal(kind == 'N', TipControl.Instance.TipDisplay?.ActiveSelf == true && TipControl.Instance.Text == "The video is still loading…");
            Assert.Null(m_Rig.Ads.Overlay);
            // Let a shown tip run out before the next press.
            Frames(130);
        }
        // Refused presses are counted too, so "NCWF" ends at 4 although only three resets reached
        // the stage.
        Assert.Equal(presses.Length, battle.CurRefreshCount);
    }

    [Fact]
    public void TheNextOpeningStartsTheFreeResetsAgain()
    {
        SetParameter(CloudParameter.RefreshCount, 1);
        m_Rig.EnterStage(3);
        var battle = Open<BattleForm>(UIFormId.Battle);
        // Readied before both presses: the first reset is free and leaves the video unused for the
        // second, which Watch() then finishes.
        m_Rig.VideoReady();
        Click(battle, ResetBtn);
        Click(battle, ResetBtn);
        m_Rig.Watch();
        // The watched video ends the need for videos, but only for this opening; the reopened form
        // asks for them again.
        Assert.False(battle.WantShowAds);

        UI.CloseUIForm(UIFormId.Battle);
        battle = Open<BattleForm>(UIFormId.Battle);

        Assert.Equal(0, battle.CurRefreshCount);
        Assert.True(battle.WantShowAds);
        Assert.False(Shown(battle, ResetMark));
        // One press uses up the single free reset of the new opening, so the mark is back.
        Click(battle, ResetBtn);
        Assert.True(Shown(battle, ResetMark));
    }

    [Fact]
    public void OutsideThePuzzle_ResetCountsButMovesNothing_SkipOnlyPostsItsClick_AndSettingsStayClosed()
    {
        // The screen is up before the stage has entered its puzzle.
        var battle = Open<BattleForm>(UIFormId.Battle);
        // With a video ready, the missing overlay below can only come from the stage not being in
        // its puzzle.
        m_Rig.VideoReady();

        Click(battle, ResetBtn);
        Click(battle, SkipBtn);
        Click(battle, "ReturnBtn");

        // The press is counted and posted as a free reset, but no event is sent to the stage.
        Assert.Equal(0, m_Resets);
        Assert.Equal(1, battle.CurRefreshCount);
        Assert.Equal([QuilConfig.LevelReset_Click, QuilConfig.LevelReset_Show, QuilConfig.LevelSkip_Click], m_Rig.Posted);
        Assert.Null(m_Rig.Ads.Overlay);
        // No tip was ever created, so the ignored presses are silent to the player.
        Assert.Null(TipControl.Instance.TipDisplay);
        Assert.Null(UI.GetUIForm<UIFormBase>(UIFormId.Setting));
    }

    [Fact]
    public void SkipWhilePuzzling_NeedsAVideo_AndOnlyAWatchedOnePassesTheStage()
    {
        m_Rig.EnterStage(3);
        var battle = Open<BattleForm>(UIFormId.Battle);

        Click(battle, SkipBtn);
        Assert.Equal("The video is still loading…", TipControl.Instance.Text);
        // A press without a ready video posts its click and stops there, with no show event.
        Assert.Equal([QuilConfig.LevelSkip_Click], m_Rig.Posted);

        m_Rig.VideoReady();
        Click(battle, SkipBtn);
        Assert.Equal(AdTimingContorl.VIDEOSCENE_SKIP, m_Rig.Ads.Overlay!.Placement);
        m_Rig.CloseEarly();
        // The list covers both presses so far: the refused click, then the click and show of the
        // video closed early. Without the success event the skip has not been granted.
        Assert.Equal([QuilConfig.LevelSkip_Click, QuilConfig.LevelSkip_Click, QuilConfig.LevelSkip_Show], m_Rig.Posted);

        // The early close used up the previous video, so another has to be readied.
        m_Rig.VideoReady();
        Click(battle, SkipBtn);
        m_Rig.Watch();
        Assert.Equal(QuilConfig.LevelSkip_Show_Succeed, m_Rig.Posted.Last());
    }

    [Fact]
    public void SettingsOpenWhilePuzzling()
    {
        m_Rig.EnterStage(3);
        var battle = Open<BattleForm>(UIFormId.Battle);
        // A stand-in under the settings screen's class name, whatever the settings screen's own state is.
        UI.Forms.Register("SettingForm", static () => new SettingsStandIn());
        // The form needs a template as well as a class: the factory above creates the form object
        // and this one its scene root.
        Loopvale.Engine.Resources.ResourceStore.RegisterTemplate("Form/SettingForm", static () => StageFormKit.Root("SettingForm").SceneObject);

        Click(battle, "ReturnBtn");
        Assert.True(UI.GetUIForm<SettingsStandIn>(UIFormId.Setting)!.UIFormActiveSelf);
    }

    /// <summary>
    /// Adds nothing to UIFormBase, so the test depends only on the button opening the form
    /// registered for the settings id.
    /// </summary>
    private sealed class SettingsStandIn : UIFormBase
    {
    }
}
