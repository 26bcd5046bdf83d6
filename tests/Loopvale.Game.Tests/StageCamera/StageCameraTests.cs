/*
 * Drives the stage camera by simulated touch, wheel and pointer input and checks the view that
 * results. A run fixture supplies camera, light, orbit and log; OnEnableBattle or OnEnableMain
 * then chooses the view, and the helpers at the end turn a gesture into input followed by frames.
 * Input takes effect only when the fixture is stepped, so the helpers step after every change.
 * Nation and the orbit's suspension are static state, which the tests have to set or release
 * themselves.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Rendering;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.StageCamera;

public sealed class StageCameraTests : IDisposable
{
    /// <summary>
    /// Four stages with the same board; only the first number, the stage, and the last, 0 to 3,
    /// differ. The hint test expects a different viewpoint for each.
    /// </summary>
    private readonly RunFixture m_Run = new(
        (1, 5, "0", "2", "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0", 0),
        (2, 5, "0", "2", "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0", 1),
        (3, 5, "0", "2", "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0", 2),
        (4, 5, "0", "2", "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0", 3));

    /// <summary>
    /// NATION is static and some tests change it to 2 or 7. A new instance is built for each test
    /// case, so each starts from nation 1.
    /// </summary>
    public StageCameraTests() => GameGlobal.NATION = 1;

    public void Dispose() => m_Run.Dispose();

    private Transform Eye => m_Run.Camera.Transform;

    [Fact]
    public void MainScreenAndStage_HaveTheirOwnViewLightAndOrbit()
    {
        // The stage view comes first, so the main screen has to replace every value and switch the
        // orbit off again.
        m_Run.CameraSystem.OnEnableBattle();
        AssertClose(new Vector3(-12.3f, 18.42f, 12.2f), Eye.Position);
        AssertAngles(new Vector3(45f, 135f, 0f), Eye.LocalEulerAngles);
        Assert.Equal(35f, m_Run.Camera.FieldOfView);
        AssertAngles(new Vector3(50f, 210f, 0f), m_Run.Light.Transform.LocalEulerAngles);
        Assert.True(m_Run.Orbit.Enabled);

        m_Run.CameraSystem.OnEnableMain();
        AssertClose(new Vector3(0f, 7.8f, -15.14f), Eye.Position);
        AssertAngles(new Vector3(48f, 0f, 0f), Eye.LocalEulerAngles);
        Assert.Equal(66f, m_Run.Camera.FieldOfView);
        AssertAngles(new Vector3(50f, -30f, 0f), m_Run.Light.Transform.LocalEulerAngles);
        Assert.False(m_Run.Orbit.Enabled);
        Assert.All(m_Run.CameraSystem.BackPanels.Values, p => Assert.False(p.ActiveSelf));

        // No orbit on the main screen.
        var before = Eye.Position;
        Drag(new Vector2(640f, 360f), new Vector2(300f, 0f));
        // Exact equality is meant: with the orbit off, the drag must not move the camera at all.
        Assert.Equal(before, Eye.Position);
    }

    [Theory]
    [InlineData(1, -12.3f, 12.2f, 135f)]
    [InlineData(2, -12.3f, -12.2f, 45f)]
    [InlineData(3, 10.8f, 13.5f, 218f)]
    [InlineData(4, 12.4f, -12.0f, 314f)]
    public void TheHint_JumpsToTheLevelsViewpoint_AlsoAfterOrbitingAway(int stage, float x, float z, float yaw)
    {
        m_Run.StartStage(stage);
        m_Run.CameraSystem.OnEnableBattle();
        // Moves the camera well away first, so that the view found after the hint can only come
        // from the hint.
        Drag(new Vector2(640f, 360f), new Vector2(240f, 120f));
        PinchBy(1.5f);
        Assert.True(Vector3.Distance(Eye.Position, new Vector3(x, 18.42f, z)) > 1f);

        GameEntry.Event!.Dispatch(CommonEventId.STAGE_HINT);

        // The viewpoint's angles, from its corner of the board; framing sets only the distance and a small shift.
        AssertAngles(new Vector3(45f, yaw, 0f), Eye.LocalEulerAngles);
        // Compares the direction from the board's centre, not the position. The remainder folds
        // the difference into -π to π, so two bearings on either side of the ±π seam still count
        // as close. The 0.25 radians allowed are about 14 degrees.
        var bearing = MathF.Atan2(Eye.Position.X, Eye.Position.Z) - MathF.Atan2(x, z);
        Assert.InRange(MathF.Abs(MathF.IEEERemainder(bearing, 2f * MathF.PI)), 0f, 0.25f);
        Assert.InRange(Eye.Position.Y, 5f, 30f);
    }

    [Fact]
    public void AStageOfAnotherNation_SwapsBackdropAndBackground()
    {
        m_Run.CameraSystem.OnEnableBattle();
        var first = m_Run.CameraSystem.BackPanels[1];
        Assert.True(first.ActiveSelf);
        // As a child of the camera the panel follows each orbit and zoom and stays at a fixed
        // distance in front of it.
        Assert.Same(Eye, first.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, StageBackdropAssets.PanelDistance), first.Transform.LocalPosition);
        Assert.Equal(new Color(1f, 0.7647059f, 0.38039216f, 1f), m_Run.Camera.BackgroundColor);

        GameGlobal.NATION = 2;
        m_Run.CameraSystem.OnEnableBattle();
        var second = m_Run.CameraSystem.BackPanels[2];
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Equal(new Color(0.38039216f, 0.94509804f, 1f, 1f), m_Run.Camera.BackgroundColor);

        GameGlobal.NATION = 1;
        m_Run.CameraSystem.OnEnableBattle();
        // Going back to nation 1 must show the same panel object again, and the count of 2 below
        // shows that no third one was made.
        Assert.Same(first, m_Run.CameraSystem.BackPanels[1]);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.Equal(2, m_Run.CameraSystem.BackPanels.Count);
    }

    [Fact]
    public void ANationWithoutColourOrPanel_KeepsTheLastColour_AndShowsNoPanel()
    {
        m_Run.CameraSystem.OnEnableBattle();
        var colour = m_Run.Camera.BackgroundColor;

        GameGlobal.NATION = 7;
        m_Run.CameraSystem.OnEnableBattle();

        Assert.Equal(colour, m_Run.Camera.BackgroundColor);
        Assert.All(m_Run.CameraSystem.BackPanels.Values, p => Assert.False(p.ActiveSelf));
        // The two gaps are reported differently: a warning that names the nation, and an error
        // with the path of the panel.
        Assert.Contains(m_Run.Log.Warnings, w => w.Contains("nation 7", StringComparison.Ordinal));
        Assert.Contains(m_Run.Log.Errors, e => e.Contains("BaseBoard/Plane_7", StringComparison.Ordinal));
    }

    [Fact]
    public void AOneFingerPan_OrbitsAroundTheBoard_WithinThePitchLimits()
    {
        m_Run.CameraSystem.OnEnableBattle();
        var orbit = m_Run.Orbit;
        var distance = orbit.Distance;
        var yaw = Eye.EulerAngles.Y;

        Drag(new Vector2(640f, 360f), new Vector2(200f, 0f));

        // The yaw turns by the drag's pixels times OrbitSpeed. Both sides are wrapped to one turn,
        // so passing 360 degrees does not matter.
        Assert.Equal(Mathx.Wrap360(yaw + 200f * orbit.OrbitSpeed), Mathx.Wrap360(Eye.EulerAngles.Y), 1);
        Assert.Equal(distance, orbit.Distance, 3);
        // A level drag leaves the pitch at the stage view's 45 degrees, and the next line checks
        // that the camera does not roll.
        Assert.Equal(45f, orbit.Pitch, 1);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, Eye.EulerAngles.Z), 2);

        // Far up and far down: the pitch stops at its limits and the distance is kept.
        Drag(new Vector2(640f, 100f), new Vector2(0f, 600f));
        // Dragging up by 600 pixels lowers the pitch to its minimum; dragging down by 700 raises
        // it to its maximum.
        Assert.Equal(orbit.MinPitch, orbit.Pitch, 1);
        Drag(new Vector2(640f, 700f), new Vector2(0f, -700f));
        Assert.Equal(orbit.MaxPitch, orbit.Pitch, 1);
        Assert.Equal(distance, orbit.Distance, 3);
        Assert.True(Eye.Position.Y > 0f);
    }

    [Fact]
    public void WhileAPieceIsCarried_PansAndOrbitDragsDoNothing_ButZoomWorks()
    {
        m_Run.CameraSystem.OnEnableBattle();
        // Suspend and Resume are static calls, so they pass the fixture by and have to be paired
        // within the test.
        StageCameraOrbit.Suspend();
        var before = Eye.Position;

        Drag(new Vector2(640f, 360f), new Vector2(200f, 80f));
        OrbitDrag(new Vector2(120f, 0f));
        Assert.Equal(before, Eye.Position);

        PinchBy(1.2f);
        Assert.NotEqual(before, Eye.Position);

        StageCameraOrbit.Resume();
        var yaw = Eye.EulerAngles.Y;
        // The same kind of drag that was ignored above must turn the camera once the suspension
        // ends, which shows that the helper itself works.
        OrbitDrag(new Vector2(40f, 0f));
        Assert.Equal(Mathx.Wrap360(yaw + 40f * m_Run.Orbit.OrbitSpeed), Mathx.Wrap360(Eye.EulerAngles.Y), 1);
    }

    [Theory]
    // Spreading the fingers brings the camera nearer, pinching them takes it away; both stop at the limits.
    [InlineData(1.2f, 0f, false)]
    [InlineData(4f, 0f, true)]
    [InlineData(0.8f, 0f, false)]
    [InlineData(0.2f, 0f, true)]
    // Wheel notches away from the user come nearer.
    [InlineData(1f, 2f, false)]
    [InlineData(1f, -30f, true)]
    public void PinchAndWheel_ZoomAlongTheViewWithinTheDistanceLimits(float pinch, float wheel, bool clamped)
    {
        m_Run.CameraSystem.OnEnableBattle();
        var orbit = m_Run.Orbit;
        var start = orbit.Distance;
        // The board's centre is the origin, so the normalised position is the line on which
        // zooming must keep the camera.
        var direction = Vector3.Normalize(Eye.Position);
        var factor = pinch;
        if (wheel != 0f)
        {
            TouchInput.Scroll(wheel);
            m_Run.Step(2);
            // Each notch scales by 1.1. Two notches give 1.21, so the distance is divided by 1.21;
            // -30 notches give about 0.057, which would put the camera some 17 times farther away
            // and is cut at MaxDistance.
            factor = MathF.Pow(1.1f, wheel);
        }
        else
        {
            PinchBy(pinch);
        }

        var expected = Math.Clamp(start / factor, orbit.MinDistance, orbit.MaxDistance);
        Assert.Equal(expected, orbit.Distance, 1);
        // Clamp returns the limit itself when it cuts, so exact comparison is sound. This checks
        // the data row: if the limits change, a case can no longer slip from clamped to free
        // unnoticed.
        Assert.Equal(clamped, expected == orbit.MinDistance || expected == orbit.MaxDistance);
        Assert.True(Vector3.Distance(direction, Vector3.Normalize(Eye.Position)) < 1e-3f);
    }

    // One finger down, moved by the offset in ten steps, lifted.
    private void Drag(Vector2 from, Vector2 offset)
    {
        // The press gets a frame of its own, so the finger is down before the first move.
        TouchInput.Press(0, from);
        m_Run.Step();
        for (var i = 1; i <= 10; i++)
        {
            // Positions are counted from the start, not added up: step 3 of a 200 pixel drag is at
            // 60.
            TouchInput.Move(0, from + offset * (i / 10f));
            m_Run.Step();
        }
        // Lifts at the place of the last move, so the release adds no movement of its own.
        TouchInput.Release(0, from + offset);
        m_Run.Step(2);
    }

    // Two fingers 200 pixels apart, spread (or closed) to the factor in five steps, lifted.
    private void PinchBy(float factor)
    {
        var centre = new Vector2(640f, 360f);
        var half = new Vector2(100f, 0f);
        TouchInput.Press(1, centre - half);
        TouchInput.Press(2, centre + half);
        m_Run.Step();
        for (var i = 1; i <= 5; i++)
        {
            // Half the gap at step i. For a factor of 1.5 it goes from 100 to 110, 120 and so on
            // up to 150, so the fingers end 300 pixels apart and the whole spread equals the
            // factor.
            var h = half * (1f + (factor - 1f) * i / 5f);
            TouchInput.Move(1, centre - h);
            TouchInput.Move(2, centre + h);
            m_Run.Step();
        }
        TouchInput.Release(1, centre - half * factor);
        TouchInput.Release(2, centre + half * factor);
        m_Run.Step(2);
    }

    // The desktop's orbit drag for one frame.
    private void OrbitDrag(Vector2 delta)
    {
        PointerExtras.SetFrame(delta, HostKeys.None);
        m_Run.Step();
        // A zero delta for the second frame ends the drag, so the camera turns by the delta once.
        PointerExtras.SetFrame(Vector2.Zero, HostKeys.None);
        m_Run.Step();
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        for (var i = 0; i < 3; i++)
        {
            // Goes through the shortest difference per axis, so -30 and 330 count as the same
            // angle.
            Assert.True(MathF.Abs(Mathx.DeltaAngle(expected[i], actual[i])) < 0.01f, $"expected {expected}, got {actual}");
        }
    }
}
