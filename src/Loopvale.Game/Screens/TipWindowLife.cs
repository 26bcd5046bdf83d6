using Loopvale.Engine.Core;

namespace Loopvale.Game.Screens;

/// <summary>
/// The end of the tip window's own animation: the clip's last event hides the window, so nothing else
/// has to remember to take a tip away.
/// </summary>
public sealed class TipWindowLife : Behaviour
{
    /// <summary>The clip event that ends a showing.</summary>
    public const string EndEventName = nameof(OnTipOver);

    /// <summary>Called by the window's clip when it has faded out.</summary>
    public void OnTipOver() => SceneObject.SetActive(false);
}
