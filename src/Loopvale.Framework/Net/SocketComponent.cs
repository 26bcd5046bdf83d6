using VexFrame.Core;
namespace VexFrame.Net;

/// <summary>The socket connections, updated every frame; closes them all at shutdown.</summary>
public class SocketComponent : VexBaseComponent, IUpdateComponent
{
    private SocketManager? m_SocketManager;

    /// <summary>The connections; exist once the component has woken.</summary>
    public SocketManager SocketManager =>
        m_SocketManager ?? throw new InvalidOperationException("SocketComponent is used before it woke.");

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_SocketManager = new SocketManager();
        GameEntry.RegisterUpdateComponent(this);
    }

    /// <inheritdoc />
    public void OnUpdate() => m_SocketManager?.OnUpdate();

    /// <inheritdoc />
    public override void Shutdown() => m_SocketManager?.Dispose();
}
