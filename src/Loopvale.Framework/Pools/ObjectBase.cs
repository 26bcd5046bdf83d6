using Loopvale.Engine.Core;

namespace VexFrame.Pools;

/// <summary>Base behaviour of every pooled scene object.</summary>
public abstract class ObjectBase : Behaviour
{
    /// <summary>The tag the object was made for.</summary>
    public ObjectTag ObjTag { get; set; }

    /// <summary>Sets the tag, then runs <see cref="OnInit"/>; called once when the copy is made.</summary>
    public void Init(ObjectTag objectTag)
    {
        ObjTag = objectTag;
        OnInit();
    }

    /// <summary>Runs once, when the copy is made.</summary>
    public virtual void OnInit()
    {
    }

    /// <summary>Runs each time the object is handed out.</summary>
    public virtual void OnSpawn()
    {
    }

    /// <summary>Runs each time the object is handed back.</summary>
    public virtual void OnDespawn()
    {
    }
}
