using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;

namespace Loopvale.Game.Run;

/// <summary>
/// Keeps the stage board framed in the free part of the window: the camera system asks for a view (the
/// stage's start view or a hint viewpoint) and this places the camera at those angles so the board fills
/// the free area; when that area changes (the window is resized, the banner or the hint picture comes or
/// goes) the same view is framed again. Zoom and orbit work from the framed view, within limits around it.
/// </summary>
public sealed class BoardFramer : Behaviour
{
    /// <summary>Nearest zoom, as a share of the framed distance.</summary>
    public const float ZoomIn = 0.55f;

    /// <summary>Furthest zoom, as a share of the framed distance.</summary>
    public const float ZoomOut = 1.6f;

    private Rect m_Area;
    private int m_Width;
    private int m_Height;

    /// <summary>Side of the board being framed, in cells; 0 frames nothing.</summary>
    public int MapSize { get; set; }

    /// <summary>The angles of the view being kept.</summary>
    public Vector3 ViewEuler { get; private set; }

    /// <summary>The free area the last framing filled (screen pixels, y up).</summary>
    public Rect FramedArea => m_Area;

    /// <summary>Distance from the board's centre along the view at the last framing.</summary>
    public float FramedDepth { get; private set; }

    /// <summary>Turns the camera to <paramref name="euler"/> and frames the board in the free area now.</summary>
    public void Show(Vector3 euler)
    {
        ViewEuler = euler;
        Transform.LocalEulerAngles = euler;
        if (MapSize <= 0 || SceneObject.GetComponent<Camera>() is not { } camera)
        {
            return;
        }
        m_Area = StageFreeArea.Current();
        m_Width = Screen.Width;
        m_Height = Screen.Height;
        FramedDepth = BoardFraming.Frame(camera, MapSize, m_Area);
        if (SceneObject.GetComponent<StageOrbitControl>() is { } orbit)
        {
            var distance = orbit.Distance;
            orbit.MinDistance = distance * ZoomIn;
            orbit.MaxDistance = distance * ZoomOut;
        }
    }

    /// <summary>Frames the view being kept again for the free area as it is now.</summary>
    public void Reframe()
    {
        if (MapSize > 0)
        {
            Show(ViewEuler);
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (MapSize <= 0)
        {
            return;
        }
        var area = StageFreeArea.Current();
        if (Screen.Width != m_Width || Screen.Height != m_Height || !Near(area, m_Area))
        {
            Show(ViewEuler);
        }
    }

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.XMin - b.XMin) < 1f && MathF.Abs(a.YMin - b.YMin) < 1f
        && MathF.Abs(a.XMax - b.XMax) < 1f && MathF.Abs(a.YMax - b.YMax) < 1f;
}
