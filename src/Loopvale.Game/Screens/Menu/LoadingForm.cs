using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Menu;

/// <summary>
/// The loading screen: a bar that fills over a fixed time while a small car drives along it, then the
/// screen closes itself. Every opening starts from an empty bar.
/// </summary>
public sealed class LoadingForm : UIFormBase
{
    public const string BarPath = "Content/Bar";
    public const string CarPath = "Content/Bar/car";

    private Image? imageBar;
    private RectTransform? rtCar;
    private float flAmount;
    private float flLoadTime = 1f;
    private float flMaxLength = 825f;
    private Vector2 v2CarPos;

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float Amount => flAmount;

    /// <summary>Seconds the bar takes to fill; read when the screen is built.</summary>
    public float LoadTime
    {
        get => flLoadTime;
        set => flLoadTime = value;
    }

    /// <summary>How far the car drives, in canvas units.</summary>
    public float MaxLength
    {
        get => flMaxLength;
        set => flMaxLength = value;
    }

    /// <inheritdoc />
    protected override void OnInit()
    {
        imageBar = FindChild<Image>(BarPath);
        rtCar = FindChild<RectTransform>(CarPath);
        // From here on the field holds the fill rate per second.
        flLoadTime = flLoadTime > 0f ? 1f / flLoadTime : float.MaxValue;
        v2CarPos = rtCar?.AnchoredPosition ?? Vector2.Zero;
    }

    /// <inheritdoc />
    protected override void OnOpen()
    {
        flAmount = 0f;
        Show();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        flAmount = Math.Clamp(flAmount + EngineTime.DeltaTime * flLoadTime, 0f, 1f);
        Show();
        if (flAmount >= 1f)
        {
            Close();
        }
    }

    private void Show()
    {
        if (imageBar is not null)
        {
            imageBar.FillAmount = flAmount;
        }
        if (rtCar is not null)
        {
            rtCar.AnchoredPosition = new Vector2(flMaxLength * flAmount, v2CarPos.Y);
        }
    }
}
