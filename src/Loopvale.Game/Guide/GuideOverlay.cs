using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using VexFrame.Core;

namespace Loopvale.Game.Guide;

/// <summary>What the guide's states share: making an overlay from its template, and pinning screen art to the board.</summary>
public static class GuideOverlay
{
    /// <summary>The screen group the overlays live in: above the stage screen.</summary>
    public const byte GroupId = 1;

    /// <summary>Height over a cell's centre the screen art points at: about the top of a piece's plate.</summary>
    public const float PieceTop = 0.47f;

    /// <summary>An instance of the template at <paramref name="path"/> under <paramref name="parent"/>, hidden; null with an error line when it is missing.</summary>
    public static SceneObject? Create(string path, Transform? parent)
    {
        if (parent is null)
        {
            Log.Error($"NoviceGuideSystem: nowhere to put \"{path}\"; that overlay is not shown.");
            return null;
        }
        if (ResourceStore.Load<SceneObject>(path) is not { } template)
        {
            Log.Error($"NoviceGuideSystem: no template at \"{path}\"; that overlay is not shown.");
            return null;
        }
        var instance = SceneObject.Instantiate(template, parent);
        instance.SetActive(false);
        return instance;
    }

    /// <summary>An instance of a screen overlay in the guide's screen group; null with an error line when either is missing.</summary>
    public static SceneObject? CreateOnScreen(string path) => Create(path, GameEntry.UI?.GetUIGroup(GroupId)?.Group);

    /// <summary>The child rectangle at <paramref name="path"/> of an overlay; null with an error line when the art has none.</summary>
    public static RectTransform? Part(SceneObject? overlay, string path)
    {
        if (overlay is null)
        {
            return null;
        }
        if (overlay.Find(path)?.GetComponent<RectTransform>() is { } part)
        {
            return part;
        }
        Log.Error($"NoviceGuideSystem: \"{overlay.Name}\" has no \"{path}\"; it is shown without it.");
        return null;
    }

    /// <summary>
    /// Puts <paramref name="part"/> (anchored at its parent's bottom-left corner, which covers the screen) over
    /// the world point, through the main camera as it is this frame; hides it when the point is behind the camera.
    /// </summary>
    public static void Pin(RectTransform? part, Vector3 world)
    {
        if (part is null)
        {
            return;
        }
        if (Camera.Main is not { } camera || Canvas.Of(part.Transform) is not { } canvas)
        {
            part.SceneObject.SetActive(false);
            return;
        }
        var screen = camera.WorldToScreenPoint(world);
        part.SceneObject.SetActive(screen.Z > 0f);
        part.AnchoredPosition = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
    }

    /// <summary>
    /// How wide one board cell at <paramref name="world"/> looks on the overlay, in canvas units (0 without a
    /// camera): the art is sized by it, so it fits the board however near the camera is.
    /// </summary>
    public static float CellSize(RectTransform? part, Vector3 world)
    {
        if (part is null || Camera.Main is not { } camera || Canvas.Of(part.Transform) is not { } canvas)
        {
            return 0f;
        }
        var centre = camera.WorldToScreenPoint(world);
        var across = camera.WorldToScreenPoint(world + Vector3.UnitX);
        var deep = camera.WorldToScreenPoint(world + Vector3.UnitZ);
        var pixels = 0.5f * (Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(across.X, across.Y))
            + Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(deep.X, deep.Y)));
        return pixels / canvas.ScaleFactor;
    }

    /// <summary>Gives <paramref name="part"/> a square side of <paramref name="cells"/> cells, at least <paramref name="least"/> canvas units.</summary>
    public static void Size(RectTransform? part, float cell, float cells, float least)
    {
        if (part is not null && cell > 0f)
        {
            part.SetSize(MathF.Max(least, cell * cells), MathF.Max(least, cell * cells));
        }
    }

    /// <summary>The hand at its pose: grown by <paramref name="scale"/> and as opaque as <paramref name="alpha"/>.</summary>
    public static void PoseHand(RectTransform? hand, float scale, float alpha)
    {
        if (hand is null)
        {
            return;
        }
        hand.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (hand.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Color = image.Color.WithAlpha(alpha);
        }
    }

    /// <summary>The ring on the target cell swells and shrinks a little, once every 1.1 seconds.</summary>
    public static void Pulse(RectTransform? target, float seconds)
    {
        if (target is not null)
        {
            var pulse = 1f + 0.12f * MathF.Sin(seconds * MathF.Tau / 1.1f);
            target.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        }
    }

    /// <summary>The turn arrows going round clockwise, the way a tap turns the piece.</summary>
    public static void Spin(RectTransform? arrows, float seconds)
    {
        if (arrows is not null)
        {
            arrows.Transform.LocalEulerAngles = new Vector3(0f, 0f, -seconds * 60f);
        }
    }

    /// <summary>
    /// The dots of <paramref name="trail"/> spaced along the way from <paramref name="from"/> to <paramref name="to"/>,
    /// each pinned to its own point so the trail follows the board's perspective.
    /// </summary>
    public static void PlaceTrail(RectTransform? trail, Vector3 from, Vector3 to, float cell)
    {
        if (trail is null)
        {
            return;
        }
        var count = trail.Transform.ChildCount;
        for (var i = 0; i < count; i++)
        {
            if (trail.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } dot)
            {
                Size(dot, cell, 0.22f, 10f);
                Pin(dot, Vector3.Lerp(from, to, (i + 1f) / (count + 1f)));
            }
        }
    }

    /// <summary>The top piece on <paramref name="cell"/> of the current board, or null (with a warning) when there is none.</summary>
    public static PathwayNode? PieceOn(StageSystem? stage, int cell)
    {
        if (stage?.NodeManager?.GetTopNodeById(cell) is { } piece)
        {
            return piece;
        }
        Log.Warning($"NoviceGuideSystem: no piece on cell {cell.ToString(CultureInfo.InvariantCulture)}; the overlay points at none.");
        return null;
    }

    /// <summary>The world point over the middle of cell <paramref name="cell"/>'s floor tile, or null when the board has no such tile.</summary>
    public static Vector3? CellTop(StageSystem? stage, int cell)
    {
        if (stage?.TileManager is not { } tiles)
        {
            return null;
        }
        var name = cell.ToString(CultureInfo.InvariantCulture);
        foreach (var tile in tiles.tiles)
        {
            if (tile.Name == name && !tile.IsDestroyed)
            {
                return tile.Transform.Position + new Vector3(0f, 0.05f, 0f);
            }
        }
        return null;
    }
}
