namespace Loopvale.Game.Platform.StandIns;

/// <summary>
/// An advert on screen, for the window to draw: a countdown and a close button. A rewarded video
/// that runs to the end grants its reward and closes by itself; closed early it grants nothing.
/// An interstitial can be closed once its countdown is over.
/// </summary>
public sealed class AdOverlay
{
    private readonly LocalAdService m_Service;

    internal AdOverlay(LocalAdService service, AdOverlayKind kind, string placement, float seconds)
    {
        m_Service = service;
        Kind = kind;
        Placement = placement;
        SecondsLeft = Math.Max(0f, seconds);
    }

    /// <summary>Rewarded video or interstitial.</summary>
    public AdOverlayKind Kind { get; }

    /// <summary>The placement name the game asked for.</summary>
    public string Placement { get; }

    /// <summary>Real seconds until the video ends or the interstitial may be closed.</summary>
    public float SecondsLeft { get; internal set; }

    /// <summary>True once the rewarded video has granted its reward.</summary>
    public bool Rewarded { get; internal set; }

    /// <summary>Whether the close button works now.</summary>
    public bool CanClose => Kind == AdOverlayKind.RewardedVideo || SecondsLeft <= 0f;

    /// <summary>True until the overlay has closed or failed.</summary>
    public bool IsOpen { get; internal set; } = true;

    /// <summary>The close button: closes the overlay if <see cref="CanClose"/>; returns whether it closed.</summary>
    public bool Close() => CanClose && m_Service.CloseOverlay(this);
}
