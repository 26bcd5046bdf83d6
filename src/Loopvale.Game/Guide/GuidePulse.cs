using System.Numerics;
using Loopvale.Engine.Core;

namespace Loopvale.Game.Guide;

/// <summary>Makes the glow around a piece breathe, so the eye finds it on a still board.</summary>
public sealed class GuidePulse : Behaviour
{
    /// <summary>Seconds of one breath.</summary>
    public float Period { get; set; } = 1.1f;

    private float m_Clock;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        m_Clock = 0f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        m_Clock += EngineTime.UnscaledDeltaTime;
        var s = 1f + 0.05f * MathF.Sin(m_Clock * MathF.Tau / Period);
        Transform.LocalScale = new Vector3(s, 1f + 0.25f * (s - 1f) * 4f, s);
    }
}
