using Loopvale.Engine.Core;
namespace Loopvale.Engine.UI;

/// <summary>
/// A push button: a touch that begins and ends on it invokes <see cref="OnClick"/>. Copies made by
/// Instantiate start without handlers, so each copy gets its own.
/// </summary>
public class Button : Selectable
{
    /// <summary>Handlers of a completed click.</summary>
    public UIEvent OnClick { get; private set; } = new();

    internal override void Activate() => OnClick.Invoke();

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        OnClick = new UIEvent();
    }
}
