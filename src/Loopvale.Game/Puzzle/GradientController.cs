using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// The track flow of one piece: its road lights up from −1 (unlit) to 1 once the flow from a start station
/// reaches it, then hands the flow on to the pieces the last path search reached from it.
/// </summary>
public sealed class GradientController
{
    /// <summary>Road shader property: how far the flow has filled the road, −1 … 1.</summary>
    public const string MainValue = "_MainValue";

    /// <summary>Road shader property: 1 when a curve is entered through its point 0.</summary>
    public const string Pos = "_Pos";

    /// <summary>Road shader property: 1 when the flow enters through point 0.</summary>
    public const string IsReverse = "_IsReverse";

    /// <summary>Flow speed in <see cref="ColorValue"/> units per second of game time.</summary>
    public const float FillRate = 5f;

    private const float Unlit = -1f;
    private const float Lit = 1f;
    private const float PassOn = 0.5f;
    private const float Entering = -0.5f;

    private readonly List<GradientController>? childs;

    /// <summary>Reads the piece's child "Road"; without one every flow operation does nothing.</summary>
    public GradientController(PathwayNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        curNode = node;
        roadMR = node.SceneObject.Find(PathwayNode.RoadChildName)?.GetComponent<MeshRenderer>();
        canRun = roadMR is not null;
        if (canRun)
        {
            childs = new List<GradientController>(4);
        }
    }

    /// <summary>The piece.</summary>
    public PathwayNode curNode { get; }

    /// <summary>The road's renderer (two materials), or null.</summary>
    public MeshRenderer? roadMR { get; }

    /// <summary>True when the piece has a road.</summary>
    public bool canRun { get; }

    /// <summary>True while the flow is filling this piece.</summary>
    public bool isOpen { get; private set; }

    /// <summary>The pieces the flow goes on to once this one is lit.</summary>
    public IReadOnlyList<GradientController> Childs => (IReadOnlyList<GradientController>?)childs ?? [];

    /// <summary>The fill of the road, −1 unlit … 1 lit; writing clamps and sets both road materials. Always −1 without a road.</summary>
    public float ColorValue
    {
        get
        {
            var materials = RoadMaterials();
            return materials is { Length: > 0 } ? materials[0].GetFloat(MainValue) : Unlit;
        }
        set
        {
            var materials = RoadMaterials();
            if (materials is null)
            {
                return;
            }
            var clamped = Math.Clamp(value, Unlit, Lit);
            for (var i = 0; i < materials.Length && i < 2; i++)
            {
                materials[i].SetFloat(MainValue, clamped);
            }
        }
    }

    /// <summary>Unlit, no children, not filling.</summary>
    public void Rest()
    {
        if (!canRun)
        {
            return;
        }
        ColorValue = Unlit;
        childs!.Clear();
        isOpen = false;
    }

    /// <summary>Adds a piece the path search reached from this one.</summary>
    public void AddChild(GradientController child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (!canRun)
        {
            return;
        }
        childs!.Add(child);
    }

    /// <summary>
    /// Forgets the children of an earlier search: a flow still running must not go on to pieces that the
    /// new search no longer reaches.
    /// </summary>
    public void ClearChilds() => childs?.Clear();

    /// <summary>Starts filling; a road that is already lit stays lit and passes the flow on next frame.</summary>
    public void OnOpenGradient()
    {
        if (!canRun)
        {
            return;
        }
        if (ColorValue < PassOn)
        {
            ColorValue = Entering;
        }
        isOpen = true;
    }

    /// <summary>Starts filling from the side of the piece on <paramref name="parentCellId"/>.</summary>
    public void OnOpenGradient(int parentCellId)
    {
        if (!canRun)
        {
            return;
        }
        var kind = curNode.CurParam.nodeType;
        if (kind >= (int)PathwayNodeEnum.StraightLine && kind <= (int)PathwayNodeEnum.CurvedLine_T)
        {
            var points = curNode.ConnectionPoints;
            var reverse = points.Length > 0 && points[0].connectIndex == parentCellId ? 1 : 0;
            var curve = kind == (int)PathwayNodeEnum.CurvedLine || kind == (int)PathwayNodeEnum.CurvedLine_T;
            var pos = reverse == 1 && curve ? 1 : 0;
            var materials = RoadMaterials()!;
            for (var i = 0; i < materials.Length && i < 2; i++)
            {
                materials[i].SetInt(IsReverse, reverse);
                materials[i].SetInt(Pos, pos);
            }
        }
        OnOpenGradient();
    }

    /// <summary>One frame of filling; once past half it is lit and the children start.</summary>
    public void OnUpdate()
    {
        if (!isOpen || !canRun)
        {
            return;
        }
        var value = ColorValue + EngineTime.DeltaTime * FillRate;
        ColorValue = value;
        if (value <= PassOn)
        {
            return;
        }
        ColorValue = Lit;
        isOpen = false;
        var id = curNode.CurID;
        for (var i = 0; i < childs!.Count; i++)
        {
            childs[i].OnOpenGradient(id);
        }
        childs.Clear();
    }

    // The renderer's own copies: the flow is per piece and must not reach the shared road materials.
    private Material[]? RoadMaterials() => roadMR?.Materials;
}
