using System.Numerics;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Currencies;

/// <summary>
/// The counters (energy, stars, coins) and the counter bar. Counters are made on first request and live
/// for the whole run; the game root calls <see cref="Update"/> every frame.
/// </summary>
public sealed class NumericalSystem : IGameSystem
{
    private readonly Dictionary<Numerical, NumericalBase> numericalDic = new();
    private readonly List<NumericalBase> updateNlList = new();
    private NumericalDisplay? m_NumericalDisplay;

    /// <summary>Makes the system for the game root; <see cref="Initialize"/> builds the bar.</summary>
    public NumericalSystem(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>The counter bar; null before <see cref="Initialize"/>.</summary>
    public NumericalDisplay? NumericalDisplay => m_NumericalDisplay;

    /// <summary>Builds the counter bar, which makes the three counters (energy first, with its closed-time refill).</summary>
    public override void Initialize()
    {
        m_NumericalDisplay = new NumericalDisplay();
        m_NumericalDisplay.Init(this);
    }

    /// <summary>The counter of a kind, made on first request.</summary>
    public NumericalBase GetNumerical(Numerical kind)
    {
        if (numericalDic.TryGetValue(kind, out var existing))
        {
            return existing;
        }
        NumericalBase counter = kind switch
        {
            Numerical.Vitality => new NumericalVitality(this),
            Numerical.Star => new NumericalStar(this),
            Numerical.Coin => new NumericalCoin(this),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a counter."),
        };
        RegisterUpdate(counter);
        counter.Init();
        numericalDic.Add(kind, counter);
        return counter;
    }

    /// <summary>Where the kind's icon sits on the bar (the target of flying icons); zero without a bar.</summary>
    public Vector3 GetPosByNumerical(Numerical kind) => m_NumericalDisplay?.GetPosByNumerical(kind) ?? Vector3.Zero;

    /// <summary>Every frame: each registered counter's update, in registration order.</summary>
    public override void Update()
    {
        for (var i = 0; i < updateNlList.Count; i++)
        {
            updateNlList[i].OnUpdate();
        }
    }

    /// <summary>Adds a counter to the per-frame list unless it is there.</summary>
    public void RegisterUpdate(NumericalBase counter)
    {
        if (!updateNlList.Contains(counter))
        {
            updateNlList.Add(counter);
        }
    }

    /// <summary>Takes a counter off the per-frame list if it is there.</summary>
    public void RemoveUpdate(NumericalBase counter) => updateNlList.Remove(counter);
}
