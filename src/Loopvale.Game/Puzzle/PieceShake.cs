using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// A short sideways shake of a piece that cannot be turned or moved, so a click on it clearly does
/// something: it says "fixed" rather than looking broken. Added to the piece's display on its first shake.
/// </summary>
public sealed class PieceShake : Behaviour
{
    /// <summary>Seconds a shake lasts.</summary>
    public const float Duration = 0.3f;

    /// <summary>Largest sideways swing, in cells.</summary>
    public const float Swing = 0.07f;

    private const float Wobbles = 4f;

    private Vector3 m_Rest;
    private Vector3 m_Side = Vector3.UnitX;
    private float m_Time = -1f;

    /// <summary>True while the piece is shaking.</summary>
    public bool IsShaking => m_Time >= 0f;

    /// <summary>Shakes <paramref name="display"/> along the screen's horizontal; a shake under way starts over from its rest.</summary>
    public static PieceShake Play(Transform display)
    {
        ArgumentNullException.ThrowIfNull(display);
        var shake = display.SceneObject.GetComponent<PieceShake>() ?? display.SceneObject.AddComponent<PieceShake>();
        shake.Begin();
        return shake;
    }

    private void Begin()
    {
        if (!IsShaking)
        {
            m_Rest = Transform.LocalPosition;
        }
        // Across the view, level with the board, in the parent's space.
        var right = Camera.Main is { } camera ? camera.Transform.Right : Vector3.UnitX;
        right.Y = 0f;
        if (right.LengthSquared() < 1e-6f)
        {
            right = Vector3.UnitX;
        }
        m_Side = Transform.Parent is { } parent
            ? Vector3.Normalize(parent.InverseTransformDirection(Vector3.Normalize(right)))
            : Vector3.Normalize(right);
        m_Time = 0f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsShaking)
        {
            return;
        }
        m_Time += EngineTime.DeltaTime;
        if (m_Time >= Duration)
        {
            m_Time = -1f;
            Transform.LocalPosition = m_Rest;
            return;
        }
        var fade = 1f - m_Time / Duration;
        Transform.LocalPosition = m_Rest + m_Side * (MathF.Sin(m_Time / Duration * Wobbles * 2f * MathF.PI) * Swing * fade);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (IsShaking)
        {
            m_Time = -1f;
            Transform.LocalPosition = m_Rest;
        }
    }
}
