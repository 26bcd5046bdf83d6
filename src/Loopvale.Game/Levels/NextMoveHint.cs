namespace Loopvale.Game.Levels;

/// <summary>One next-move hint: the move to make (none for a reset or a solved board) and where it came from.</summary>
public readonly record struct NextMoveHint(NextMoveSource Source, LevelMove? Move, long Tried);
