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
/// The stage is over: the play's result is on disk (recorded and written now unless the run did it as its trains
/// arrived), the result is posted and the settlement screen opens.
/// </summary>
public sealed class StageProcedur_Settle : IStageProcedure
{
    /// <inheritdoc />
    public override void OnEnable()
    {
        // A piece still carried is put down now, without a path check.
        GameEntry.Event?.Dispatch(CommonEventId.STAGE_SETTLE);

        var stage = GameGlobal.STAGE;
        var won = StageSystem.MarkingSystem?.IsSucceed ?? false;
        // On disk now rather than at the next pause: a process killed on the settlement screen must not
        // lose the stage just won (nor its box step), nor the counters of the one just lost. On disk before
        // the screen opens, so no moment of the settlement shows a win that is not yet saved.
        StageSystem.SaveResult();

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
