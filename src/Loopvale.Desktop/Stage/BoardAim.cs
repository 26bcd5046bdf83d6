using System.Globalization;
using System.Numerics;
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;

namespace Loopvale.Desktop.Stage;

/// <summary>
/// Where on the window a pointer has to go to touch a piece or a cell of the board: a point on the top of its
/// collider whose touch ray really reaches it first (a taller piece in front can hide the middle), in window
/// pixels with y down, the way the mouse reports positions.
/// </summary>
internal static class BoardAim
{
    private static readonly SceneObject[] s_Nothing = [];

    // The middle of the top face first, then towards its corners.
    private static readonly Vector2[] s_Offsets =
    [
        new(0f, 0f), new(0.2f, 0.2f), new(-0.2f, 0.2f), new(0.2f, -0.2f), new(-0.2f, -0.2f),
        new(0.35f, 0f), new(-0.35f, 0f), new(0f, 0.35f), new(0f, -0.35f),
    ];

    /// <summary>The window point that touches <paramref name="piece"/>, or null when no part of its top can be reached.</summary>
    public static Vector2? Piece(PathwayNode piece) => Reach(piece.SceneObject, s_Nothing);

    /// <summary>
    /// The window point that touches cell <paramref name="cell"/>: its top piece when it has one, else its floor
    /// tile; null when neither can be reached.
    /// </summary>
    public static Vector2? Cell(int cell) => Cell(cell, s_Nothing);

    /// <summary>
    /// As <see cref="Cell(int)"/>, with the touch rays passing through <paramref name="passThrough"/> (the pieces
    /// that will be carried, which let rays through once lifted), so a drop target can be checked before the lift.
    /// </summary>
    public static Vector2? Cell(int cell, IReadOnlyList<SceneObject> passThrough)
    {
        if (LoopvaleGame.Instance?.StageSystem is not { } stage)
        {
            return null;
        }
        if (stage.NodeManager.GetTopNodeById(cell) is { } top && top.DisObjCtrl.boxCollider is { Enabled: true })
        {
            return Reach(top.SceneObject, passThrough);
        }
        var name = cell.ToString(CultureInfo.InvariantCulture);
        foreach (var tile in stage.TileManager.tiles)
        {
            if (tile.Name == name)
            {
                return Reach(tile, passThrough);
            }
        }
        return null;
    }

    private static SceneObject? FirstHit(Ray ray, IReadOnlyList<SceneObject> passThrough)
    {
        if (passThrough.Count == 0)
        {
            return Physics.Raycast(ray, out var hit) ? hit.SceneObject : null;
        }
        s_PassThrough = passThrough;
        try
        {
            return Physics.Raycast(ray, out var hit, s_Skip) ? hit.SceneObject : null;
        }
        finally
        {
            s_PassThrough = s_Nothing;
        }
    }

    // The objects the ray being cast looks through; one delegate for every cast, so a cast allocates nothing.
    private static IReadOnlyList<SceneObject> s_PassThrough = s_Nothing;
    private static readonly Func<SceneObject, bool> s_Skip = static o =>
    {
        for (var i = 0; i < s_PassThrough.Count; i++)
        {
            if (ReferenceEquals(s_PassThrough[i], o))
            {
                return true;
            }
        }
        return false;
    };

    /// <summary>An engine screen point (y up) in window pixels (y down).</summary>
    public static Vector2 ToWindow(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    private static Vector2? Reach(SceneObject target, IReadOnlyList<SceneObject> passThrough)
    {
        if (Camera.Main is not { } camera || target.GetComponent<BoxCollider>() is not { } box)
        {
            return null;
        }
        var top = box.Center.Y + box.Size.Y * 0.5f;
        foreach (var offset in s_Offsets)
        {
            var local = new Vector3(box.Center.X + offset.X * box.Size.X, top, box.Center.Z + offset.Y * box.Size.Z);
            var screen = camera.WorldToScreenPoint(target.Transform.TransformPoint(local));
            if (screen.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X >= Screen.Width || screen.Y >= Screen.Height)
            {
                continue;
            }
            // Rounded like a mouse position, so the check below sees the pixel the pointer will be on.
            var window = ToWindow(new Vector2(screen.X, screen.Y));
            var pixel = new Vector2(MathF.Round(window.X), MathF.Round(window.Y));
            var ray = camera.ScreenPointToRay(ScreenSpace.FromWindow(pixel, Screen.Height));
            if (FirstHit(ray, passThrough) is { } first && ReferenceEquals(first, target))
            {
                return pixel;
            }
        }
        return null;
    }
}
