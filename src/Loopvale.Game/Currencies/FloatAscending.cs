using Loopvale.Engine.Core;

namespace Loopvale.Game.Currencies;

/// <summary>
/// Numbers that run from a begin value to an end value at a steady rate over a given time (the settlement
/// screen's counting totals). One process-wide object "FloatAscending", made on first use and kept across
/// scene loads; finished runs are kept for reuse.
/// </summary>
public sealed class FloatAscending : Behaviour
{
    /// <summary>Name of the object.</summary>
    public const string ObjectName = "FloatAscending";

    private static FloatAscending? s_Instance;

    // A cold start forgets every object, so the cached instance must go with them.
    static FloatAscending() => EngineLoop.OnReset(static () => s_Instance = null);

    private readonly List<FloatEntity> floatEntities = new();
    private readonly Queue<FloatEntity> floatEntitieQueue = new();

    /// <summary>The single instance; made on first use, and again if its object was destroyed.</summary>
    public static FloatAscending Instance
    {
        get
        {
            if (s_Instance is null || s_Instance.IsDestroyed)
            {
                var obj = new SceneObject(ObjectName);
                SceneObject.DontDestroyOnLoad(obj);
                s_Instance = obj.AddComponent<FloatAscending>();
            }
            return s_Instance;
        }
    }

    /// <summary>How many runs are going.</summary>
    public int ActiveCount => floatEntities.Count;

    /// <summary>How many finished runs wait for reuse.</summary>
    public int PooledCount => floatEntitieQueue.Count;

    /// <summary>
    /// Runs a value from <paramref name="begin"/> to <paramref name="end"/> over <paramref name="duration"/>
    /// seconds: <paramref name="onUpdate"/> hears it every frame, <paramref name="onComplete"/> runs once at
    /// the end. A duration of 0 or less reaches the end on the next frame.
    /// </summary>
    public void DoFloat(float begin, float end, float duration, Action<float>? onUpdate, Action? onComplete)
    {
        var entity = floatEntitieQueue.Count > 0 ? floatEntitieQueue.Dequeue() : new FloatEntity(Recycle);
        entity.Start(begin, end, duration, onUpdate, onComplete);
        floatEntities.Add(entity);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var dt = EngineTime.DeltaTime;
        // Last to first: a finished run leaves the list without disturbing the ones still to visit.
        for (var i = floatEntities.Count - 1; i >= 0; i--)
        {
            if (i < floatEntities.Count)
            {
                floatEntities[i].Step(dt);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    private void Recycle(FloatEntity entity)
    {
        if (floatEntities.Remove(entity))
        {
            floatEntitieQueue.Enqueue(entity);
        }
    }

    /// <summary>Forgets the instance: a cold start for tests.</summary>
    internal static void ResetForTests() => s_Instance = null;

    private sealed class FloatEntity(Action<FloatEntity> removeAction)
    {
        private readonly Action<FloatEntity> m_removeAction = removeAction;
        private float m_beginValue;
        private float m_endValue;
        private float differenceValue;
        private bool isAdd;
        private Action<float>? m_OnUpdateAction;
        private Action? m_OnCompleteAction;

        public void Start(float begin, float end, float duration, Action<float>? onUpdate, Action? onComplete)
        {
            m_beginValue = begin;
            m_endValue = end;
            differenceValue = (end - begin) / duration;
            // A run of no change counts as falling; either way it ends on its first step.
            isAdd = differenceValue > 0f;
            m_OnUpdateAction = onUpdate;
            m_OnCompleteAction = onComplete;
        }

        public void Step(float dt)
        {
            // No time to run in (duration 0 or less, or no change over none): straight to the end.
            m_beginValue = float.IsFinite(differenceValue) ? m_beginValue + differenceValue * dt : m_endValue;
            m_beginValue = isAdd ? Math.Min(m_beginValue, m_endValue) : Math.Max(m_beginValue, m_endValue);
            m_OnUpdateAction?.Invoke(m_beginValue);
            if (m_beginValue == m_endValue)
            {
                var complete = m_OnCompleteAction;
                m_OnUpdateAction = null;
                m_OnCompleteAction = null;
                m_removeAction(this);
                complete?.Invoke();
            }
        }
    }
}
