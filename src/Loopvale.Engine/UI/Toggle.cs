using Loopvale.Engine.Core;
namespace Loopvale.Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the check mark graphic is shown while on.</summary>
public class Toggle : Selectable
{
    private bool m_IsOn;
    private Graphic? m_Checkmark;

    /// <summary>Handlers of a change of state, given the new state.</summary>
    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The graphic shown while on, or null.</summary>
    public Graphic? Checkmark
    {
        get => m_Checkmark;
        set
        {
            m_Checkmark = value;
            if (value is not null)
            {
                value.Enabled = m_IsOn;
            }
        }
    }

    /// <summary>The state; setting a new one notifies <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => m_IsOn;
        set
        {
            if (m_IsOn == value)
            {
                return;
            }
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without notifying (restoring a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        m_IsOn = value;
        if (m_Checkmark is { IsDestroyed: false })
        {
            m_Checkmark.Enabled = value;
        }
    }

    internal override void Activate() => IsOn = !m_IsOn;

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        OnValueChanged = new UIEvent<bool>();
    }
}
