using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Game.Puzzle;

/// <summary>The scene side of one piece: its object, collider, renderers, end labels and end marker.</summary>
public sealed class DisplayObjectController
{
    private const string ColorLabelName = "ColorLabel";
    private const string EndMarkerName = "The End";

    private readonly SceneObject m_disObj;
    private SceneObject[]? colorLabels;

    /// <summary>Wraps a piece's object and puts it under the current stage container.</summary>
    public DisplayObjectController(SceneObject disObj)
    {
        ArgumentNullException.ThrowIfNull(disObj);
        m_disObj = disObj;
        boxCollider = disObj.GetComponent<BoxCollider>();
        meshRenderes = disObj.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (boxCollider is null)
        {
            Log.Error($"DisplayObjectController: piece model {disObj.Name} has no BoxCollider; touches cannot reach it.");
        }
        if (NodeManager.Current?.StageContainer is { } container)
        {
            disObj.Transform.SetParent(container, worldPositionStays: false);
        }
    }

    /// <summary>The collider touch rays hit.</summary>
    public BoxCollider? boxCollider { get; }

    /// <summary>Every mesh renderer below the piece.</summary>
    public IReadOnlyList<MeshRenderer> meshRenderes { get; }

    /// <summary>The piece's object.</summary>
    public SceneObject DisplayObject => m_disObj;

    /// <summary>The piece's scene node.</summary>
    public Transform Display => m_disObj.Transform;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => m_disObj.Transform.Position;
        set => m_disObj.Transform.Position = value;
    }

    /// <summary>Position in the stage container.</summary>
    public Vector3 LocalPosition
    {
        get => m_disObj.Transform.LocalPosition;
        set => m_disObj.Transform.LocalPosition = value;
    }

    /// <summary>Local rotation angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => m_disObj.Transform.LocalEulerAngles;
        set => m_disObj.Transform.LocalEulerAngles = value;
    }

    /// <summary>Placement: no shadows, collider on, at <paramref name="localPosition"/>.</summary>
    public void Reset(Vector3 localPosition)
    {
        SetNodeCastShadows();
        SetTriggerState(true);
        LocalPosition = localPosition;
    }

    /// <summary>Re-parents the piece, keeping its world placement.</summary>
    public void SetParent(Transform? parent) => m_disObj.Transform.SetParent(parent, worldPositionStays: true);

    /// <summary>Piece models never cast shadows.</summary>
    public void SetNodeCastShadows()
    {
        for (var i = 0; i < meshRenderes.Count; i++)
        {
            meshRenderes[i].CastShadows = false;
        }
    }

    /// <summary>Switches the collider on or off (off lets touch rays pass through a lifted piece).</summary>
    public void SetTriggerState(bool enabled)
    {
        if (boxCollider is not null)
        {
            boxCollider.Enabled = enabled;
        }
    }

    /// <summary>The end label shown (0 or 1), or -1 when none is.</summary>
    public int ShownLabel { get; private set; } = -1;

    /// <summary>Shows end label <paramref name="index"/> (0 or 1) and hides the other.</summary>
    public void ShowEndLabelByIndex(int index)
    {
        var labels = FindLabels();
        if (labels is null)
        {
            return;
        }
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i].SetActive(i == index);
        }
        ShownLabel = index is >= 0 and < 2 ? index : -1;
    }

    /// <summary>Hides both end labels (a pooled piece may have been an end station on the last board).</summary>
    public void HideEndLabels()
    {
        ShownLabel = -1;
        if (m_disObj.Find(ColorLabelName) is null)
        {
            return;
        }
        foreach (var label in FindLabels() ?? [])
        {
            label.SetActive(false);
        }
    }

    /// <summary>Shows or hides the end marker "The End".</summary>
    public void SetExclamationActive(bool active) => m_disObj.Find(EndMarkerName)?.SetActive(active);

    private SceneObject[]? FindLabels()
    {
        if (colorLabels is not null)
        {
            return colorLabels;
        }
        var root = m_disObj.Transform.Find(ColorLabelName);
        if (root is null || root.ChildCount < 2)
        {
            Log.Error($"DisplayObjectController: piece {m_disObj.Name} has no \"{ColorLabelName}\" with two labels; end labels stay as they are.");
            return null;
        }
        colorLabels = [root.GetChild(0).SceneObject, root.GetChild(1).SceneObject];
        return colorLabels;
    }
}
