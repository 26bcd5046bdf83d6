using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Game.Effects;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Sound;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Stage;

/// <summary>
/// The trains run the found paths; when all have arrived the result is recorded and written on a worker while a
/// short ribbon effect plays in front of the camera, and the stage settles once the ribbon has stopped and the
/// result is on disk.
/// </summary>
public sealed class StageProcedur_Run : IStageProcedure
{
    /// <summary>Seconds the closing ribbons play.</summary>
    public const float RibbonDuration = 1.0f;

    private Action? m_OnTrainRunned;
    private Action? m_OnRibbonStopped;
    private bool m_RibbonStopped;

    /// <inheritdoc />
    public override void OnInit()
    {
        m_OnTrainRunned = OnTrainRunned;
        m_OnRibbonStopped = OnRibbonStopped;
    }

    /// <inheritdoc />
    public override void OnEnable()
    {
        m_RibbonStopped = false;
        GameEntry.Event?.AddListener(CommonEventId.TRAIN_RUNNED, m_OnTrainRunned!);
        // By index: the pieces come as a read-only list, whose enumerator would be boxed.
        var nodes = StageSystem.NodeManager.pathwayNodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].PathwayEnum == PathwayEnum.End)
            {
                nodes[i].DisObjCtrl.SetExclamationActive(false);
            }
        }
        if (StageSystem.VehicleSystem is not { } vehicles)
        {
            Log.Error("StageSystem: there are no trains; the solved stage settles at once.");
            StageSystem.ChangeState(ENUM_Stage.Settle);
            return;
        }
        vehicles.DoRun();
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        StageSystem.NodeManager.UpdateGradient();
        if (m_RibbonStopped)
        {
            StageSystem.SettleOnceWritten();
        }
    }

    /// <inheritdoc />
    public override void OnLeave() => GameEntry.Event?.RemoveListener(CommonEventId.TRAIN_RUNNED, m_OnTrainRunned!);

    private void OnTrainRunned()
    {
        // The result is decided: written while the ribbons play, so the settlement need not wait for the disk.
        StageSystem.RecordResultInBackground();
        SoundManager.Manage.PlayEffectById(SoundClip.Car);
        var ribbon = EffectManager.Instance.CreateParticleControl(ENUM_Particle.Ribbon);
        if (ribbon is null)
        {
            // The manager has logged the missing effect; the stage must still settle.
            OnRibbonStopped();
            return;
        }
        if (Camera.Main is { } camera)
        {
            // The template's own placement is relative to the camera.
            ribbon.Transform.SetParent(camera.Transform, worldPositionStays: false);
        }
        ribbon.Show(RibbonDuration, m_OnRibbonStopped);
    }

    private void OnRibbonStopped()
    {
        // A new stage may have started while the ribbons played; only the run that asked for them settles.
        if (StageSystem.IsState(ENUM_Stage.Run))
        {
            m_RibbonStopped = true;
            StageSystem.SettleOnceWritten();
        }
    }
}
