namespace Loopvale.Game.Stage;

/// <summary>Base of the game systems the game root owns; each is created with the root and keeps it.</summary>
public abstract class IGameSystem
{
    protected IGameSystem(LoopvaleGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        Game = game;
    }

    /// <summary>The game root this system belongs to.</summary>
    protected LoopvaleGame Game { get; }

    /// <summary>Runs once, right after the root created the system.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>Runs every frame for the systems the root drives.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Lets go of what the system holds for a stage.</summary>
    public virtual void Release()
    {
    }
}
