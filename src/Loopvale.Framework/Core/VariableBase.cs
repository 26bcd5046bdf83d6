using Loopvale.Engine.Diagnostics;

namespace VexFrame.Core;

/// <summary>A reference-counted holder of one typed value, reused through the class-object pool.</summary>
public abstract class VariableBase
{
    /// <summary>How many owners hold this holder; at 0 it is back in the pool.</summary>
    public byte ReferenceCount { get; set; }

    /// <summary>The type of the held value.</summary>
    public abstract Type Type { get; }

    /// <summary>Adds an owner.</summary>
    public void Retain() => ReferenceCount++;

    /// <summary>Drops an owner; the last one hands the holder back to the pool.</summary>
    public void Release()
    {
        if (ReferenceCount == 0)
        {
            Log.Error($"{this} 重复释放, 请检查");
            return;
        }
        ReferenceCount--;
        if (ReferenceCount == 0)
        {
            GameEntry.Pool?.EnqueueClassObject(this);
        }
    }
}
