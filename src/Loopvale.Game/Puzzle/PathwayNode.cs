using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Pools;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// One track piece on one cell: kind, orientation, height, control mode, role and connection points.
/// Pieces are pooled under tag <c>nodeType − 1</c>; the board (<see cref="NodeManager"/>) places them with
/// <see cref="Reset"/> and hands them back when it is cleared.
/// </summary>
public class PathwayNode : ObjectBase
{
    /// <summary>Name of the model's ground plate child.</summary>
    public const string GroundChildName = "ground";

    /// <summary>Name of the model's road child (track kinds and stations).</summary>
    public const string RoadChildName = "Road";

    /// <summary>Kind number of the floor layers stacked under raised pieces.</summary>
    public const int FloorNodeType = 7;

    private PathwayNodeParam? m_basicParam;
    private Action? m_OnNeedReset;
    private bool m_ResetSubscribed;

    static PathwayNode()
    {
        EngineLoop.OnReset(static () => TapHandler = null);
    }

    /// <summary>
    /// Where a tap that may move a piece goes: the piece controller takes this hook over and enters its
    /// turn or drag state with the piece (<see cref="ENUM_NodeControl.Rotate"/> or <see cref="ENUM_NodeControl.Drag"/>).
    /// Until it does, such taps only click.
    /// </summary>
    public static Action<PathwayNode, ENUM_NodeControl>? TapHandler { get; set; }

    /// <summary>The parameters the piece was placed with (the level's own object); a board reset returns to them.</summary>
    public PathwayNodeParam? BasicParam => m_basicParam;

    /// <summary>The piece's current parameters (its own copy).</summary>
    public PathwayNodeParam CurParam { get; private set; } = new();

    /// <summary>The node-table record of the piece's kind; set on the first placement.</summary>
    public NodeEntity? nodeBasicsEntity { get; private set; }

    /// <summary>Current orientation.</summary>
    public ConnectionOir ConnectionOir { get; private set; }

    /// <summary>Role on the board.</summary>
    public PathwayEnum PathwayEnum { get; private set; }

    /// <summary>One point per point of the kind, in table order.</summary>
    public ConnectionPoint[] ConnectionPoints { get; private set; } = [];

    /// <summary>Predecessor on the path being searched; null where the search has not come.</summary>
    public PathwayNode? NodeParent { get; private set; }

    /// <summary>Control mode.</summary>
    public ENUM_NodeControl NodeControl { get; private set; }

    /// <summary>The piece's scene object.</summary>
    public DisplayObjectController DisObjCtrl { get; private set; } = null!;

    /// <summary>The track flow colouring.</summary>
    public GradientController GradientController { get; private set; } = null!;

    /// <summary>The ground plate colouring.</summary>
    public GrundController GrundController { get; private set; } = null!;

    /// <summary>Reached by the last path search.</summary>
    public bool IsConnect { get; set; }

    /// <summary>Column of the current cell.</summary>
    public int hPoint { get; private set; }

    /// <summary>Row of the current cell.</summary>
    public int vPoint { get; private set; }

    /// <summary>Column offset from the dragged member of its group.</summary>
    public int hOffsetP { get; set; }

    /// <summary>Row offset from the dragged member of its group.</summary>
    public int vOffsetP { get; set; }

    /// <summary>Prospective column during a group drag.</summary>
    public int targetHpoint { get; set; }

    /// <summary>Prospective row during a group drag.</summary>
    public int targetVpoint { get; set; }

    /// <summary>Prospective cell during a group drag.</summary>
    public int targetId { get; set; }

    /// <summary>The model's ground plate child.</summary>
    public SceneObject? goGround { get; private set; }

    /// <summary>Current cell id; writing it moves the column and row along.</summary>
    public int CurID
    {
        get => CurParam.id;
        set
        {
            CurParam.id = value;
            resetPointById(value);
        }
    }

    /// <summary>True for the floor layers.</summary>
    public bool IsFloor => CurParam.nodeType == FloorNodeType;

    /// <summary>The highest piece on its cell.</summary>
    public bool isTop => NodeManager.Current?.TheNodeIsTop(this) ?? false;

    /// <summary>Not in a group: <see cref="isTop"/>. In a group: this piece and every other member are on top.</summary>
    public bool groupIsTop
    {
        get
        {
            if (CurParam.groupId == 0 || NodeManager.Current is not { } board)
            {
                return isTop;
            }
            foreach (var member in board.getGroupOtherElement(CurParam.groupId, this))
            {
                if (!member.isTop)
                {
                    return false;
                }
            }
            return isTop;
        }
    }

    /// <inheritdoc />
    public override void OnInit()
    {
        CurParam = new PathwayNodeParam();
        m_OnNeedReset = OnNeedReset;
        DisObjCtrl = new DisplayObjectController(SceneObject);
        GradientController = new GradientController(this);
        GrundController = new GrundController(this);
        partialInit();
    }

    /// <inheritdoc />
    public override void OnSpawn()
    {
        // A pooled piece may come from another board where it was a station.
        PathwayEnum = PathwayEnum.Normal;
        NodeParent = null;
        IsConnect = false;
        DisObjCtrl.HideEndLabels();
        DisObjCtrl.SetExclamationActive(false);
    }

    /// <inheritdoc />
    public override void OnDespawn() =>
        // Only pieces on the current board answer a board reset.
        DropResetSubscription();

    /// <summary>Places the piece with <paramref name="basicParam"/>: cell, height, orientation, control and position.</summary>
    public void Reset(PathwayNodeParam basicParam)
    {
        ArgumentNullException.ThrowIfNull(basicParam);
        m_basicParam = basicParam;
        CurParam.ResetParam(basicParam);
        if (nodeBasicsEntity is null)
        {
            // A pooled object only ever serves one kind, so the points are made once.
            InitBasicsParam();
            InitPoints();
        }
        SetNodeAngle(CurParam.defaultOrientation);
        NodeControl = EnumExtend<ENUM_NodeControl>.Instance.GetEnumMember(CurParam.control);
        DisObjCtrl.Reset(basicParam.initPos);
        GradientController.Rest();
        GrundController.Reset();
        RegisterNodeResetEvent();
        SceneObject.Name = CurID.ToString(CultureInfo.InvariantCulture);
        resetPointById(CurID);
        onRest();
    }

    /// <summary>
    /// Makes ahead, for an idle piece of kind <paramref name="kind"/>, what its first placement makes once: its
    /// kind's record and connection points, and a first turn. Placing it later sets everything again.
    /// </summary>
    public void Prime(int kind)
    {
        if (nodeBasicsEntity is not null)
        {
            return;
        }
        CurParam.nodeType = kind;
        InitBasicsParam();
        InitPoints();
        SetNodeAngle(CurParam.defaultOrientation);
        NodeControl = EnumExtend<ENUM_NodeControl>.Instance.GetEnumMember(CurParam.control);
    }

    /// <summary>Turns the piece to orientation <paramref name="orientation"/> and recomputes its points.</summary>
    public void SetNodeAngle(int orientation)
    {
        ConnectionOir = ConnectionPoint.ToOir(orientation);
        DisObjCtrl.LocalEulerAngles = new Vector3(0f, (int)ConnectionOir * 90f, 0f);
        ResetPoint((int)ConnectionOir);
    }

    /// <summary>Recomputes every point for the current cell and orientation <paramref name="orientation"/>.</summary>
    public void ResetPoint(int orientation)
    {
        foreach (var point in ConnectionPoints)
        {
            point.Reset(CurID, orientation);
        }
    }

    /// <summary>Column and row of <paramref name="id"/> on the current board.</summary>
    public void resetPointById(int id)
    {
        var size = Math.Max(1, NodeManager.MapSize);
        hPoint = id % size;
        vPoint = id / size;
    }

    /// <summary>Sets the role. Stations never move, so a piece made a station stops answering board resets.</summary>
    public void SetPathway(PathwayEnum role)
    {
        PathwayEnum = role;
        if (role != PathwayEnum.Normal)
        {
            DropResetSubscription();
        }
    }

    /// <summary>Sets the predecessor on the path being searched.</summary>
    public void SetNodeParent(PathwayNode? parent) => NodeParent = parent;

    /// <summary>
    /// A touch began on the piece: a click, then, for a movable normal piece whose group is on top, the
    /// controller's turn or drag (through <see cref="TapHandler"/>); any other piece shakes with a soft knock.
    /// </summary>
    public void OnTap()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Click);
        if (PathwayEnum != PathwayEnum.Normal || NodeControl == ENUM_NodeControl.Fix || !groupIsTop)
        {
            // Not broken, just fixed: a shake and a soft knock say so.
            PieceShake.Play(DisObjCtrl.Display);
            SoundManager.Manage.PlayEffectById(SoundClip.Locked);
            return;
        }
        TapHandler?.Invoke(this, NodeControl == ENUM_NodeControl.Drag ? ENUM_NodeControl.Drag : ENUM_NodeControl.Rotate);
    }

    /// <summary>A drag landed the piece on cell <paramref name="newId"/> at level <paramref name="newHeight"/>.</summary>
    public void OnDragCallBack(int newId, int newHeight)
    {
        CurID = newId;
        CurParam.height = newHeight;
        ResetPoint((int)ConnectionOir);
        GrundController.Reset();
        SceneObject.Name = newId.ToString(CultureInfo.InvariantCulture);
    }

    private void partialInit() => goGround = SceneObject.Find(GroundChildName);

    private void InitBasicsParam()
    {
        var table = GameEntry.DataTable?.GetTable<NodeEntity>();
        if (table is null)
        {
            Log.Error($"PathwayNode: the node table is not loaded; piece kind {CurParam.nodeType} has no connection points.");
            return;
        }
        nodeBasicsEntity = table.getData(CurParam.nodeType);
    }

    private void InitPoints()
    {
        if (nodeBasicsEntity is null)
        {
            ConnectionPoints = [];
            return;
        }
        var points = nodeBasicsEntity.Points;
        var made = new ConnectionPoint[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            made[i] = new ConnectionPoint();
            made[i].Init(points[i]);
        }
        ConnectionPoints = made;
    }

    private void RegisterNodeResetEvent()
    {
        if (NodeControl == ENUM_NodeControl.Fix || PathwayEnum != PathwayEnum.Normal || m_OnNeedReset is null)
        {
            return;
        }
        if (GameEntry.Event is not { } events)
        {
            Log.Error($"PathwayNode {CurID}: no event hub; the piece will not answer a board reset.");
            return;
        }
        // Removed first, so a piece placed twice is subscribed once.
        events.RemoveListener(CommonEventId.STAGE_NODERESET, m_OnNeedReset);
        events.AddListener(CommonEventId.STAGE_NODERESET, m_OnNeedReset);
        m_ResetSubscribed = true;
    }

    private void DropResetSubscription()
    {
        if (m_ResetSubscribed && m_OnNeedReset is not null)
        {
            GameEntry.Event?.RemoveListener(CommonEventId.STAGE_NODERESET, m_OnNeedReset);
        }
        m_ResetSubscribed = false;
    }

    private void OnNeedReset()
    {
        if (m_basicParam is not null)
        {
            Reset(m_basicParam);
        }
    }

    private void onRest()
    {
        goGround?.SetActive(CurParam.groupId == 0);
        if (CurParam.groupId == 0 || !CurParam.cneter)
        {
            return;
        }
        // A board reset places the carrier again; it keeps the model it already carries.
        var existing = CombinedModel.GetCombinedModelByIndex(CurParam.groupId);
        if (existing is not null && existing.Transform.Parent == Transform && existing.SceneObject.ActiveSelf)
        {
            return;
        }
        var groups = GameEntry.DataTable?.GetTable<NodeGroupEntity>();
        if (groups is null)
        {
            Log.Error($"PathwayNode {CurID}: the block table is not loaded; group {CurParam.groupId} shows no model.");
            return;
        }
        if (groups.getData(CurParam.groupType) is { } group)
        {
            CombinedModel.Create(CurParam.groupId, group.name, CurParam.groupAngle, this);
        }
    }
}
