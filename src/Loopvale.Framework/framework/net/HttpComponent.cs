namespace VexFrame;

/// <summary>The HTTP requests.</summary>
public class HttpComponent : VexBaseComponent
{
    private HttpManager? m_HttpManager;

    /// <summary>The request sender; exists once the component has woken.</summary>
    public HttpManager HttpManager =>
        m_HttpManager ?? throw new InvalidOperationException("HttpComponent is used before it woke.");

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_HttpManager = new HttpManager();
    }

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
