using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Storage;
using Loopvale.Game.Effects;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.StageFlow;

/// <summary>What a stage readies before it needs it, and that it plays the same when it could not.</summary>
public sealed class StagePreparationTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static int Copies(ENUM_Particle effect) =>
        SceneObject.FindObjectsOfType<ParticleControl>(includeInactive: true).Count(c => c.ParticleType == effect);

    // The hover frames made for the board, shown or not.
    private static (int Made, int Shown) HoverFrames()
    {
        var frames = GameRig.Stage.Stagecontainer.GetComponentsInChildren<MeshFilter>(includeInactive: true).Where(f => f.Mesh?.Name == "hover_frame").ToList();
        return (frames.Count, frames.Count(f => f.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void WhileThePuzzleWaits_TheRunsEffectsAndTheHoverFramesAreMadeOneAFrame_AndAreTakenWhenNeeded()
    {
        GameRig.Game.ChallengeStageById(6);
        GameRig.Step();
        Assert.Equal(1, Copies(ENUM_Particle.Fireworks));

        GameRig.Step(StagePreparation.FireworksReserved + StagePreparation.RibbonsReserved + StagePreparation.HoverFramesReserved + 2);

        Assert.Equal(StagePreparation.FireworksReserved, EffectManager.Instance.IdleCount(ENUM_Particle.Fireworks));
        Assert.Equal(StagePreparation.RibbonsReserved, EffectManager.Instance.IdleCount(ENUM_Particle.Ribbon));
        Assert.Equal((StagePreparation.HoverFramesReserved, 0), HoverFrames());
        // The first hover over a piece shows a frame made before: none is copied in its frame.
        PointerExtras.SetHover(GameRig.ScreenOf(GameRig.Node(25)));
        GameRig.Step();
        Assert.Equal((StagePreparation.HoverFramesReserved, 1), HoverFrames());
        PointerExtras.SetHover(null);
        StoredSolutions.Solve(6);
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 30));
        Assert.Equal(StagePreparation.FireworksReserved, Copies(ENUM_Particle.Fireworks));
        Assert.Equal(StagePreparation.RibbonsReserved, Copies(ENUM_Particle.Ribbon));
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Fact]
    public async Task TheStageCodeIsCompiledAhead_OnceTheMainScreenShows()
    {
        var warmup = StagePreparation.Warmup;

        Assert.NotNull(warmup);
        var (prepared, failed) = await warmup.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(prepared > 1000, $"{prepared} methods");
        Assert.Equal(0, failed);
        Assert.Contains(StagePreparation.StageTypes(), t => t == typeof(StageProcedur_Settle));
    }

    [Fact]
    public void TheWarmUpsExercise_RunsWhole_AndNeitherSavesNorChangesTheProgress()
    {
        // It runs beside the frame loop: a save or a progress change made there would race the game's own.
        var path = PreferenceStore.Current.FilePath;
        PreferenceStore.Current.AwaitBackgroundWrites(TimeSpan.FromSeconds(30));
        var before = File.Exists(path) ? File.ReadAllBytes(path) : [];
        var coins = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Coin).Value;
        PreferenceStore.Current.SetInt("unsaved", 1);

        StagePreparation.Exercise();

        Assert.True(PreferenceStore.Current.AwaitBackgroundWrites(TimeSpan.FromSeconds(30)));
        Assert.Equal(before, File.Exists(path) ? File.ReadAllBytes(path) : []);
        Assert.Equal(coins, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Coin).Value);
    }

    [Fact]
    public void OnTheMainScreen_TheFirstBoardsPiecesTilesBackdropAndScreenAreMadeAhead_AndABoardIsBuiltAndWonFromThem()
    {
        static int Pieces() => SceneObject.FindObjectsOfType<PathwayNode>(includeInactive: true).Count;
        static List<CombinedModel> Models() => SceneObject.FindObjectsOfType<CombinedModel>(includeInactive: true).ToList();
        static int Tiles() => GameRig.Stage.TileManager.tileContainer!.Transform.ChildCount;
        // The backdrop hangs on the camera, the base board under the stage.
        static (int, int) Around() => (GameRig.Game.CameraSystem!.Camera!.Transform.ChildCount, GameRig.Stage.BaseBoards.Count);
        Assert.True(GameRig.StepUntil(() => GameRig.Game.BoardPreparation is { Done: true }, 30));
        Assert.NotNull(GameEntry.UI!.UIManager.GetCachedUIForm(UIFormId.Battle));
        var (pieces, tiles, around) = (Pieces(), Tiles(), Around());
        Assert.Equal(64, tiles);
        // The group models wait hidden, on no board, and no board's list counts them yet.
        var models = Models();
        Assert.NotEmpty(models);
        Assert.All(models, m => Assert.False(m.SceneObject.ActiveInHierarchy));
        Assert.Empty(CombinedModel.CombinedModels);

        // An 8 x 8 board carrying a group: its model is one of those made ahead, not a new one.
        GameRig.Game.ChallengeStageById(31);
        GameRig.Step();

        Assert.Equal((pieces, tiles, around), (Pieces(), Tiles(), Around()));
        Assert.Equal(models.Count, Models().Count);
        var shown = Assert.Single(CombinedModel.CombinedModels);
        Assert.Contains(shown, models);
        Assert.True(shown.SceneObject.ActiveInHierarchy);

        // A 7 x 7 board of 42 pieces: every one comes from the pool, every tile from the tiles made ahead.
        GameRig.Game.ChallengeStageById(14);
        GameRig.Step();

        Assert.Equal((pieces, tiles, around), (Pieces(), Tiles(), Around()));
        Assert.Equal(49, GameRig.Stage.TileManager.tiles.Count);
        StoredSolutions.Solve(14);
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 60));
        Assert.True(GameRig.Marking.IsSucceed);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }
}
