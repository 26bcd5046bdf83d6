using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Tweening;
using Loopvale.Game.Content;
using Loopvale.Game.Platform;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// Carries the current piece, and the rest of its group, over the board under the first finger and puts it
/// down where the finger is lifted: on an empty cell (on the ground), back on its own cell, or stacked on the
/// top piece of another cell. A marker tile shows the cell the piece will land on. Start and end stations are
/// never a target, and a group only goes where all its members stay on the board and land level.
/// </summary>
public sealed class NodeCtlProcedure_Drag : INodeCtlProcedure
{
    /// <summary>Resource path of the marker tiles.</summary>
    public const string ShadowTilePath = "Tile/shadow_tile";

    /// <summary>Seconds the landing move takes.</summary>
    public const float LandDuration = 0.2f;

    /// <summary>Tag of piece models (floor layers included).</summary>
    public const string NodeTag = "Node";

    /// <summary>Tag of floor tiles; a tile's name is its cell id.</summary>
    public const string TileTag = "Tile";

    private readonly Queue<SceneObject> tilePool = new();
    private readonly List<SceneObject> tiles = new();
    private readonly Dictionary<int, bool> checkedIdDic = new();
    private readonly Dictionary<int, bool> surroundedDic = new();
    private readonly Action m_OnSettle;
    // Single pieces carry no members; the list is never written to.
    private static readonly List<PathwayNode> s_NoMembers = new();

    private List<PathwayNode> nodeGroup = s_NoMembers;
    private SceneObject? m_MemberTileModel;
    private int curCheckedId = -1;
    private int curSurroundedId = -1;
    private bool m_Subscribed;

    /// <summary>Makes the state; the controller keeps it for its lifetime.</summary>
    public NodeCtlProcedure_Drag()
    {
        m_OnSettle = OnStageSettle;
    }

    /// <summary>The marker tile over the cell the piece would land on; made on the first carry.</summary>
    public SceneObject? shadow_tile { get; private set; }

    /// <summary>The carried piece follows the finger and may be put down.</summary>
    public bool isCanDrag { get; private set; }

    /// <summary>The piece's local position when it was lifted.</summary>
    public Vector3 initPos { get; private set; }

    /// <summary>The piece follows the finger and the marker tile is used.</summary>
    public bool isFollow { get; set; } = true;

    /// <summary>The cell the piece will be put down on.</summary>
    public int targetId { get; private set; }

    /// <summary>Ask for a path check after landing (false for a drop forced by the stage's end).</summary>
    public bool needFindPath { get; private set; }

    /// <summary>Lift height above where the piece would stand.</summary>
    public float height { get; set; } = NodeController.DragHeight;

    /// <summary>The other members of the carried piece's group.</summary>
    public IReadOnlyList<PathwayNode> NodeGroup => nodeGroup;

    /// <summary>The member marker tiles in use; tile i belongs to member i.</summary>
    public IReadOnlyList<SceneObject> MemberTiles => tiles;

    /// <summary>The carried piece belongs to a group.</summary>
    public bool isGroup { get; private set; }

    /// <summary>Board side, read when lifting.</summary>
    public int mapSize { get; private set; }

    /// <summary>(<see cref="mapSize"/> − 1) × 0.5: the board's centre in cell units.</summary>
    public float center { get; private set; }

    private StageSystem? Stage => Controller.Stage;

    /// <inheritdoc />
    public override void OnInit()
    {
        var container = Stage?.Stagecontainer.Transform;
        m_MemberTileModel = ResourceStore.Load<SceneObject>(ShadowTilePath);
        if (m_MemberTileModel is null)
        {
            Log.Error($"NodeController: no marker tile at \"{ShadowTilePath}\"; carried pieces show no target.");
            return;
        }
        shadow_tile = SceneObject.Instantiate(m_MemberTileModel, container);
        shadow_tile.SetActive(false);
    }

    /// <inheritdoc />
    public override void OnEnable()
    {
        var node = CurrNode;
        var stage = Stage;
        if (node is null || stage is null)
        {
            Log.Error("NodeController: carry entered without a piece or a stage; nothing is lifted.");
            return;
        }
        if (GameEntry.Event is { } events)
        {
            events.AddListener(CommonEventId.STAGE_SETTLE, m_OnSettle);
            m_Subscribed = true;
        }
        else
        {
            Log.Error("NodeController: no event hub; the stage's end will not put a carried piece down.");
        }
        needFindPath = true;
        node.GrundController.SetMaterals(ENUM_Grund.OnTap);
        isCanDrag = true;
        initPos = node.DisObjCtrl.LocalPosition;
        targetId = node.CurID;
        mapSize = stage.MapSize;
        center = (mapSize - 1) * 0.5f;
        LiftGroup(node, stage.NodeManager);
        if (shadow_tile is not null)
        {
            shadow_tile.SetActive(isFollow);
            shadow_tile.Transform.LocalPosition = initPos;
            // Its own cell always takes it back.
            PaintMarkers(true);
        }
        node.DisObjCtrl.LocalPosition = initPos + new Vector3(0f, height, 0f);
        // Touch rays must reach what lies under the carried piece.
        node.DisObjCtrl.SetTriggerState(false);
        node.DisObjCtrl.SetNodeCastShadows();
        StageCameraOrbit.Suspend();
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        if (!isCanDrag)
        {
            return;
        }
        var count = TouchInput.TouchCount;
        if (count == 0)
        {
            return;
        }
        var touch = TouchInput.GetTouch(0);
        if (isFollow)
        {
            Follow(touch.Position);
        }
        if (count >= 2)
        {
            // A second finger puts the piece down at once, without the feedback buzz.
            Drop();
            return;
        }
        // A touch cancelled by the system ends the carry like a lifted finger.
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Drop();
            Buzz();
        }
    }

    /// <inheritdoc />
    public override void OnLeave()
    {
        if (m_Subscribed)
        {
            GameEntry.Event?.RemoveListener(CommonEventId.STAGE_SETTLE, m_OnSettle);
            m_Subscribed = false;
        }
        if (isCanDrag)
        {
            // Left while still carrying (the stage was rebuilt): the member markers go with the carry.
            ReturnMemberTiles(tiles);
        }
        isCanDrag = false;
        shadow_tile?.SetActive(false);
        StageCameraOrbit.Resume();
    }

    // ---- lift ----

    private void LiftGroup(PathwayNode node, NodeManager board)
    {
        var groupId = node.CurParam.groupId;
        if (groupId == 0)
        {
            isGroup = false;
            nodeGroup = s_NoMembers;
            return;
        }
        isGroup = true;
        CombinedModel.GetCombinedModelByIndex(groupId)?.SetMaterals(ENUM_Grund.OnTap);
        curCheckedId = -1;
        curSurroundedId = -1;
        checkedIdDic.Clear();
        surroundedDic.Clear();
        nodeGroup = board.getGroupOtherElement(groupId, node);
        var carrier = node.DisObjCtrl.Display;
        foreach (var member in nodeGroup)
        {
            // Attached, the member moves with the carried piece wherever the finger takes it.
            member.DisObjCtrl.SetParent(carrier);
            member.DisObjCtrl.SetTriggerState(false);
            board.RemoveNodeToTotal(member);
            member.hOffsetP = member.hPoint - node.hPoint;
            member.vOffsetP = member.vPoint - node.vPoint;
            if (isFollow && TakeMemberTile() is { } tile)
            {
                tiles.Add(tile);
            }
        }
        // Out of the board's pieces, the group's own cells count as free while it is carried.
        board.RemoveNodeToTotal(node);
    }

    private SceneObject? TakeMemberTile()
    {
        SceneObject? tile = null;
        while (tilePool.Count > 0 && tile is null)
        {
            var idle = tilePool.Dequeue();
            if (!idle.IsDestroyed)
            {
                tile = idle;
            }
        }
        if (tile is null)
        {
            if (m_MemberTileModel is null)
            {
                return null;
            }
            tile = SceneObject.Instantiate(m_MemberTileModel, Stage?.Stagecontainer.Transform);
        }
        tile.SetActive(true);
        return tile;
    }

    private void ReturnMemberTiles(List<SceneObject> used)
    {
        foreach (var tile in used)
        {
            if (tile.IsDestroyed)
            {
                continue;
            }
            tile.SetActive(false);
            tilePool.Enqueue(tile);
        }
        used.Clear();
    }

    // ---- follow ----

    private void Follow(Vector2 screenPosition)
    {
        var node = CurrNode;
        var stage = Stage;
        var camera = Camera.Main;
        if (node is null || stage is null || camera is null)
        {
            return;
        }
        if (!Physics.Raycast(camera.ScreenPointToRay(screenPosition), out var hit))
        {
            return;
        }
        var cell = targetId;
        var hitObject = hit.SceneObject;
        if (hitObject.Tag == NodeTag)
        {
            if (hitObject.GetComponent<PathwayNode>() is { } piece)
            {
                cell = piece.CurID;
            }
        }
        else if (hitObject.Tag == TileTag)
        {
            cell = int.TryParse(hitObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        }
        if (!IsSurrounded(cell))
        {
            // Some member would leave the board: the group stays where it is until the finger finds room.
            return;
        }
        var board = stage.NodeManager;
        var top = board.GetTopNodeById(cell);
        var level = top?.CurParam.height ?? -1;
        var lands = CheckLevel(cell, level) && (top is null || top.PathwayEnum == PathwayEnum.Normal);
        if (lands)
        {
            targetId = cell;
        }
        PaintMarkers(lands);

        var container = stage.Stagecontainer.Transform;
        var point = container.InverseTransformPoint(hit.Point);
        float baseY;
        if (top is null)
        {
            shadow_tile?.Transform.LocalPosition = stage.TileManager.GetTileLocalPosByIndex(cell);
            baseY = point.Y;
        }
        else if (ReferenceEquals(top, node))
        {
            shadow_tile?.Transform.LocalPosition = initPos;
            baseY = initPos.Y;
        }
        else
        {
            var below = top.DisObjCtrl.LocalPosition;
            shadow_tile?.Transform.LocalPosition = below + new Vector3(0f, BoardBuilder.LevelHeight, 0f);
            baseY = below.Y;
        }
        node.DisObjCtrl.LocalPosition = UnderThePointer(camera.ScreenPointToRay(screenPosition), container, point, baseY + height);
    }

    /// <summary>Colour of the marker tiles over a cell the carried piece will land on.</summary>
    public static readonly Color LandsColor = new(0.2f, 0.55f, 1f, 0.85f);

    /// <summary>Colour of the marker tiles over a cell it will not land on (it goes to the last good cell).</summary>
    public static readonly Color RefusedColor = new(0.95f, 0.22f, 0.18f, 0.85f);

    /// <summary>True when the marker tiles show that the piece will land on the cell under the finger.</summary>
    public bool MarkerSaysLands { get; private set; }

    // The marker tiles share their template's materials, so the member tiles take the colour too.
    private void PaintMarkers(bool lands)
    {
        MarkerSaysLands = lands;
        if (shadow_tile?.GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }
        var colour = lands ? LandsColor : RefusedColor;
        var materials = renderer.SharedMaterials;
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i].Color = i == 0 ? colour : colour.WithAlpha(colour.A * 0.6f);
        }
    }

    // The lifted piece's top face under the finger: where the ray through the finger is at the carrying
    // height, so the piece is seen right over the cell under the finger, the one it lands on.
    private static Vector3 UnderThePointer(Ray ray, Transform container, Vector3 hitPoint, float baseY)
    {
        var origin = container.InverseTransformPoint(ray.Origin);
        var direction = container.InverseTransformDirection(ray.Direction);
        var faceY = baseY + PuzzleMeshes.PlateTop;
        if (MathF.Abs(direction.Y) < 1e-4f)
        {
            return new Vector3(hitPoint.X, baseY, hitPoint.Z);
        }
        var t = (faceY - origin.Y) / direction.Y;
        var face = origin + direction * t;
        return new Vector3(face.X, baseY, face.Z);
    }

    // On-board test: every member's cell, offset from the cell under the finger, lies on the board.
    private bool IsSurrounded(int cell)
    {
        if (!isGroup)
        {
            return true;
        }
        if (cell != curSurroundedId)
        {
            curSurroundedId = cell;
            var column = Column(cell);
            var row = Row(cell);
            foreach (var member in nodeGroup)
            {
                member.targetHpoint = column + member.hOffsetP;
                member.targetVpoint = row + member.vOffsetP;
                member.targetId = member.targetHpoint + member.targetVpoint * mapSize;
            }
        }
        if (surroundedDic.TryGetValue(cell, out var cached))
        {
            return cached;
        }
        var inside = true;
        foreach (var member in nodeGroup)
        {
            if (member.targetHpoint < 0 || member.targetHpoint >= mapSize || member.targetVpoint < 0 || member.targetVpoint >= mapSize)
            {
                inside = false;
                break;
            }
        }
        surroundedDic[cell] = inside;
        return inside;
    }

    // Level test: every member would land on the same kind of support as the carried piece, and none on a station.
    private bool CheckLevel(int cell, int level)
    {
        if (!isGroup)
        {
            return true;
        }
        if (cell == curCheckedId && checkedIdDic.TryGetValue(cell, out var cached))
        {
            return cached;
        }
        curCheckedId = cell;
        var board = Stage!.NodeManager;
        var levelOk = true;
        for (var i = 0; i < nodeGroup.Count; i++)
        {
            var member = nodeGroup[i];
            var top = board.GetTopNodeById(member.targetId);
            var memberLevel = top?.CurParam.height ?? -1;
            var y = top is null ? 0f : top.DisObjCtrl.LocalPosition.Y + BoardBuilder.LevelHeight;
            if (i < tiles.Count)
            {
                tiles[i].Transform.LocalPosition = new Vector3(member.targetHpoint - center, y, member.targetVpoint - center);
            }
            if ((top is not null && top.PathwayEnum != PathwayEnum.Normal) || memberLevel != level)
            {
                levelOk = false;
            }
        }
        checkedIdDic[cell] = levelOk;
        return levelOk;
    }

    private int Column(int cell) => mapSize > 0 ? cell % mapSize : 0;

    private int Row(int cell) => mapSize > 0 ? cell / mapSize : 0;

    // ---- drop and land ----

    private void OnStageSettle()
    {
        if (!isCanDrag)
        {
            return;
        }
        // The stage is over: put the piece down, but the board is not searched again.
        needFindPath = false;
        Drop();
    }

    private void Drop()
    {
        var node = CurrNode;
        var stage = Stage;
        if (node is null || stage is null)
        {
            return;
        }
        var top = stage.NodeManager.GetTopNodeById(targetId);
        if (top is null)
        {
            Land(node, stage, targetId, 0, stage.TileManager.GetTileLocalPosByIndex(targetId));
        }
        else if (top.PathwayEnum != PathwayEnum.Normal)
        {
            // Following never targets a station; nothing to do if one is there anyway.
        }
        else if (top.CurID == node.CurID)
        {
            // Back home: on itself, or for a group, on the piece it stood on.
            Land(node, stage, top.CurID, ReferenceEquals(top, node) ? top.CurParam.height : top.CurParam.height + 1, initPos);
        }
        else
        {
            var below = top.DisObjCtrl.LocalPosition;
            var level = top.CurParam.height + 1;
            Land(node, stage, top.CurID, level, new Vector3(below.X, level * BoardBuilder.LevelHeight, below.Z));
        }
    }

    private void Land(PathwayNode node, StageSystem stage, int cell, int level, Vector3 position)
    {
        isCanDrag = false;
        // What the landing needs is taken along, so a carry that starts before it ends cannot disturb it.
        var landing = new Landing(this, node, stage, cell, level, mapSize, isGroup, needFindPath, nodeGroup, [.. tiles]);
        tiles.Clear();
        var display = node.DisObjCtrl.Display;
        display.DoKill();
        display.DoLocalMove(position, LandDuration).OnKill(landing.Finish);
    }

    private void Buzz()
    {
        try
        {
            VibratorManager.Manager.PlayVibrator();
        }
        catch (DeviceBridgeException ex)
        {
            Log.Warning($"NodeController: no vibration on drop: {ex.Message}");
        }
    }

    private sealed class Landing(
        NodeCtlProcedure_Drag owner,
        PathwayNode node,
        StageSystem stage,
        int cell,
        int level,
        int size,
        bool isGroup,
        bool needFindPath,
        List<PathwayNode> members,
        List<SceneObject> memberTiles)
    {
        // Runs when the landing move completes, and also when something stops it early.
        public void Finish()
        {
            var board = stage.NodeManager;
            if (isGroup)
            {
                CombinedModel.GetCombinedModelByIndex(node.CurParam.groupId)?.SetMaterals(ENUM_Grund.Drag);
                board.AddNodeToTotal(node);
                var column = size > 0 ? cell % size : 0;
                var row = size > 0 ? cell / size : 0;
                var container = stage.Stagecontainer.Transform;
                foreach (var member in members)
                {
                    member.DisObjCtrl.SetParent(container);
                    board.AddNodeToTotal(member);
                    member.OnDragCallBack(column + member.hOffsetP + size * (row + member.vOffsetP), level);
                    member.DisObjCtrl.SetTriggerState(true);
                }
                owner.ReturnMemberTiles(memberTiles);
            }
            node.DisObjCtrl.SetTriggerState(true);
            node.OnDragCallBack(cell, level);
            if (needFindPath)
            {
                GameEntry.Event?.Dispatch(CommonEventId.FINDINGPATH);
            }
        }
    }
}
