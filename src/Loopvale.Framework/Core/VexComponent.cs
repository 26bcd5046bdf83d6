using Loopvale.Engine.Core;

namespace VexFrame.Core;

/// <summary>Base of every framework component: a behaviour that keeps its engine id and offers wake and start hooks.</summary>
public class VexComponent : Behaviour
{
    private int m_InstanceID;

    /// <summary>The engine's id of this component, taken when it was created.</summary>
    public virtual int InstanceID => m_InstanceID;

    /// <summary>Runs when the component is created.</summary>
    protected virtual void OnAwake()
    {
    }

    /// <summary>Runs when the component first starts, before its first frame.</summary>
    protected virtual void OnStart()
    {
    }

    /// <inheritdoc />
    protected sealed override void Awake()
    {
        m_InstanceID = InstanceId;
        OnAwake();
    }

    /// <inheritdoc />
    protected sealed override void Start() => OnStart();
}
