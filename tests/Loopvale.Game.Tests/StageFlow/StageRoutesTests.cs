/*
 * Drives the game along its routes around a stage: starting one by id, skipping it, going on to
 * the next, leaving for another screen. Each test runs on the rig its class instance builds, then
 * acts through GameRig's static accessors and the MementoManager properties, so the rig has to
 * stay alive for the whole test. Outcomes are read from the procedure state (which screen), the
 * stage state, the stored progress and GameGlobal's current stage, city and nation. Calls that
 * change the route take effect at once, so the checks on them follow without a frame between.
 */
using Loopvale.Engine.Core;
using Loopvale.Game.Content;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.StageFlow;

/// <summary>How the game moves between stages, nations and screens around a stage.</summary>
public sealed class StageRoutesTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Stage id to stars won: a stage with a key is unlocked, 0 meaning open but without stars, and
    /// a locked stage has no key.
    /// </summary>
    private static PropertDictionary Stages => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);

    [Theory]
    // Inside a city the next stage follows; a city's last stage opens the next city and shows it on the national map.
    // Stage 1 is open from the first run on (the globe opens the first nation's first stage).
    [InlineData(1, 2, ProcedureState.Battle, false, "1:0,2:0")]
    [InlineData(5, 6, ProcedureState.Nation, true, "1:0,6:0")]
    public void SkippingAStage_UnlocksWhatFollows_OnDiskAtOnce_AndMovesOn(int stage, int unlocked, ProcedureState then, bool newCity, string saved)
    {
        GameRig.Game.ChallengeStageById(stage);

        GameRig.Game.StageSkip();

        Assert.Equal(0, Stages.Value[unlocked]);
        // The skipped stage earns no stars.
        Assert.False(Stages.TryGetValue(stage, out var stars) && stars > 0);
        // Stage 5 is absent from "1:0,6:0": it was started by id without having been unlocked, and
        // the skip writes only what it opens.
        Assert.Equal(saved, m_Rig.SavedProgress()[(int)MemoPropertyType.Stages]);
        Assert.True(GameRig.Procedure.IsState(then));
        Assert.Equal(newCity, MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Citys).Contains(2));
        if (then == ProcedureState.Battle)
        {
            Assert.Equal(unlocked, GameGlobal.STAGE);
            Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        }
        else
        {
            // Entering the national map marks the new city as seen.
            Assert.False(GameGlobal.ISNEW_CITY);
            Assert.Equal(2, GameGlobal.CITY);
        }
    }

    [Theory]
    // Nation 1 ends with stage 20, nation 2 with stage 40.
    [InlineData(20)]
    [InlineData(40)]
    public void SkippingANationsLastStage_GoesToTheNationalMap_InsteadOfReplayingIt(int stage)
    {
        GameRig.Game.ChallengeStageById(stage);
        // Read after the start, so only a replay begun by the skip could raise it.
        var starts = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).Value;

        GameRig.Game.StageSkip();

        Assert.True(GameRig.Procedure.IsState(ProcedureState.Nation));
        Assert.Equal(starts, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).Value);
        Assert.False(Stages.ContainsKey(stage));
    }

    [Fact]
    public void AfterANewCityOpens_TheCountryEntrancesGo_PlaysOnInThatCity()
    {
        GameRig.Game.ChallengeStageById(5);
        GameRig.Game.StageSkip();
        Assert.True(GameRig.Procedure.IsState(ProcedureState.Nation));
        // Nation 1 now points at city 2, whose first stage is 6; that is where Go has to lead.
        Assert.Equal(2, MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.CityInCountry).Value[1]);

        GameRig.Procedure.ChangeState(ProcedureState.Main);
        var entrance = GameEntry.UI!.GetUIForm<CountryEntranceForm>(UIFormId.CountryEntrance)!;
        Assert.True(entrance.UIFormActiveSelf);
        entrance.BtnCallback_Go();

        Assert.True(GameRig.Procedure.IsState(ProcedureState.Battle));
        Assert.Equal((6, 2), (GameGlobal.STAGE, GameGlobal.CITY));
    }

    [Fact]
    public void TheNextStage_FollowsTheLastStarted_ButAfterANationsLastStageStaysInTheCity()
    {
        GameRig.Game.ChallengeStageById(1);
        GameRig.Game.ChallengeNextStage();
        Assert.Equal(2, GameGlobal.STAGE);

        // City 4 ends nation 1 with stage 20: the first of its unlocked stages without stars comes next.
        foreach (var (s, stars) in new[] { (16, 3), (17, 3), (18, 1), (19, 0), (20, 3) })
        {
            Stages.SetElement(s, stars);
        }
        GameRig.Game.ChallengeStageById(20);
        GameRig.Game.ChallengeNextStage();

        // Stage 18 is passed over because one star is enough, and 19 is the first with 0; going on
        // by number would have given 21, in nation 2.
        Assert.Equal(19, GameGlobal.STAGE);
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
    }

    [Fact]
    public void AStageOfAnotherNation_StandsOnThatNationsBaseBoard()
    {
        GameRig.Game.ChallengeStageById(1);
        var first = GameRig.Stage.BaseBoards[1];
        Assert.True(first.ActiveInHierarchy);

        GameRig.Game.ChallengeStageById(21);

        Assert.Equal(2, GameGlobal.NATION);
        Assert.False(first.ActiveSelf);
        var second = GameRig.Stage.BaseBoards[2];
        Assert.True(second.ActiveInHierarchy);
        // MapSize belongs to the stage running now, so the scale has to be compared before another
        // stage is started.
        Assert.Equal(StageAssets.PlinthScale(GameRig.Stage.MapSize), second.Transform.LocalScale);

        GameRig.Game.ChallengeStageById(2);
        // The same object comes back: a nation's board is hidden and shown again, not rebuilt.
        Assert.Same(first, GameRig.Stage.BaseBoards[1]);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void LeavingTheStage_HidesItAndItsTrains_AndStopsTheCountdown()
    {
        GameRig.Game.ChallengeStageById(1);
        var trains = GameRig.Game.VehicleSystem!.CurVehicleGroup!.Vehicles;
        // At least one train must be showing first, or the later check that all are hidden would
        // prove nothing.
        Assert.Contains(trains, t => t.Display!.SceneObject.ActiveSelf);

        GameRig.Procedure.ChangeState(ProcedureState.Main);
        var left = GameRig.Marking.CurTime;
        GameRig.Step(30);

        Assert.False(GameRig.Stage.Stagecontainer.ActiveSelf);
        Assert.All(trains, t => Assert.False(t.Display!.SceneObject.ActiveSelf));
        Assert.Equal(left, GameRig.Marking.CurTime);
        // The machine keeps its state until the next stage starts.
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        Assert.Equal(CameraSystem.MainFieldOfView, GameRig.Game.CameraSystem!.Camera!.FieldOfView);
    }

    [Fact]
    public void PageSwitches_CountOnlyOnTheMainAndNationalScreens_AndEveryThirdOffersAnInterstitial()
    {
        // No interstitial counts as ready until the remote parameters are in, so the switches
        // below must wait for them.
        Assert.True(StepUntilReal(() => SDKSystem.Instance.IsInterstitialReady), "the remote parameters were not fetched");
        var game = GameRig.Game;
        m_Rig.Ads.MakeInterstitialAvailable();

        game.SwitchThePage();
        game.SwitchThePage();
        Assert.Null(m_Rig.Ads.Overlay);
        game.SwitchThePage();
        Assert.Equal(AdTimingContorl.INSERTSCENE_STAY, m_Rig.Ads.Overlay!.Placement);
        m_Rig.Ads.Close();
        Assert.Equal(0, game.SwitchNum);

        game.ChallengeStageById(1);
        // Asked for during a stage, a switch leaves the count at 0; the same call on the national
        // map makes it 1.
        game.SwitchThePage();
        Assert.Equal(0, game.SwitchNum);
        GameRig.Procedure.ChangeState(ProcedureState.Nation);
        game.SwitchThePage();
        Assert.Equal(1, game.SwitchNum);
    }

    // The parameter file is read on a worker thread, so real time has to pass between frames.
    private static bool StepUntilReal(Func<bool> condition)
    {
        // 500 rounds with a 2 ms sleep give the worker at least a second; the condition is asked
        // once more after the last round, so a late success still counts.
        for (var i = 0; i < 500 && !condition(); i++)
        {
            EngineLoop.Step(GameRig.Frame);
            Thread.Sleep(2);
        }
        return condition();
    }
}
