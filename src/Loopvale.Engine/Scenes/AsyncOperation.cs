namespace Loopvale.Engine.Scenes;

/// <summary>Something that finishes over several frames; routines can wait on it.</summary>
public class AsyncOperation
{
    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected internal set; }

    /// <summary>True once finished.</summary>
    public bool IsDone { get; protected internal set; }

    /// <summary>Called once when the operation finishes.</summary>
    public event Action<AsyncOperation>? Completed;

    /// <summary>Marks the operation finished and notifies.</summary>
    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
