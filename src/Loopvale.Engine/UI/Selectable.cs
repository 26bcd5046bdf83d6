using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
namespace Loopvale.Engine.UI;

/// <summary>
/// Base of the widgets a touch presses (buttons, toggles): an interactable switch, a target graphic
/// whose draw colour is tinted by the state, and the pressed flag the pointer handling keeps.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? m_TargetGraphic;
    private bool m_Interactable = true;

    /// <summary>Whether the widget reacts to touches (it still stops them when false).</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            m_Interactable = value;
            if (!value)
            {
                IsPressed = false;
            }
        }
    }

    /// <summary>The graphic showing the state; an image on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (m_TargetGraphic is { IsDestroyed: false })
            {
                return m_TargetGraphic;
            }
            m_TargetGraphic = null;
            return IsDestroyed ? null : SceneObject.GetComponent<Image>();
        }
        set
        {
            m_TargetGraphic = value;
            if (value is not null)
            {
                value.m_TintSource = this;
            }
        }
    }

    /// <summary>Tint while idle.</summary>
    public Color NormalColor { get; set; } = Color.White;

    /// <summary>Tint while held down.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a touch that began on the widget is down and over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint => !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <summary>True when the widget is active, enabled, interactable and no canvas group above it forbids use.</summary>
    public bool IsInteractable() =>
        m_Interactable && !IsDestroyed && IsActiveAndEnabled && CanvasGroup.IsInteractable(Transform);

    /// <summary>What a completed click does.</summary>
    internal abstract void Activate();

    /// <inheritdoc />
    protected override void OnDisable() => IsPressed = false;

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        IsPressed = false;
        if (m_TargetGraphic is not null)
        {
            m_TargetGraphic.m_TintSource = this;
        }
    }
}
