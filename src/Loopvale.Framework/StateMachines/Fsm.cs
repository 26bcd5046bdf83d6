using Loopvale.Engine.Diagnostics;
using VexFrame.Core;

namespace VexFrame.StateMachines;

/// <summary>
/// A finite-state machine with an owner of type T and a fixed set of states; a state's type value is its
/// index in the array the machine was made with. One state is current and gets enter, per-frame and leave calls.
/// </summary>
public class Fsm<T> : FsmBase
{
    private FsmState<T>? m_CurrState;
    private readonly Dictionary<byte, FsmState<T>?> m_StateDic = new();
    private readonly List<FsmState<T>> m_StateInitedList = new();
    private readonly Dictionary<string, VariableBase> m_ParamDic = new(StringComparer.Ordinal);

    /// <summary>Makes the machine; no state is entered until the first <see cref="ChangeState"/>.</summary>
    /// <param name="fsmId">The machine's number.</param>
    /// <param name="owner">What the states work on.</param>
    /// <param name="states">The states by type value; an empty slot is allowed but cannot be entered.</param>
    public Fsm(int fsmId, T owner, FsmState<T>?[] states)
        : base(fsmId)
    {
        ArgumentNullException.ThrowIfNull(states);
        if (states.Length > byte.MaxValue + 1)
        {
            throw new ArgumentException($"A machine holds at most {byte.MaxValue + 1} states, not {states.Length}.", nameof(states));
        }
        for (var i = 0; i < states.Length; i++)
        {
            var state = states[i];
            if (state is not null)
            {
                state.CurrFsm = this;
            }
            m_StateDic[(byte)i] = state;
        }
        Owner = owner;
    }

    /// <summary>What the states work on.</summary>
    public T Owner { get; set; }

    /// <summary>The current state, or null before the first change (or when the last change found no state).</summary>
    public FsmState<T>? CurrState => m_CurrState;

    /// <summary>The state of a type value, or null when the machine has none.</summary>
    public FsmState<T>? GetState(byte stateType) => m_StateDic.GetValueOrDefault(stateType);

    /// <summary>
    /// Leaves the current state and enters <paramref name="newState"/>; a change to the current state does nothing.
    /// A type value the machine does not have is a programming error and throws.
    /// </summary>
    public void ChangeState(byte newState)
    {
        if (m_CurrState is not null)
        {
            if (CurrStateType == newState)
            {
                return;
            }
            m_CurrState.OnLeave();
        }
        CurrStateType = newState;
        if (!m_StateDic.TryGetValue(newState, out var next))
        {
            // The old state has been left; forget it so it is not left a second time.
            m_CurrState = null;
            throw new KeyNotFoundException($"Machine {FsmId} has no state of type {newState}.");
        }
        m_CurrState = next;
        if (next is null)
        {
            Log.Error("状态为空");
            return;
        }
        if (!m_StateInitedList.Contains(next))
        {
            next.OnInit();
            m_StateInitedList.Add(next);
        }
        next.OnEnable();
    }

    /// <summary>Forwards the frame to the current state.</summary>
    public void OnUpdate() => m_CurrState?.OnUpdate();

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>. A key keeps the type it was first set with.</summary>
    public void SetData<TData>(string key, TData value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!m_ParamDic.TryGetValue(key, out var holder))
        {
            holder = new Variable<TData>();
        }
        if (holder is not Variable<TData> typed)
        {
            throw new InvalidOperationException($"Machine {FsmId}: data \"{key}\" holds {holder.Type.Name}, not {typeof(TData).Name}.");
        }
        typed.Value = value;
        m_ParamDic[key] = typed;
    }

    /// <summary>The value under <paramref name="key"/>, or TData's default when there is none.</summary>
    public TData GetData<TData>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!m_ParamDic.TryGetValue(key, out var holder))
        {
            return default!;
        }
        if (holder is not Variable<TData> typed)
        {
            throw new InvalidOperationException($"Machine {FsmId}: data \"{key}\" holds {holder.Type.Name}, not {typeof(TData).Name}.");
        }
        return typed.Value;
    }

    /// <inheritdoc />
    public override void ShutDown()
    {
        m_CurrState?.OnLeave();
        foreach (var stateType in m_StateDic.Keys.Order().ToArray())
        {
            m_StateDic[stateType]?.OnDestroy();
        }
        m_StateDic.Clear();
        m_ParamDic.Clear();
    }
}
