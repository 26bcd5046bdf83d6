using Loopvale.Game.Screens;
using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using VexFrame.UI;
using Kit = Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Platform.StandIns;

/// <summary>
/// Shows the local ad service on screen, above everything else and taking every touch while an advert is
/// up: a rewarded video as a dimmed screen with a video card, its countdown and a close button; an
/// interstitial as a card whose close button works once its countdown is over; and the banner as a strip
/// along the bottom. It only mirrors <see cref="LocalAdService.Overlay"/> and
/// <see cref="LocalAdService.BannerVisible"/>: the service decides rewards and closes, the close buttons
/// just ask it to close.
/// </summary>
public sealed class AdOverlayCanvas : Behaviour
{
    /// <summary>Name of the overlay's canvas object (the first part of click paths).</summary>
    public const string CanvasName = "AdOverlay";

    /// <summary>Above every other canvas.</summary>
    public const int SortingOrder = short.MaxValue;

    public const string VideoPath = CanvasName + "/Video";
    public const string VideoClosePath = VideoPath + "/Card/Close";
    public const string InterstitialPath = CanvasName + "/Interstitial";
    public const string InterstitialClosePath = InterstitialPath + "/Card/Close";
    public const string BannerPath = CanvasName + "/Banner";

    private static AdOverlayCanvas? s_Instance;

    private SceneObject m_Video = null!;
    private Text m_VideoCountdown = null!;
    private Text m_VideoPlacement = null!;
    private SceneObject m_Interstitial = null!;
    private Text m_InterstitialCountdown = null!;
    // What the texts show now, so a frame that changes nothing sets nothing.
    private AdOverlay? m_Drawn;
    private int m_DrawnSeconds = int.MinValue;
    private bool m_DrawnCanClose;
    private Button m_InterstitialClose = null!;
    private SceneObject m_Banner = null!;
    private LocalAdService? m_Service;
    private readonly Action<string> m_OnChanged;

    static AdOverlayCanvas()
    {
        EngineLoop.OnReset(static () => s_Instance = null);
    }

    /// <summary>Made by <see cref="Ensure"/>.</summary>
    public AdOverlayCanvas()
    {
        m_OnChanged = _ => Refresh();
    }

    /// <summary>The overlay of this run, or null before <see cref="Ensure"/>.</summary>
    public static AdOverlayCanvas? Instance => s_Instance is { IsDestroyed: false } o ? o : null;

    /// <summary>The advert shown now, or null.</summary>
    public AdOverlay? Shown => m_Service?.Overlay;

    /// <summary>The countdown text of the rewarded video.</summary>
    public Text VideoCountdown => m_VideoCountdown;

    /// <summary>Makes the overlay once per run; it lives across scene changes.</summary>
    public static AdOverlayCanvas Ensure()
    {
        if (Instance is { } existing)
        {
            return existing;
        }
        var canvas = UIFactory.CreateCanvas(CanvasName, SortingOrder, matchWidthOrHeight: 0.5f);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        var overlay = canvas.SceneObject.AddComponent<AdOverlayCanvas>();
        overlay.Build(canvas.Transform);
        s_Instance = overlay;
        overlay.Refresh();
        return overlay;
    }

    /// <summary>Brings the screen in line with the service: which advert is up, its countdown, the banner.</summary>
    public void Refresh()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Only the service in use: looking must not make one (that reads the settings and starts its clock).
        Follow(LocalAdService.Existing);
        var shown = m_Service?.Overlay is { IsOpen: true } o ? o : null;
        var video = shown is { Kind: AdOverlayKind.RewardedVideo };
        var interstitial = shown is { Kind: AdOverlayKind.Interstitial };
        SetActive(m_Video, video);
        SetActive(m_Interstitial, interstitial);
        SetActive(m_Banner, m_Service?.BannerVisible ?? false);
        // Runs every frame while an advert is up: texts are set only when what they show changes.
        if (!ReferenceEquals(shown, m_Drawn))
        {
            m_Drawn = shown;
            m_DrawnSeconds = int.MinValue;
            if (video)
            {
                // What the video pays, in the player's language (an unknown placement shows nothing).
                ScreenTexts.Show(m_VideoPlacement, "ad.for." + shown!.Placement);
            }
        }
        if (shown is null)
        {
            return;
        }
        var seconds = WholeSeconds(shown.SecondsLeft);
        var canClose = interstitial && shown.CanClose;
        if (seconds == m_DrawnSeconds && canClose == m_DrawnCanClose)
        {
            return;
        }
        m_DrawnSeconds = seconds;
        m_DrawnCanClose = canClose;
        if (video)
        {
            m_VideoCountdown.text = Seconds(seconds);
        }
        if (interstitial)
        {
            m_InterstitialClose.Interactable = canClose;
            ScreenTexts.Show(m_InterstitialCountdown, canClose ? "" : "ad.close_in", Seconds(seconds));
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Refresh();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Follow(null);
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    // The close buttons: the service closes the advert (a video closed early grants nothing).
    private void CloseShown()
    {
        m_Service?.Overlay?.Close();
        Refresh();
    }

    // Tests and a restart may replace the service; the overlay listens to the one in use.
    private void Follow(LocalAdService? service)
    {
        if (ReferenceEquals(service, m_Service))
        {
            return;
        }
        if (m_Service is { } old)
        {
            old.RewardedVideoShown -= m_OnChanged;
            old.RewardedVideoClosed -= m_OnChanged;
            old.InterstitialShown -= m_OnChanged;
            old.InterstitialClosed -= m_OnChanged;
            old.BannerShown -= m_OnChanged;
            old.BannerHidden -= m_OnChanged;
        }
        m_Service = service;
        if (service is not null)
        {
            service.RewardedVideoShown += m_OnChanged;
            service.RewardedVideoClosed += m_OnChanged;
            service.InterstitialShown += m_OnChanged;
            service.InterstitialClosed += m_OnChanged;
            service.BannerShown += m_OnChanged;
            service.BannerHidden += m_OnChanged;
        }
    }

    // Whole seconds still to go, rounded up; int.MaxValue for a countdown without an end.
    private static int WholeSeconds(float seconds) =>
        float.IsFinite(seconds) && seconds < int.MaxValue ? (int)Math.Ceiling(seconds) : int.MaxValue;

    private static string Seconds(int seconds) =>
        seconds == int.MaxValue ? "--" : seconds.ToString(CultureInfo.InvariantCulture);

    private static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }

    private void Build(Transform root)
    {
        var centre = new Vector2(0.5f);
        var white = Color.White;
        var night = Color.FromHex("#1E2A4A");

        // The dim layers are touch targets over the whole window, so nothing under an advert can be used.
        var video = UIFactory.CreatePanel(root, "Video");
        video.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.82f);
        var videoCard = Kit.Panel(video.Transform, "Card", centre, Vector2.Zero, new Vector2(640f, 400f), night).RectTransform;
        Kit.Appear(videoCard);
        Kit.Label(videoCard.Transform, "Title", "ad.video", 40, white, centre, new Vector2(0f, 148f), new Vector2(400f, 56f));
        Kit.Icon(videoCard.Transform, "Mark", "Icon/Video", centre, new Vector2(-130f, 30f), 150f, Kit.Coral);
        m_VideoCountdown = Kit.Label(videoCard.Transform, "Countdown", "--", 120, white, centre, new Vector2(110f, 30f), new Vector2(260f, 150f));
        m_VideoCountdown.OutlineColor = Kit.Coral;
        m_VideoCountdown.OutlineWidth = 3f;
        Kit.Label(videoCard.Transform, "Hint", "ad.watch_hint", 28, new Color(0.85f, 0.88f, 0.95f), centre, new Vector2(0f, -92f), new Vector2(580f, 44f));
        m_VideoPlacement = Kit.Label(videoCard.Transform, "Placement", "", 24, new Color(0.6f, 0.65f, 0.78f), centre, new Vector2(0f, -146f), new Vector2(580f, 36f));
        UIFormBase.BindButton(Kit.RoundButton(videoCard.Transform, "Close", "UI/Close", Vector2.One, new Vector2(-44f, -44f), 68f, Kit.Grey), CloseShown);
        m_Video = video.SceneObject;

        var inter = UIFactory.CreatePanel(root, "Interstitial");
        inter.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.7f);
        var interCard = Kit.Panel(inter.Transform, "Card", centre, Vector2.Zero, new Vector2(720f, 440f), Kit.Card).RectTransform;
        Kit.Appear(interCard);
        Kit.Label(interCard.Transform, "Tag", "ad.tag", 28, Kit.SoftInk, new Vector2(0f, 1f), new Vector2(90f, -40f), new Vector2(140f, 40f));
        Kit.Label(interCard.Transform, "Title", "ad.title", 64, Kit.Ink, centre, new Vector2(0f, 120f), new Vector2(500f, 80f));
        Kit.Label(interCard.Transform, "Body", "ad.body", 32, Kit.Ink, centre, new Vector2(0f, 30f), new Vector2(640f, 50f));
        m_InterstitialCountdown = Kit.Label(interCard.Transform, "Countdown", "", 28, Kit.SoftInk, centre, new Vector2(0f, -50f), new Vector2(640f, 44f));
        m_InterstitialClose = Kit.Button(interCard.Transform, "Close", "ad.close", new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(240f, 92f), Kit.Coral, Kit.CoralEdge, fontSize: 36);
        UIFormBase.BindButton(m_InterstitialClose, CloseShown);
        m_Interstitial = inter.SceneObject;

        var banner = UIFactory.CreatePanel(root, "Banner", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 84f), new Vector2(0.5f, 0f));
        banner.SceneObject.AddComponent<Image>().Color = night;
        Kit.Appear(banner, startScale: 1f);
        var tag = Kit.Panel(banner.Transform, "Tag", new Vector2(0f, 0.5f), new Vector2(84f, 0f), new Vector2(120f, 44f), Kit.Gold);
        tag.RaycastTarget = false;
        var badge = Kit.Label(tag.Transform, "Text", "ad.badge", 26, Kit.Ink, centre, Vector2.Zero, new Vector2(108f, 44f));
        // The word differs in length from language to language; it stays on one line.
        badge.Wrap = false;
        badge.BestFit = true;
        badge.MinSize = 14;
        badge.MaxSize = 26;
        Kit.Label(banner.Transform, "Text", "ad.banner", 30, white, centre, Vector2.Zero, new Vector2(900f, 60f));
        m_Banner = banner.SceneObject;

        video.SceneObject.SetActive(false);
        inter.SceneObject.SetActive(false);
        banner.SceneObject.SetActive(false);
    }
}
