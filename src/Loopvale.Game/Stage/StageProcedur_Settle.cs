using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Sound;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Stage;

/// <summary>
/// The stage is over: a won stage records its stars and unlocks what follows, the progress is written to disk
/// at once, the result is posted and the settlement screen opens.
/// </summary>
public sealed class StageProcedur_Settle : IStageProcedure
{
    /// <inheritdoc />
    public override void OnEnable()
    {
        // A piece still carried is put down now, without a path check.
        GameEntry.Event?.Dispatch(CommonEventId.STAGE_SETTLE);

        var stage = GameGlobal.STAGE;
        var marking = StageSystem.MarkingSystem;
        var won = marking?.IsSucceed ?? false;
        if (won)
        {
            MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.ChallengeSucceedCountByStage).AddSelf(stage);
            GameGlobal.SetStageStar(stage, marking!.Star);
            GameGlobal.WantUnlockTheNextLevel(stage, GameGlobal.CITY);
        }
        // On disk now rather than at the next pause: a process killed on the settlement screen must not
        // lose the stage just won, nor the counters of the one just lost. Written before the screen opens, so
        // no moment of the settlement shows a win that is not yet on disk.
        MementoManager.Instance.SaveGameConfig();

        SDKSystem.Instance.PostEvent(nameof(Category.GameLv), stage.ToString(CultureInfo.InvariantCulture), won ? "Succeed" : "Failure");
        if (GameEntry.UI is { } ui)
        {
            ui.OpenUIForm(UIFormId.Settle);
        }
        else
        {
            Log.Error("StageSystem: there is no screen component; the settlement screen cannot open.");
        }
        SoundManager.Manage.PlayEffectById(won ? SoundClip.Win : SoundClip.Failure);
    }
}
