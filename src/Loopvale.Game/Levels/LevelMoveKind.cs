namespace Loopvale.Game.Levels;

/// <summary>What a player does in one move.</summary>
public enum LevelMoveKind
{
    /// <summary>One tap on a rotatable piece: a quarter turn clockwise.</summary>
    Turn,

    /// <summary>Carrying a draggable piece (with its group) from one cell and putting it down on another.</summary>
    Drag,
}
