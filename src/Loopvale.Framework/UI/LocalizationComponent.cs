using VexFrame.Core;
namespace VexFrame.UI;

/// <summary>The localized texts.</summary>
public class LocalizationComponent : VexBaseComponent
{
    private LocalizationManager? m_LocalizationManager;

    /// <summary>The languages and terms; exist once the component has woken.</summary>
    public LocalizationManager LocalizationManager =>
        m_LocalizationManager ?? throw new InvalidOperationException("LocalizationComponent is used before it woke.");

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_LocalizationManager = new LocalizationManager();
    }

    /// <inheritdoc />
    public override void Shutdown() => m_LocalizationManager?.Dispose();
}
