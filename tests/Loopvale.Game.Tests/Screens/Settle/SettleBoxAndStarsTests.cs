/*
 * Ends stages on the rig with a chosen number of stars and watches the settlement as frames pass:
 * the box label counting up, the star sounds and the view shown. EndStage returns the open
 * settlement form, and zero stars stands for a lost stage. The same form object serves later
 * openings, so a test that ends several stages closes it in between, and values kept on the form
 * can outlive one opening. Sounds are read from the rig's list, which is cleared where earlier
 * ones would spoil a count.
 */
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using Loopvale.Game.Shop;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Events;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Settle;

/// <summary>The reward box of first wins, the stars popping in with their sounds, and the two views of the settlement.</summary>
public sealed class SettleBoxAndStarsTests : IDisposable
{
    private readonly StageScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Closes the form without pressing a claim, so no coins are paid and no next stage is asked
    /// for between the wins of a test.
    /// </summary>
    private static void CloseSettle()
    {
        UI.CloseUIForm(UIFormId.Settle);
        Frames(1);
    }

    [Fact]
    public void FiveFirstWinsFillTheBox_EachStepOnDiskAtOnce_ThenItStartsOver_AndReplaysDoNotMoveIt()
    {
        string[] shown = ["20%", "40%", "60%", "80%", "100%"];
        // The saved box runs two steps ahead per win; the fifth shows 100% but stores 0, as 8 + 2
        // = 10 fills it.
        int[] saved = [2, 4, 6, 8, 0];
        for (var stage = 1; stage <= 5; stage++)
        {
            var settle = m_Rig.EndStage(stage, 3);
            // The box counts up over a second; once a settlement has been seen, its counting frames make nothing.
            var allocating = new List<string>(capacity: 70);
            for (var frame = 0; frame < 70; frame++)
            {
                // Only the single frame lies between the two readings, so the list and the message
                // built below are not counted.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Frames(1);
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated != 0 && stage > 1)
                {
                    allocating.Add($"stage {stage} frame {frame}: {allocated} B");
                }
            }
            Assert.Empty(allocating);
            Assert.Equal(shown[stage - 1], TextOf(settle, "Box/Text"));
            Assert.Equal(saved[stage - 1], Int(MemoPropertyType.BoxAward).Value);
            // On disk while the screen is still open: a process ended here keeps the step with the win.
            Assert.Equal(saved[stage - 1].ToString(System.Globalization.CultureInfo.InvariantCulture), m_Rig.OnDisk(MemoPropertyType.BoxAward));
            Assert.Equal(stage == 5, settle.IsBoxFill);
            CloseSettle();
        }

        // A second win of stage 2 does not move the box; it shows the fresh start saved after the full box.
        var replay = m_Rig.EndStage(2, 3);
        Frames(70);
        Assert.Equal("0%", TextOf(replay, "Box/Text"));
        Assert.Equal(0, Int(MemoPropertyType.BoxAward).Value);
        // The flag is still true from the fifth win, though the label reads 0%: a replay does not
        // advance the box.
        Assert.True(replay.IsBoxFill);
        var shade = replay.FormTransform!.Find("Box/Shade")!.SceneObject.GetComponent<Loopvale.Engine.UI.Image>()!;
        // An empty box is fully shaded, so the shade runs against the label.
        Assert.Equal(1f, shade.FillAmount);
        Assert.Empty(m_Rig.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFullBoxOnAStageThatUnlocksASkin_OffersTheSkin_UnlessItIsOwnedAlready(bool owned)
    {
        // Eight steps saved, so this one first win fills the box.
        MementoManager.Instance.Property<PropertInt>(MemoPropertyType.BoxAward).SetValue(8);
        if (owned)
        {
            MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Skins).AddElement(2);
        }
        // Skin 2 of the shipped shop unlocks at stage 5.
        var settle = m_Rig.EndStage(5, 2);
        Assert.True(settle.IsBoxFill);

        Click(settle, "Succeed/SkipBtn");
        Frames(120);

        Assert.False(settle.UIFormActiveSelf);
        // Two stars pay 20 coins whether or not a skin is offered.
        Assert.Equal(20, Int(MemoPropertyType.Coin).Value);
        var offer = UI.GetUIForm<NewCarForm>(UIFormId.NewCar);
        // The pattern is false for a missing form as well as a closed one, so both count as no
        // offer.
        Assert.Equal(!owned, offer is { UIFormActiveSelf: true });
        if (!owned)
        {
            Assert.Equal(2, offer!.ShopEntity!.id);
        }
        else
        {
            // No offer: stage 5 ends the first city, so on to the national map.
            Assert.Equal("+Nation", m_Rig.Procedures.Calls[^1]);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheEarnedStarsAppearWithASoundEach_At1_1point35_And1point7Seconds(int stars)
    {
        m_Rig.EnterStage(6);
        // The time used decides the stars: 20 frames of half a second are 10 seconds for three
        // stars, 140 are 70 seconds for two, and 180 are 90 seconds for one.
        Frames(stars == 3 ? 20 : stars == 2 ? 140 : 180, 0.5f);
        Events.Dispatch(CommonEventId.MARKING_STOP);
        // Drops the sounds of the stage itself, so that only the settlement's are counted.
        m_Rig.Sounds.Played.Clear();

        // Taken just before the settlement opens; the star moments are measured from here.
        var opened = Loopvale.Engine.Core.EngineTime.Time;
        m_Rig.Game.StageSystem!.ChangeState(ENUM_Stage.Settle);
        var starSounds = new List<int>();
        // Sound counts just before and just after each star moment.
        foreach (var until in new[] { 0.95f, 1.05f, 1.3f, 1.4f, 1.65f, 1.75f, 2.5f })
        {
            // Steps of 0.01 seconds keep the overshoot well inside the 0.05 left on either side of
            // a star moment.
            while (Loopvale.Engine.Core.EngineTime.Time < opened + until)
            {
                Frames(1, 0.01f);
            }
            starSounds.Add(m_Rig.Sounds.Played.Count(s => s == "Star"));
        }

        // For two stars this is 0, 1, 1, 2, 2, 2, 2: each star adds one sound, and those not
        // earned stay silent.
        int[] expected = [0, Math.Min(stars, 1), Math.Min(stars, 1), Math.Min(stars, 2), Math.Min(stars, 2), stars, stars];
        Assert.Equal(expected, starSounds);
        var settle = UI.GetUIForm<SettleForm>(UIFormId.Settle)!;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i < stars, Shown(settle, $"Succeed/Stars/Star{i + 1}/Pop/Mark"));
            // One title only, chosen by the number of stars: two stars show Title2.
            Assert.Equal(i == stars - 1, Shown(settle, $"Succeed/Title/Title{i + 1}"));
        }
        Assert.Equal(stars, settle.CallBackCount);
    }

    [Fact]
    public void TheSecondOpeningPlaysItsStarsAgain_AndTheMusicStopsWhileOpen()
    {
        var first = m_Rig.EndStage(6, 2);
        Frames(120);
        CloseSettle();
        // Closing the settlement starts the music again.
        Assert.Equal("BGM", m_Rig.Sounds.Played[^1]);
        m_Rig.Sounds.Played.Clear();

        m_Rig.EndStage(7, 2);
        Frames(120);

        // The form is reused, so its star animation has to be reset on opening, or the second win
        // would be silent.
        Assert.Equal(2, m_Rig.Sounds.Played.Count(s => s == "Star"));
        Assert.False(SoundManager.Manage.BgmChannel.IsPlaying);
        Assert.Same(first, UI.GetUIForm<SettleForm>(UIFormId.Settle));
    }

    [Fact]
    public void ALostStageShowsTheFailureView_WithoutStarsBoxOrRays()
    {
        var settle = m_Rig.EndStage(6, 0);

        Assert.False(settle.IsSucceed);
        Assert.True(Shown(settle, "Failure"));
        Assert.False(Shown(settle, "Succeed"));
        Assert.False(Shown(settle, "Box"));
        Assert.False(Shown(settle, "light"));
        // Long enough to pass the last star moment at 1.7 seconds.
        Frames(200);
        Assert.DoesNotContain("Star", m_Rig.Sounds.Played);
    }
}
