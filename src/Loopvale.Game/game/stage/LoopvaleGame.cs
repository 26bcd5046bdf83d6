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
