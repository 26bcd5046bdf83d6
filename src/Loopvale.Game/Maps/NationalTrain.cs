using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Tweening;
using Loopvale.Game.Progress;

namespace Loopvale.Game.Maps;

/// <summary>
/// A small decorative train going to and fro along one route of the national map. Route k (its index among
/// its siblings) shows its train once 5 × (k + 1) stages are open; the train turns round at each end.
/// </summary>
public sealed class NationalTrain : Behaviour
{
    private SceneObject? train;
    private int angle;
    private Vector3[] m_Forth = [];
    private Vector3[] m_Back = [];
    private PathTween? m_Path;
    private Action? m_OnStep;

    /// <summary>Open stages needed before the train shows.</summary>
    public int Level;

    /// <summary>Seconds of one pass along the route.</summary>
    public float PassSeconds = 12f;

    /// <summary>The route's points in world space, first to last (set by the map template).</summary>
    public Vector3[] Waypoints = [];

    /// <summary>The train model (the route's first child).</summary>
    public SceneObject? Train => train;

    /// <summary>Passes completed so far.</summary>
    public int Passes => angle;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_OnStep = OnSetp;
        train = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        if (train is not null)
        {
            train.Transform.LocalScale = new Vector3(0.3f);
            train.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        }
        angle = 0;
        Level = Transform.GetSiblingIndex() * 5 + 5;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        var open = MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).Value.Count;
        train?.SetActive(open >= Level);
        if (m_Path is null && Waypoints.Length > 1)
        {
            m_Forth = Waypoints[1..];
            m_Back = new Vector3[Waypoints.Length - 1];
            for (var i = 0; i < m_Back.Length; i++)
            {
                m_Back[i] = Waypoints[Waypoints.Length - 2 - i];
            }
            Transform.Position = Waypoints[0];
            m_Path = Transform.DoPath(m_Forth, PassSeconds).SetEase(Ease.Linear).OnComplete(m_OnStep);
        }
        m_Path?.Play();
    }

    /// <inheritdoc />
    protected override void OnDisable() => m_Path?.Pause();

    // One pass done: turn the train round and run the route the other way.
    private void OnSetp()
    {
        angle += 1;
        if (train is not null)
        {
            train.Transform.LocalEulerAngles = new Vector3(0f, angle * 180f, 0f);
        }
        m_Path?.Restart(angle % 2 == 0 ? m_Forth : m_Back, PassSeconds).SetEase(Ease.Linear).OnComplete(m_OnStep);
    }
}
