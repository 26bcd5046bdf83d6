using Loopvale.Engine.Core;
using Loopvale.Game.Content;
using Loopvale.Game.Effects;
using Loopvale.Game.Maps;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Shop;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.StageFlow;

/// <summary>The game root's start-up from the program's own boot, and what it keeps doing every frame.</summary>
public sealed class GameStartUpTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void Boot_ReachesTheMainScreen_WithTheRootOnTheGameSceneAndEverySystemInItsOrder()
    {
        var game = GameRig.Game;
        Assert.Same(SceneObject.FindByName(GameScenes.GameRootObjectName), game.SceneObject);
        Assert.Same(game, ProcedureManager.Host);
        Assert.True(GameRig.Procedure.IsState(ProcedureState.Main));

        // Created in order: each machine gets the next number, and the trains hang under the stage made before them.
        Assert.True(game.NodeController!.CurrFsm.FsmId < GameRig.Stage.CurrFsm!.FsmId);
        Assert.Same(GameRig.Stage.Stagecontainer.Transform, game.VehicleSystem!.VehicleContainer!.Transform.Parent);
        Assert.NotNull(game.CameraSystem!.Camera);
        Assert.NotNull(game.NationalMapSystem);
        Assert.NotNull(game.NumericalSystem!.NumericalDisplay);
        Assert.NotNull(game.MarkingSystem);

        // The stage waits hidden under the root, with its ground, and no state entered yet.
        var container = GameRig.Stage.Stagecontainer;
        Assert.Same(game.Transform, container.Transform.Parent);
        Assert.False(container.ActiveSelf);
        Assert.Same(container.Transform, GameRig.Stage.Environment!.Transform.Parent);
        Assert.False(GameRig.Stage.IsState(ENUM_Stage.Initial));

        // Every table the game reads is loaded.
        var tables = GameEntry.DataTable!;
        Assert.NotEmpty(tables.GetTable<NodeEntity>()!.tableList);
        Assert.NotEmpty(tables.GetTable<LevelEntity>()!.tableList);
        Assert.NotEmpty(tables.GetTable<NationEntity>()!.tableList);
        Assert.NotEmpty(tables.GetTable<CityEntity>()!.tableList);
        Assert.NotEmpty(tables.GetTable<UIFormEntity>()!.tableList);
        Assert.NotEmpty(tables.GetTable<ShopEntity>()!.tableList);
        Assert.NotEmpty(tables.GetTable<TurntableEntity>()!.tableList);
        Assert.NotEmpty(tables.GetTable<NodeGroupEntity>()!.tableList);

        // The music plays, the parachute waits for its countdown and the hub has its parameters.
        Assert.Equal(SoundManager.Manage.GetAudioClipById((int)SoundClip.BGM), SoundManager.Manage.BgmChannel.Clip);
        Assert.True(ParachuteControl.Instance.IsCounting);
        Assert.Equal(3, SDKSystem.Instance.GetIntValue(CloudParameter.SwitchNum));
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Fact]
    public void ThePieceModels_AreMadeOnceTheMainScreenIsUp_OneAFrame()
    {
        var models = GameEntry.Pool!.ObjectPoolSource!._ObjectInfoList;
        // The rig steps one frame past the one that entered the main screen.
        var built = models.Count(i => i.TemplateBuilt);
        Assert.Equal(1, built);

        GameRig.Step();
        Assert.Equal(built + 1, models.Count(i => i.TemplateBuilt));
        GameRig.Step(models.Count);
        Assert.All(models, i => Assert.True(i.TemplateBuilt));
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Fact]
    public void EveryFrame_TheCountdownRuns_AndAPauseAndResumeReachTheAdsHub()
    {
        GameRig.Game.ChallengeStageById(1);
        var before = GameRig.Marking.CurTime;
        GameRig.Step(30);
        Assert.Equal(before - 0.5f, GameRig.Marking.CurTime, 3);

        var attribution = LocalAttributionService.GetInstance(PlatformSettings.Current.AttributionApiKey);
        var connects = attribution.ConnectCount;
        EngineLoop.SendApplicationPause(true);
        Assert.Equal(connects, attribution.ConnectCount);
        EngineLoop.SendApplicationPause(false);
        // The attribution service reconnects when the app comes back.
        Assert.Equal(connects + 1, attribution.ConnectCount);
    }
}
