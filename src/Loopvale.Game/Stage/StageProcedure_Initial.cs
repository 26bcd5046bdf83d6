namespace Loopvale.Game.Stage;

/// <summary>Builds the current level's board and moves straight on to the puzzle.</summary>
public sealed class StageProcedure_Initial : IStageProcedure
{
    // Which building stands by the board; it cycles 1, 2, 3 over the stages of a run.
    private int curBuildId;

    /// <summary>The building counter kept across stages.</summary>
    public int CurBuildId => curBuildId;

    /// <inheritdoc />
    public override void OnEnable()
    {
        // BuildBoard hands the previous board's group models, pieces and tiles back first. A record it
        // rejects is logged there; the puzzle state still follows, so this state never stays current.
        StageSystem.BuildBoard(ref curBuildId);
        StageSystem.MoveHistory.Clear();
        StageSystem.ChangeState(ENUM_Stage.Riddle);
    }
}
