namespace VexFrame;

/// <summary>The screens, updated every frame; disposes them all at shutdown.</summary>
public class UIComponent : VexBaseComponent, IUpdateComponent
{
    private UIManager? m_UIManager;

    /// <summary>The screens; exist once the component has woken.</summary>
    public UIManager UIManager =>
        m_UIManager ?? throw new InvalidOperationException("UIComponent is used before it woke.");

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_UIManager = new UIManager();
        GameEntry.RegisterUpdateComponent(this);
    }

    /// <inheritdoc />
    public void OnUpdate() => m_UIManager?.OnUpdate();

    /// <inheritdoc />
    public override void Shutdown() => m_UIManager?.Dispose();
}
