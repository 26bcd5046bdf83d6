using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Timers;

namespace Loopvale.Game.Run;

/// <summary>
/// The trains: one group per skin, made on first use and kept; the equipped skin's group stands on the
/// start stations when a stage begins and, once the board is solved, runs the found paths after a short
/// rumble of vibrations, reporting <see cref="CommonEventId.TRAIN_RUNNED"/> when every train has arrived.
/// </summary>
public sealed class VehicleSystem : IGameSystem
{
    /// <summary>Name of the trains' container under the stage container.</summary>
    public const string VehicleContainerName = "VehicleContainer";

    /// <summary>Seconds between the vibrations before a run.</summary>
    public const float VibrationInterval = 0.2f;

    /// <summary>Vibrations before a run; the run starts with the last one.</summary>
    public const int VibrationCount = 5;

    private readonly Dictionary<int, VehicleGroup> vehicleGroupDic = new();
    private SceneObject? vehicleContainer;
    private VehicleGroup? curVehicleGroup;
    private TimeAction? m_RunTimer;

    // Made once: a run is started every stage, and the trains set off in a frame of the run.
    private readonly Action<int> m_OnVibrationTick;
    private readonly Action m_OnRunTimerDone;
    private readonly Action m_OnAllArrived;

    /// <summary>Makes the system for the game root; <see cref="Initialize"/> makes its container.</summary>
    public VehicleSystem(LoopvaleGame game)
        : base(game)
    {
        m_OnVibrationTick = static _ => Vibrate();
        m_OnRunTimerDone = OnRunTimerDone;
        m_OnAllArrived = static () => GameEntry.Event?.Dispatch(CommonEventId.TRAIN_RUNNED);
    }

    /// <summary>"VehicleContainer"; null before <see cref="Initialize"/>.</summary>
    public SceneObject? VehicleContainer => vehicleContainer;

    /// <summary>The equipped skin's group for the current stage; null before the first stage.</summary>
    public VehicleGroup? CurVehicleGroup => curVehicleGroup;

    /// <summary>The groups made so far, by skin id.</summary>
    public IReadOnlyDictionary<int, VehicleGroup> VehicleGroups => vehicleGroupDic;

    /// <summary>True between <see cref="DoRun"/> and the start of the trains.</summary>
    public bool IsStarting => m_RunTimer is not null;

    /// <summary>Makes "VehicleContainer" under the stage container.</summary>
    public override void Initialize()
    {
        if (vehicleContainer is not null)
        {
            Log.Warning("VehicleSystem: Initialize called twice; the container is kept.");
            return;
        }
        vehicleContainer = new SceneObject(VehicleContainerName);
        var parent = Game.StageSystem?.Stagecontainer?.Transform;
        if (parent is null)
        {
            Log.Error("VehicleSystem: there is no stage container; the trains are placed under the game root.");
            parent = Game.SceneObject.Transform;
        }
        vehicleContainer.Transform.SetParent(parent, worldPositionStays: false);
    }

    /// <summary>
    /// A stage starts (after its board is built): the equipped skin's trains stand on the start stations,
    /// one per station for the first two, and only those show.
    /// </summary>
    public void Reset()
    {
        StopRunTimer();
        ResetVehicleGroup();
        var group = curVehicleGroup;
        if (group is null)
        {
            return;
        }
        var starts = Game.StageSystem?.NodeManager?.GetStartNodes() ?? [];
        for (var i = 0; i < starts.Count; i++)
        {
            var station = starts[i].DisObjCtrl;
            group.SetLocalPosByIndex(i, station.LocalPosition);
            group.SetEulerAnglesByIndex(i, station.LocalEulerAngles);
        }
        group.ShowVehicleByAmount(starts.Count);
    }

    /// <summary>The group of skin <paramref name="skinId"/>, made on first use under the container.</summary>
    public VehicleGroup GetVehicleGroupById(int skinId)
    {
        if (vehicleContainer is null)
        {
            throw new InvalidOperationException("VehicleSystem is used before Initialize.");
        }
        if (!vehicleGroupDic.TryGetValue(skinId, out var group))
        {
            group = new VehicleGroup(skinId, vehicleContainer.Transform);
            vehicleGroupDic.Add(skinId, group);
        }
        return group;
    }

    /// <summary>
    /// The board is solved: exhaust on, five vibrations 0.2 s apart (the first at once), and with the
    /// fifth the trains set off along the found paths.
    /// </summary>
    public void DoRun()
    {
        StopRunTimer();
        if (curVehicleGroup is null)
        {
            Log.Error("VehicleSystem: DoRun before a stage was set up; there are no trains to run.");
            return;
        }
        curVehicleGroup.SetTailGasActive(true);
        if (GameEntry.Time is not { } time)
        {
            Log.Error("VehicleSystem: there are no timers; the trains set off without the vibrations.");
            StartTrains();
            return;
        }
        var timer = time.CreatTimeAction();
        m_RunTimer = timer;
        timer.Init(0f, VibrationInterval, VibrationCount, null, m_OnVibrationTick, m_OnRunTimerDone);
        timer.Run();
    }

    /// <summary>Hides every train of the current group; a run about to start is called off.</summary>
    public void Hide()
    {
        StopRunTimer();
        curVehicleGroup?.HideAll();
    }

    private void ResetVehicleGroup()
    {
        curVehicleGroup?.HideAll();
        var skin = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Skin).Value;
        curVehicleGroup = GetVehicleGroupById(skin);
    }

    private void StartTrains()
    {
        var group = curVehicleGroup;
        var nodes = Game.StageSystem?.NodeManager;
        if (group is null || nodes is null)
        {
            Log.Error("VehicleSystem: no trains or no board at the start of the run; nothing runs.");
            return;
        }
        group.DoRun(nodes.GetPaths(), m_OnAllArrived);
    }

    // Only the current run timer can end here: one that was replaced or stopped was killed, which drops its callbacks.
    private void OnRunTimerDone()
    {
        // Cleared first: the finished timer goes back to the pool and may be handed to someone else.
        m_RunTimer = null;
        StartTrains();
    }

    private void StopRunTimer()
    {
        var timer = m_RunTimer;
        m_RunTimer = null;
        timer?.Kill();
    }

    // A device that fails to vibrate must not hold the trains back.
    private static void Vibrate()
    {
        try
        {
            VibratorManager.Manager.PlayVibrator();
        }
        catch (Exception ex)
        {
            Log.Warning($"VehicleSystem: vibration failed ({ex.Message}); the run goes on.");
        }
    }
}
