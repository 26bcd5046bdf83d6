using Loopvale.Engine;

namespace Loopvale;

/// <summary>
/// The root of the game proper, on a scene object of the game scene. Other code reaches the game
/// systems through <see cref="Instance"/>; the systems and the start-up sequence join as they are written.
/// </summary>
public class LoopvaleGame : Behaviour
{
    /// <summary>The single root, set when it wakes; null before that and after it is destroyed.</summary>
    public static LoopvaleGame? Instance { get; private set; }

    /// <summary>The piece controller (turns and drags); null until <see cref="CreateGameSystems"/>.</summary>
    public NodeController? NodeController { get; private set; }

    /// <summary>The stage: its container and board managers; null until <see cref="CreateGameSystems"/>.</summary>
    public StageSystem? StageSystem { get; private set; }

    /// <summary>The trains of the equipped skin; set by whoever creates the systems.</summary>
    public VehicleSystem? VehicleSystem { get; set; }

    /// <summary>The stage camera and light set-ups; set by whoever creates the systems.</summary>
    public CameraSystem? CameraSystem { get; set; }

    /// <summary>The counters (energy, stars, coins) and the counter bar; set by whoever creates the systems.</summary>
    public NumericalSystem? NumericalSystem { get; set; }

    /// <summary>The stage countdown and its stars; set by whoever creates the systems.</summary>
    public MarkingSystem? MarkingSystem { get; set; }

    static LoopvaleGame()
    {
        EngineLoop.OnReset(static () => Instance = null);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    /// <summary>
    /// Creates and initialises the game systems in their start-up order: the piece controller first, then the
    /// stage. A second call keeps the systems that exist.
    /// </summary>
    public void CreateGameSystems()
    {
        if (NodeController is not null)
        {
            Log.Warning("LoopvaleGame: the game systems exist already; kept.");
            return;
        }
        NodeController = new NodeController(this);
        NodeController.Initialize();
        StageSystem = new StageSystem(this);
        StageSystem.Initialize();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
        base.OnDestroy();
    }
}
