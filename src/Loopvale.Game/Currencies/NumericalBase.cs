using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Currencies;

/// <summary>
/// One counter. Its value mirrors a progress property, which every change writes at once. A change is
/// either immediate (spending, refills) or an animated gain: the store gets the new value at once, icons
/// fly to the counter bar, then the bar counts up from the old value over half a second.
/// </summary>
public abstract class NumericalBase
{
    /// <summary>The owning system.</summary>
    protected readonly NumericalSystem m_NSystem;

    /// <summary>The progress property that mirrors the value.</summary>
    protected readonly MemoPropertyType m_MemoPropertyType;

    /// <summary>The icon that flies for gains; null when its resource is missing.</summary>
    protected Sprite? m_NumericalIcon;

    /// <summary>Whether an upper cap applies.</summary>
    protected bool isLimitMax;

    /// <summary>The cap, when <see cref="isLimitMax"/>.</summary>
    protected int limitMaxValue;

    /// <summary>A count-up is running.</summary>
    protected bool isIncrease;

    /// <summary>The value the bar shows during a count-up.</summary>
    protected float tempValue;

    /// <summary>The amount being counted up.</summary>
    protected int dValue;

    /// <summary>Runs when the count-up ends; may be null.</summary>
    protected Action? increaseCallBack;

    /// <summary>Makes a counter starting from its progress property.</summary>
    protected NumericalBase(NumericalSystem system, Numerical kind, MemoPropertyType property)
    {
        ArgumentNullException.ThrowIfNull(system);
        m_NSystem = system;
        NumericalType = kind;
        m_MemoPropertyType = property;
        Value = Store.Value;
    }

    /// <summary>The kind of counter.</summary>
    public Numerical NumericalType { get; }

    /// <summary>The current value.</summary>
    public int Value { get; protected set; }

    /// <summary>The value before the last change.</summary>
    public int OldValue { get; protected set; }

    /// <summary>The icon that flies for gains.</summary>
    public Sprite? NumericalIcon => m_NumericalIcon;

    /// <summary>Whether the bar is counting up a gain.</summary>
    public bool IsIncreasing => isIncrease;

    private PropertInt Store => MementoManager.Instance.Property<PropertInt>(m_MemoPropertyType);

    /// <summary>Runs once, right after creation.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Changes the value at once by a signed amount (clamped) and shows it.</summary>
    public void ChangeValue(int number)
    {
        if (isIncrease)
        {
            // The count-up is cut short by the new value; whoever waited for its end still hears of it.
            isIncrease = false;
            RunIncreaseCallBack();
        }
        Apply(number);
        OnUpdatedSuccess();
    }

    /// <summary>
    /// An animated gain: the value (and the store) change at once; icons fly from <paramref name="startPos"/>
    /// to the bar (ten when <paramref name="isLot"/>), then the bar counts up and <paramref name="callBack"/> runs.
    /// </summary>
    public void ChangeValue(int number, Vector3 startPos, Action? callBack, bool isLot)
    {
        Apply(number);
        // Two gains close together: both waiters are told when the counting is over.
        increaseCallBack += callBack;
        var target = m_NSystem.GetPosByNumerical(NumericalType);
        var pickUp = PickUpSystem.Instance;
        if (isLot)
        {
            pickUp.ShowPickUpAni_Lot(m_NumericalIcon, startPos, target, () => BeginIncrease(number));
        }
        else
        {
            pickUp.ShowPickUpAni(m_NumericalIcon, startPos, target, () => BeginIncrease(number));
        }
    }

    /// <summary>Shows the value: sends <see cref="CommonEventId.NUMERICAL"/>.</summary>
    public virtual void OnUpdatedSuccess() => Send(Value);

    /// <summary>Every frame: the count-up.</summary>
    public virtual void OnUpdate() => OnUpdateIncrease();

    /// <summary>Advances a running count-up by the frame time; it lasts half a second whatever the amount.</summary>
    protected void OnUpdateIncrease()
    {
        if (!isIncrease)
        {
            return;
        }
        tempValue += EngineTime.DeltaTime * dValue * 2f;
        if (tempValue >= Value)
        {
            tempValue = Value;
            isIncrease = false;
            OnUpdatedSuccess();
            RunIncreaseCallBack();
        }
        Send((int)tempValue);
    }

    /// <summary>Loads the icon; a missing one is reported and the flights show no picture.</summary>
    protected void LoadIcon(string path)
    {
        m_NumericalIcon = ResourceStore.Load<Sprite>(path);
        if (m_NumericalIcon is null)
        {
            Log.Warning($"{NumericalType}: no icon at \"{path}\".");
        }
    }

    private void Apply(int number)
    {
        OldValue = Value;
        var max = isLimitMax ? limitMaxValue : int.MaxValue;
        // Summed wide so a huge reward cannot wrap round to a negative balance.
        Value = (int)Math.Clamp((long)Value + number, 0L, max);
        Store.SetValue(Value);
    }

    private void BeginIncrease(int number)
    {
        dValue = number;
        tempValue = OldValue;
        isIncrease = true;
    }

    private void RunIncreaseCallBack()
    {
        var callBack = increaseCallBack;
        increaseCallBack = null;
        callBack?.Invoke();
    }

    private void Send(int value) => GameEntry.Event?.Dispatch(CommonEventId.NUMERICAL, NumericalType, value);
}
