using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// The mouse over the board: the piece under it is framed (with the rest of its group) and the pointer says
/// what a click does there: turn, move, or nothing for a fixed piece; over a screen button it says so too.
/// Runs every frame; with no mouse over the window (a touch screen, a test) it shows nothing.
/// </summary>
public static class PieceHover
{
    // Lifted above the plate's top, so the frame sits on the piece's edge.
    private const float FrameY = PuzzleMeshes.PlateTop + 0.01f;

    private static readonly List<SceneObject> s_Frames = new();
    private static readonly List<PathwayNode> s_Group = new();
    private static Transform? s_Parent;

    /// <summary>The piece under the mouse after the last update, or null.</summary>
    public static PathwayNode? Hovered { get; private set; }

    /// <summary>Works out the piece and the pointer kind for this frame and moves the frames.</summary>
    public static void Update(StageSystem? stage)
    {
        var kind = PointerKind.None;
        PathwayNode? piece = null;
        if (PointerExtras.HoverPosition is { } at)
        {
            if (UIInput.Raycast(at) is { } graphic)
            {
                kind = IsButton(graphic.Transform) ? PointerKind.Button : PointerKind.None;
            }
            else if (stage is not null && stage.IsState(ENUM_Stage.Riddle) && stage.NodeController is { } controller)
            {
                if (controller.CurrState == ENUM_NodeCtrPro.Drag && controller.DragProcedure.isCanDrag)
                {
                    kind = PointerKind.Move;
                }
                else
                {
                    piece = PieceAt(at);
                    kind = piece is null ? PointerKind.None : KindOf(piece);
                }
            }
        }
        PointerExtras.Kind = kind;
        Hovered = piece;
        ShowFrames(stage, piece);
    }

    /// <summary>What a click on <paramref name="piece"/> does.</summary>
    public static PointerKind KindOf(PathwayNode piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piece.PathwayEnum != PathwayEnum.Normal || piece.IsFloor || !piece.groupIsTop)
        {
            return PointerKind.Fixed;
        }
        return piece.NodeControl switch
        {
            ENUM_NodeControl.Rotate => PointerKind.Turn,
            ENUM_NodeControl.Drag => PointerKind.Move,
            _ => PointerKind.Fixed,
        };
    }

    /// <summary>Hides the frames (the stage is left).</summary>
    public static void Clear()
    {
        Hovered = null;
        foreach (var frame in s_Frames)
        {
            if (!frame.IsDestroyed)
            {
                frame.SetActive(false);
            }
        }
    }

    private static PathwayNode? PieceAt(Vector2 at)
    {
        if (Camera.Main is not { } camera || !Physics.Raycast(camera.ScreenPointToRay(at), out var hit))
        {
            return null;
        }
        return hit.SceneObject.Tag == NodeCtlProcedure_Drag.NodeTag ? hit.SceneObject.GetComponent<PathwayNode>() : null;
    }

    private static bool IsButton(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Selectable>() is { } selectable)
            {
                return selectable.IsInteractable();
            }
        }
        return false;
    }

    private static void ShowFrames(StageSystem? stage, PathwayNode? piece)
    {
        s_Group.Clear();
        if (piece is not null && stage is not null)
        {
            s_Group.Add(piece);
            if (piece.CurParam.isGroup)
            {
                s_Group.AddRange(stage.NodeManager.getGroupOtherElement(piece.CurParam.groupId, piece));
            }
        }
        var parent = stage?.Stagecontainer.Transform;
        KeepFramesOf(parent);
        for (var i = 0; i < s_Group.Count; i++)
        {
            if (i == s_Frames.Count && !AddFrame(parent))
            {
                break;
            }
            var frame = s_Frames[i];
            frame.Transform.Position = s_Group[i].DisObjCtrl.Position + new Vector3(0f, FrameY, 0f);
            frame.SetActive(true);
        }
        for (var i = s_Group.Count; i < s_Frames.Count; i++)
        {
            s_Frames[i].SetActive(false);
        }
    }

    /// <summary>
    /// Makes one more hidden frame for <paramref name="stage"/>'s board while fewer than <paramref name="count"/>
    /// are made, so the first hover over a piece (or a group) copies nothing in its frame. One a call, so the
    /// copies spread over quiet frames; false once enough are made or there is nothing to make them from.
    /// </summary>
    public static bool ReserveOne(StageSystem stage, int count)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var parent = stage.Stagecontainer.Transform;
        KeepFramesOf(parent);
        if (s_Frames.Count >= count || !AddFrame(parent))
        {
            return false;
        }
        s_Frames[^1].SetActive(false);
        return true;
    }

    // A new stage container (a cold start): the old frames went with the old one.
    private static void KeepFramesOf(Transform? parent)
    {
        if (!ReferenceEquals(parent, s_Parent) || s_Frames.Exists(static f => f.IsDestroyed))
        {
            s_Frames.Clear();
            s_Parent = parent;
        }
    }

    private static bool AddFrame(Transform? parent)
    {
        if (parent is null || ResourceStore.Load<SceneObject>(PuzzleAssets.HoverFramePath) is not { } template)
        {
            return false;
        }
        s_Frames.Add(SceneObject.Instantiate(template, parent));
        return true;
    }
}
