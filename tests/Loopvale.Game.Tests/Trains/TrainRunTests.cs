/*
 * Runs trains over small hand-written stages and checks placement, timing, heading, fireworks and
 * arrival reports. A test usually starts a stage on the RunFixture, calls DoRun and steps frames
 * until a condition holds or a time limit ends the wait. DoRun first gives five vibrations 0.2 s
 * apart; the trains set off with the fifth and spend 0.3 s on each point of their path. One
 * TRAIN_RUNNED event follows once the trains of the run have arrived, and m_Arrivals counts these
 * events.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;
using Loopvale.Game.Effects;
using Loopvale.Game.Run;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Trains;

// Piece notation: "cell:kind:orientation:height:control"; kind 1 a one-point station, 2 a straight, 3 a curve.
// A station of orientation 1 points Right (+1), of orientation 3 Left (−1), of 2 After (−mapSize).
public sealed class TrainRunTests : IDisposable
{
    private const int OneStart = 1;
    private const int ThreeStarts = 2;
    private const int SixPieces = 3;
    private const int Corner = 4;

    /// <summary>
    /// Each entry gives the stage id, the map size, the start cells, the end cells and the pieces.
    /// A cell is row * size + column, and on a map of 5 it lies at x = column − 2, z = row − 2:
    /// cell 11 is row 2, column 1, at (−1, 0, 0).
    /// </summary>
    private readonly RunFixture m_Run = new(
        (OneStart, 5, "0", "2", "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0", 0),
        // Rows 0, 2 and 4; the middle row is the longest (5 pieces), the others have 3.
        (ThreeStarts, 5, "0,10,20", "2,14,22",
            "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0;10:1:1:0:0;11:2:1:0:0;12:2:1:0:0;13:2:1:0:0;14:1:3:0:0;20:1:1:0:0;21:2:1:0:0;22:1:3:0:0", 0),
        (SixPieces, 6, "0", "5", "0:1:1:0:0;1:2:1:0:0;2:2:1:0:0;3:2:1:0:0;4:2:1:0:0;5:1:3:0:0", 0),
        // Right along row 0, then up column 1 through a curve: 0 → 1 → 6 → 11.
        (Corner, 5, "0", "11", "0:1:1:0:0;1:3:3:0:0;6:2:0:0:0;11:1:2:0:0", 0));

    /// <summary>
    /// A count and not a flag, so that a run reported twice is noticed.
    /// </summary>
    private int m_Arrivals;

    public TrainRunTests()
    {
        // The fixture is a field initializer and so runs before this body, which is why
        // GameEntry.Event can be used here.
        GameEntry.Event!.AddListener(CommonEventId.TRAIN_RUNNED, () => m_Arrivals++);
    }

    public void Dispose() => m_Run.Dispose();

    /// <summary>
    /// Looked up on each use, because starting a stage can make another group current.
    /// </summary>
    private VehicleGroup Group => m_Run.Vehicles.CurVehicleGroup!;

    private Vehicle Train(int i) => Group.Vehicles[i];

    [Fact]
    public void OneStartStation_ShowsAndRunsOnlyTrainZero()
    {
        m_Run.StartStage(OneStart);
        var station = m_Run.Nodes.GetStartNodes()[0].DisObjCtrl;

        Assert.True(Train(0).Display!.SceneObject.ActiveSelf);
        Assert.False(Train(1).Display!.SceneObject.ActiveSelf);
        Assert.Equal(station.LocalPosition, Train(0).Display!.LocalPosition);
        AssertClose(station.LocalEulerAngles, Train(0).Display!.LocalEulerAngles);

        m_Run.Vehicles.DoRun();
        // The fifth vibration comes 4 × 0.2 = 0.8 s after DoRun, so one second is enough for the
        // start.
        Assert.True(m_Run.StepUntil(() => Train(0).IsRunning, 1f));
        Assert.False(Train(1).IsRunning);
        Assert.False(Train(1).Display!.SceneObject.ActiveSelf);

        Assert.True(m_Run.StepUntil(() => m_Arrivals > 0));
        // The extra frames give a wrong second report time to show up.
        m_Run.Step(30);
        Assert.Equal(1, m_Arrivals);
        // The end station, cell 2, is column 2 of row 0: x = 2 − 2 and z = 0 − 2.
        AssertClose(new Vector3(0f, 0f, -2f), Train(0).Display!.LocalPosition);
    }

    [Fact]
    public void ThreeStartStations_PlaceAndRunTwoTrains_AndReportOnceWhenBothArrived()
    {
        m_Run.StartStage(ThreeStarts);
        var starts = m_Run.Nodes.GetStartNodes();
        // There are three stations but only two trains, so the third start gets none.
        Assert.Equal(3, starts.Count);
        Assert.Equal(starts[0].DisObjCtrl.LocalPosition, Train(0).Display!.LocalPosition);
        Assert.Equal(starts[1].DisObjCtrl.LocalPosition, Train(1).Display!.LocalPosition);
        Assert.All(Group.Vehicles, v => Assert.True(v.Display!.SceneObject.ActiveSelf));

        m_Run.Vehicles.DoRun();
        Assert.True(m_Run.StepUntil(() => Train(0).IsRunning && Train(1).IsRunning, 1f));
        // Train 0 (3 pieces) arrives first; the report waits for train 1 (5 pieces).
        Assert.True(m_Run.StepUntil(() => !Train(0).IsRunning));
        // Train 0 needs 3 × 0.3 = 0.9 s and train 1 needs 5 × 0.3 = 1.5 s, which leaves about 0.6
        // s with only train 1 moving.
        Assert.True(Train(1).IsRunning);
        Assert.Equal(0, m_Arrivals);

        Assert.True(m_Run.StepUntil(() => m_Arrivals > 0));
        m_Run.Step(60);
        Assert.Equal(1, m_Arrivals);
        AssertClose(new Vector3(2f, 0f, 0f), Train(1).Display!.LocalPosition);
    }

    [Fact]
    public void SixPieces_RunFor1Point8Seconds_StartingWithTheFifthVibration()
    {
        m_Run.StartStage(SixPieces);
        var begin = EngineTime.RealtimeSinceStartup;
        // Negative values mean "not seen yet"; the loop below fills each one once, in the first
        // frame where its condition holds.
        var startedAtVibration = -1;
        var startedAt = -1f;
        var arrivedAt = -1f;

        m_Run.Vehicles.DoRun();
        // The exhaust comes on within DoRun itself, before any frame is stepped.
        Assert.True(Train(0).TailGas!.ActiveSelf);
        // The start delay of 0.8 s and the run of 1.8 s make 2.6 s, so the limit of 4 s only ends
        // a run that fails to arrive.
        for (var t = 0f; t < 4f && arrivedAt < 0f; t += RunFixture.Frame)
        {
            m_Run.Step();
            if (startedAt < 0f && Train(0).IsRunning)
            {
                startedAt = EngineTime.RealtimeSinceStartup;
                startedAtVibration = m_Run.Vibrations.Count;
            }
            if (arrivedAt < 0f && m_Arrivals > 0)
            {
                arrivedAt = EngineTime.RealtimeSinceStartup;
            }
        }

        Assert.Equal(5, m_Run.Vibrations.Count);
        var offsets = m_Run.Vibrations.Select(v => v - begin).ToArray();
        // Timers are checked once a frame, so each interval may end up to a frame late.
        for (var i = 0; i < offsets.Length; i++)
        {
            // Lateness adds up over the intervals: the fifth vibration (i = 4) may come from 0.8 s
            // to 0.8 s plus 5.5 frames.
            Assert.InRange(offsets[i], i * 0.2f, i * (0.2f + RunFixture.Frame) + 1.5f * RunFixture.Frame);
        }
        Assert.Equal(5, startedAtVibration);
        // The train sets off in the very frame of the fifth vibration, so the two times agree to
        // four decimals.
        Assert.Equal(m_Run.Vibrations[4], startedAt, 4);
        // Six pieces at 0.3 s each make 1.8 s, with two frames of slack on either side.
        Assert.InRange(arrivedAt - startedAt, 1.8f - 2f * RunFixture.Frame, 1.8f + 2f * RunFixture.Frame);
        // The exhaust stays on after the run, until the trains are hidden.
        Assert.True(Train(0).TailGas!.ActiveSelf);
        m_Run.Vehicles.Hide();
        Assert.False(Train(0).TailGas!.ActiveSelf);
        Assert.False(Train(0).Display!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATrain_FollowsTheTrackFacingAhead_WithFireworksAtEveryPiece()
    {
        m_Run.StartStage(Corner);
        var points = m_Run.Nodes.GetPaths()[0];
        Assert.Equal(4, points.Count);
        var fireworks = new Dictionary<Vector3, float>();
        var headings = new List<(Vector3 Position, Vector3 Forward, float Roll)>();

        m_Run.Vehicles.DoRun();
        Assert.True(m_Run.StepUntil(() => Train(0).IsRunning, 1f));
        // The cap of 600 samples ends the loop if the train does not arrive; the arrival check
        // below then fails instead of the test hanging.
        while (m_Arrivals == 0 && headings.Count < 600)
        {
            // The pose is sampled before the step, so the first entry is taken in the frame the
            // train was first seen running.
            var t = Train(0).Display!;
            headings.Add((t.LocalPosition, t.Forward, t.LocalEulerAngles.Z));
            CollectFireworks(fireworks);
            m_Run.Step();
        }
        // The last piece's fireworks start in the frame the train arrives.
        CollectFireworks(fireworks);

        Assert.Equal(1, m_Arrivals);
        // The dictionary holds the positions in the order they were found, so both sides are
        // sorted. The comparison is exact: fireworks must stand on the path points, with none
        // missing and none elsewhere.
        Assert.Equal(points.OrderBy(p => p.X).ThenBy(p => p.Z), fireworks.Keys.OrderBy(p => p.X).ThenBy(p => p.Z));
        // At the start station the train faces +x (yaw 90): its fireworks are turned a quarter further.
        Assert.Equal(180f, Mathx.Wrap360(fireworks[points[0]]), 1);
        // DeltaAngle measures the short way round, so a roll of 359.995 counts as 0.005 off level.
        Assert.All(headings, h => Assert.True(MathF.Abs(Mathx.DeltaAngle(0f, h.Roll)) < 0.01f, $"roll {h.Roll}"));
        // Along the first straight it faces +x; along the column it faces +z.
        Assert.Contains(headings, h => h.Position.X < -1.5f && Vector3.Dot(h.Forward, Vector3.UnitX) > 0.99f);
        // Cells 6 and 11 lie at z = −1 and z = 0, so this range is the straight stretch between
        // them, past the curve.
        Assert.Contains(headings, h => h.Position.Z > -0.9f && h.Position.Z < -0.1f && Vector3.Dot(h.Forward, Vector3.UnitZ) > 0.99f);
        AssertClose(points[^1], Train(0).Display!.LocalPosition);
    }

    [Fact]
    public void ANewStageOrHide_BeforeTheTrainsSetOff_CallsTheRunOff()
    {
        m_Run.StartStage(OneStart);
        m_Run.Vehicles.DoRun();
        // Ten frames are well short of the 0.8 s start delay, so the run is still pending.
        m_Run.Step(10);
        Assert.True(m_Run.Vehicles.IsStarting);

        m_Run.StartStage(OneStart);
        Assert.False(m_Run.Vehicles.IsStarting);
        m_Run.Step(180);
        Assert.False(Train(0).IsRunning);
        Assert.Equal(0, m_Arrivals);
        // The first vibrations had already been given, but the fifth, which starts the trains,
        // must not come.
        Assert.InRange(m_Run.Vibrations.Count, 1, 4);

        // A run under way stops without reporting when the trains are hidden.
        m_Run.Vehicles.DoRun();
        Assert.True(m_Run.StepUntil(() => Train(0).IsRunning, 1f));
        m_Run.Vehicles.Hide();
        m_Run.Step(180);
        Assert.Equal(0, m_Arrivals);
    }

    [Fact]
    public void AShorterSecondRun_FollowsItsOwnPath_WithItsOwnFireworks_AndReportsOnce()
    {
        // The longer run goes first, so that any of its six points left over would lengthen the
        // second run.
        m_Run.StartStage(SixPieces);
        m_Run.Vehicles.DoRun();
        Assert.True(m_Run.StepUntil(() => m_Arrivals == 1));
        m_Run.Step(60);

        m_Run.StartStage(OneStart);
        var points = m_Run.Nodes.GetPaths()[0].ToArray();
        var fireworks = new Dictionary<Vector3, float>();
        m_Run.Vehicles.DoRun();
        Assert.True(m_Run.StepUntil(() => Train(0).IsRunning, 1f));
        var startedAt = EngineTime.Time;
        // One arrival is already counted from the first run, so the loop waits for the second, for
        // 3 s at most.
        while (m_Arrivals == 1 && EngineTime.Time - startedAt < 3f)
        {
            CollectFireworks(fireworks);
            m_Run.Step();
        }
        CollectFireworks(fireworks);

        Assert.Equal(2, m_Arrivals);
        // 0.3 s for each of the three points, not the six of the first run.
        Assert.InRange(EngineTime.Time - startedAt, 0.9f - 2f * RunFixture.Frame, 0.9f + 2f * RunFixture.Frame);
        AssertClose(points[^1], Train(0).Display!.LocalPosition);
        // Each path point must have fireworks; showing some elsewhere as well does not fail the
        // test.
        Assert.Subset(fireworks.Keys.ToHashSet(), points.ToHashSet());
        Assert.Equal(3, points.Length);
        m_Run.Step(60);
        Assert.Equal(2, m_Arrivals);
    }

    [Fact]
    public void ARunStartedOverAnother_CountsOnlyItsOwnTrains()
    {
        m_Run.StartStage(ThreeStarts);
        var (first, second) = (0, 0);
        // Builds a straight way of n points from x = −2 at the given z: row(−2, 3) runs through x
        // = −2, −1 and 0.
        var row = (float z, int n) => (IReadOnlyList<Vector3>)Enumerable.Range(0, n).Select(x => new Vector3(x - 2, 0, z)).ToArray();

        // Calling the group directly skips the vibrations and the event, so each run reports only
        // to its own callback.
        Group.DoRun([row(-2f, 3), row(0f, 5)], () => first++);
        // Train 0 alone now, on a longer way: train 1 goes on with the run before and arrives first.
        Group.DoRun([row(-2f, 8)], () => second++);
        // Train 1 has five points (1.5 s) and train 0 now has eight (2.4 s). Train 1's arrival
        // belongs to the replaced run and must raise neither counter.
        Assert.True(m_Run.StepUntil(() => !Train(1).IsRunning));
        Assert.True(Train(0).IsRunning);
        Assert.Equal((0, 0), (first, second));

        Assert.True(m_Run.StepUntil(() => !Train(0).IsRunning));
        m_Run.Step(30);
        Assert.Equal((0, 1), (first, second));
        // The eighth point of the row is at x = 7 − 2 = 5.
        AssertClose(new Vector3(5f, 0f, -2f), Train(0).Display!.LocalPosition);
    }

    // Where fireworks are showing now, with their yaw.
    private static void CollectFireworks(Dictionary<Vector3, float> into)
    {
        foreach (var effect in SceneObject.FindObjectsOfType<ParticleControl>())
        {
            if (effect.ParticleType == ENUM_Particle.Fireworks)
            {
                // Fireworks can show for several frames, so TryAdd keeps the yaw from the first
                // sighting at a position.
                into.TryAdd(effect.Transform.Position, effect.Transform.LocalEulerAngles.Y);
            }
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
