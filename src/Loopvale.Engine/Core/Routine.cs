using System.Collections;

namespace Loopvale.Engine.Core;

/// <summary>A timed routine: an iterator resumed once per frame until it ends or its owner goes away.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> m_Stack = new();
    internal object? m_Wait;

    // Deadline of a timed wait, kept here so one wait object can be shared by many routines.
    internal double m_Until;

    // Frame in which the body last ran; a routine runs at most once per frame outside the end-of-frame pass.
    internal int m_RanFrame = -1;

    internal Routine(Behaviour owner)
    {
        Owner = owner;
    }

    /// <summary>The behaviour that started the routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; it is not resumed again.</summary>
    public void Stop() => IsDone = true;
}
