/*
 * Checks the national map in a whole running game: how it opens, what its buildings show, how its
 * camera zooms and pans, its trains, and taps on buildings. Most tests first write stage progress,
 * then call EnterMapFrom, because the map reads the progress when it is shown. Entering starts an
 * automatic zoom, so tests that need a resting camera call SettleZoom before they touch it. Input
 * goes through TouchInput and takes effect as frames are stepped, 60 to the second. Each case has
 * its own rig, and the static accessors depend on it being alive.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Maps;

public sealed class NationalMapTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static NationalMapSystem Maps => GameRig.Game.NationalMapSystem!;

    private static NationalCamera MapCamera => Maps.Camera!;

    /// <summary>
    /// Stage id to stars won. A key that is present means the stage is open, even with 0 stars; a
    /// missing key means it is locked.
    /// </summary>
    private static PropertDictionary Stages => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);

    private static int Energy => GameRig.Game.NumericalSystem!.GetNumerical(Loopvale.Game.Currencies.Numerical.Vitality).Value;

    // Leaves stage `stage` for the national map, as the settings' level button does.
    private static NationalMap EnterMapFrom(int stage)
    {
        // The stage comes first because it decides the rest: GameGlobal.NATION, read at the end,
        // then names its nation, and the camera opens behind its building. Stage 22, for example,
        // gives the map of nation 2.
        GameRig.Game.ChallengeStageById(stage);
        GameRig.Step();
        GameRig.Procedure.ChangeState(ProcedureState.Nation);
        GameRig.Step();
        return Maps.GetNationalMapByID(GameGlobal.NATION)!;
    }

    /// <summary>
    /// One second, longer than the automatic zoom of about 0.8 seconds, so the field of view rests
    /// at 20 afterwards.
    /// </summary>
    private static void SettleZoom() => GameRig.Step(60);

    [Fact]
    public void EnteringTheMap_ShowsItWithTheCountryScreen_BehindTheLastStage_ZoomingInFrom60To20InAbout0_8Seconds()
    {
        var map = EnterMapFrom(1);

        Assert.True(Maps.IsShown);
        Assert.True(map.Display!.ActiveInHierarchy);
        Assert.True(GameEntry.UI!.GetUIForm<UIFormBase>(UIFormId.Country)!.UIFormActiveSelf);
        Assert.Same(MapCamera.Camera, Camera.Main);
        var building = map.GetNodeTransform(1)!.Position;
        // The camera starts at height 30 and 25 units back along Z from the building of the stage
        // just left.
        Assert.Equal(new Vector3(building.X, 30f, building.Z - 25f), MapCamera.Transform.Position);
        Assert.True(MapCamera.AutoZoom);
        // EnterMapFrom has already run one frame on the map, so this reaches frame 48, or 0.8
        // seconds, with the zoom still on. Two more frames must end it.
        GameRig.Step(47);
        Assert.True(MapCamera.AutoZoom);
        GameRig.Step(2);
        Assert.False(MapCamera.AutoZoom);
        Assert.Equal(20f, MapCamera.Camera!.FieldOfView);

        GameRig.Procedure.ChangeState(ProcedureState.Main);

        Assert.False(Maps.IsShown);
        Assert.False(GameEntry.UI.GetUIForm<UIFormBase>(UIFormId.Country)!.UIFormActiveSelf);
        // Leaving must also give the main camera back, or the globe's screen would be drawn
        // through the map's camera.
        Assert.NotSame(MapCamera.Camera, Camera.Main);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Fact]
    public void NationTwosMap_HoldsStages21To40_WithTheLargePanelOn40_AndShowsStarsPanelsAndGlassAsStored()
    {
        GameRig.Game.EarthSystem!.UnlockNation(2);
        // Stage 21 is won with three stars and stage 22 is open without any; 23 to 40 have no
        // entry and stay locked.
        Stages.SetElement(21, 3);
        Stages.SetElement(22, 0);

        var map = EnterMapFrom(22);

        Assert.Equal(Enumerable.Range(21, 20), map.LevelNodes.Select(n => n.levelId));
        // The nodes lie in stage order from 21, so index 19 is stage 40, the only one with the
        // large panel.
        Assert.Equal("NodeUIPanel_Max", map.LevelNodes[19].Panel!.UiPanel.Name);
        Assert.All(map.LevelNodes.Take(19), n => Assert.Equal("NodeUIPanel", n.Panel!.UiPanel.Name));
        Assert.Equal("40", map.LevelNodes[19].Panel!.Title!.text);

        var first = map.LevelNodes[0];
        Assert.True(first.Panel!.UiPanel.ActiveSelf);
        Assert.All(first.Panel.Stars, s => Assert.True(s.ActiveSelf));
        var second = map.LevelNodes[1];
        Assert.True(second.Panel!.UiPanel.ActiveSelf);
        Assert.All(second.Panel.Stars, s => Assert.False(s.ActiveSelf));
        var glass = ResourceStoreGlass();
        // Skipping two nodes leaves the locked stages, 23 to 40: panel hidden and every material
        // replaced by the one glass material.
        Assert.All(map.LevelNodes.Skip(2), n =>
        {
            Assert.False(n.Panel!.UiPanel.ActiveSelf);
            Assert.All(n.Renderers, r => Assert.All(r.SharedMaterials, m => Assert.Same(glass, m)));
        });
        Assert.All(first.Renderers, r => Assert.DoesNotContain(glass, r.SharedMaterials));

        // Winning 23 shows on the next visit: each showing reads the progress again.
        Stages.SetElement(23, 2);
        // No stage is played in between, so only showing the map again can bring in the new entry.
        GameRig.Procedure.ChangeState(ProcedureState.Main);
        GameRig.Procedure.ChangeState(ProcedureState.Nation);
        var third = map.LevelNodes[2];
        Assert.True(third.IsUnlock);
        // Stars light from the left: a stored 2 gives on, on, off.
        Assert.Equal([true, true, false], third.Panel!.Stars.Select(s => s.ActiveSelf));
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Theory]
    [InlineData(1.25f, -25f)]
    [InlineData(0.8f, 25f)]
    public void APinchStep_MovesTheZoomSpeed_AndEndsTheAutomaticZoom(float multiplier, float change)
    {
        EnterMapFrom(1);
        Assert.True(MapCamera.AutoZoom);

        // Sent while the automatic zoom still runs, so there is no SettleZoom before it. The
        // factors 1.25 and 0.8 are reciprocals and give equal and opposite speeds.
        GameEntry.Event!.Dispatch(CommonEventId.FINGERS_SCALE, multiplier);

        Assert.Equal(change, MapCamera.CurrentZoomSpeed, 3);
        Assert.False(MapCamera.AutoZoom);
    }

    [Fact]
    public void AZoomSpeedOf0_009_StopsAtOnce_AndTheWheelZoomsIn()
    {
        EnterMapFrom(1);
        SettleZoom();
        // A speed this small is cut to exactly 0 in one frame and must not move the field of view,
        // which stays at exactly 20.
        MapCamera.CurrentZoomSpeed = 0.009f;
        GameRig.Step();
        Assert.Equal(0f, MapCamera.CurrentZoomSpeed);
        Assert.Equal(20f, MapCamera.Camera!.FieldOfView);

        TouchInput.Scroll(2f);
        GameRig.Step(40);

        Assert.True(MapCamera.Camera.FieldOfView < 15f, $"field of view {MapCamera.Camera.FieldOfView}");
    }

    [Theory]
    // Shipped limits (x: -14, 13 zoomed in; -13, 14 zoomed out; z: -39, -10; -38, -12).
    [InlineData(10f, -100f, -100f, -14f, -39f)]
    [InlineData(10f, 100f, 100f, 13f, -10f)]
    [InlineData(60f, -100f, -100f, -13f, -38f)]
    [InlineData(60f, 100f, 100f, 14f, -12f)]
    [InlineData(35f, 100f, -100f, 13.5f, -38.5f)]
    public void TheClamp_HoldsTheRigInsideTheLimitsOfTheZoom_AtHeight30(float fieldOfView, float x, float z, float clampedX, float clampedZ)
    {
        EnterMapFrom(1);
        SettleZoom();
        MapCamera.Camera!.FieldOfView = fieldOfView;
        // Height 7 is wrong on purpose, to show that the clamp also restores 30. The limits blend
        // with the field of view: 35 lies half-way between 10 and 60, so the right limit is (13 +
        // 14) / 2 = 13.5 and the near one (-39 - 38) / 2 = -38.5.
        MapCamera.Transform.Position = new Vector3(x, 7f, z);

        // Called directly with no frame in between, so nothing else can move the rig before the
        // check.
        MapCamera.ClampPosition();

        var p = MapCamera.Transform.Position;
        Assert.Equal(clampedX, p.X, 3);
        Assert.Equal(30f, p.Y, 3);
        Assert.Equal(clampedZ, p.Z, 3);
    }

    [Fact]
    public void ADrag_PansTheMapWithTheFinger_ButInTheBottomTenthStopsDriftAndZoom()
    {
        var map = EnterMapFrom(7);
        SettleZoom();
        var start = MapCamera.Transform.Position;
        var middle = new Vector2(640f, 360f);
        Drag(middle, middle + new Vector2(-200f, 0f));
        // The map follows the finger: dragging left moves the view right.
        Assert.True(MapCamera.Transform.Position.X > start.X + 1f, $"{start} -> {MapCamera.Transform.Position}");
        // The velocity has the sign of the finger's movement, opposite to the way the camera
        // travels.
        Assert.True(MapCamera.PanVelocity.X < 0f);

        // Gives the camera a zoom speed to lose; the first drag has already left it some drift.
        MapCamera.CurrentZoomSpeed = 30f;
        var before = MapCamera.Transform.Position;
        // Confine is the height in pixels of the strip at the bottom where drags do not pan. Half
        // of it lies inside the strip.
        var low = new Vector2(640f, MapCamera.Confine * 0.5f);
        Drag(low, low + new Vector2(200f, 0f));

        Assert.Equal(Vector2.Zero, MapCamera.PanVelocity);
        Assert.Equal(0f, MapCamera.CurrentZoomSpeed);
        Assert.Equal(before.X, MapCamera.Transform.Position.X, 3);
        Assert.NotNull(map);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void TheSecondRoute_ShowsItsTrainOnceTenStagesAreOpen(int open, bool shown)
    {
        // An entry with 0 stars is enough: trains go by the number of open stages, not by stars.
        for (var s = 1; s <= open; s++)
        {
            Stages.SetElement(s, 0);
        }
        var map = EnterMapFrom(1);

        var routes = map.Display!.Find("Routes")!.GetComponentsInChildren<NationalTrain>();
        Assert.True(routes.Count >= 3);
        // The cases of 9 and 10 open stages lie on either side of this level. The first route
        // already runs and the third is still hidden in both.
        Assert.Equal(10, routes[1].Level);
        Assert.True(routes[0].Train!.ActiveSelf);
        Assert.Equal(shown, routes[1].Train!.ActiveSelf);
        Assert.False(routes[2].Train!.ActiveSelf);

        // A pass along the route turns the train round.
        var first = routes[0];
        // Half a second more than one pass: enough to include the turn, too short for a second
        // one.
        GameRig.Step((int)(60 * (first.PassSeconds + 0.5f)));
        Assert.Equal(1, first.Passes);
        Assert.Equal(180f, first.Train!.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void TappingAnOpenBuilding_StartsItsStageWithoutEnergy_AndALockedOneOnlyClicks()
    {
        Stages.SetElement(2, 3);
        Stages.SetElement(3, 0);
        var map = EnterMapFrom(2);
        SettleZoom();
        GameRig.Procedure.ChangeState(ProcedureState.Main);
        GameRig.Procedure.ChangeState(ProcedureState.Nation);
        SettleZoom();
        // Read after stage 2 was started, so only the tap on the map can change it.
        var energy = Energy;

        // The locked stage 4 is tapped first, because tapping the open stage 3 leaves the map.
        Tap(map.LevelNodes[3]);
        Assert.True(SoundManager.Manage.ClipIsPlayIng((int)SoundClip.Button));
        Assert.True(GameRig.Procedure.IsState(ProcedureState.Nation));

        Tap(map.LevelNodes[2]);

        Assert.True(GameRig.Procedure.IsState(ProcedureState.Battle));
        Assert.Equal(3, GameGlobal.STAGE);
        Assert.Equal(energy, Energy);
        Assert.False(Maps.IsShown);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Fact]
    public void SteadyMapFrames_WithEveryBuildingOpenAndFourTrainsRunning_AllocateNothing()
    {
        for (var s = 1; s <= 20; s++)
        {
            Stages.SetElement(s, 3);
        }
        EnterMapFrom(20);
        // Warm: the zoom-in, and every train once round its turn; measured up to the next turn.
        GameRig.Step(60 * 16);
        var trains = Maps.GetNationalMapByID(1)!.Display!.GetComponentsInChildren<NationalTrain>();
        Assert.All(trains, t => Assert.True(t.Train!.ActiveSelf));

        // The count covers this thread only. The train lookup and its checks stand before it,
        // because they allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        GameRig.Step(480);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still one pass each, so no train reached its second turn during the 480 measured frames.
        Assert.All(trains, t => Assert.Equal(1, t.Passes));
    }

    /// <summary>
    /// The tests compare materials by reference, which relies on the store returning the same
    /// object for the same path as the nodes got.
    /// </summary>
    private static Material ResourceStoreGlass() => Loopvale.Engine.Resources.ResourceStore.Load<Material>(LevelNode.GlassPath)!;

    private static void Tap(LevelNode node)
    {
        // One unit above the node's origin in its own space, so the tap lands on the building and
        // not at its foot.
        var at = GameRig.Screen(node.Transform.TransformPoint(new Vector3(0f, 1f, 0f)));
        TouchInput.Press(0, at);
        GameRig.Step();
        TouchInput.Release(0, at);
        GameRig.Step();
    }

    private static void Drag(Vector2 from, Vector2 to)
    {
        TouchInput.Press(0, from);
        GameRig.Step();
        for (var i = 1; i <= 10; i++)
        {
            // Each frame moves a tenth of the way, 20 pixels for a drag of 200. The last step
            // reaches the end point, so the release adds no movement.
            TouchInput.Move(0, Vector2.Lerp(from, to, i / 10f));
            GameRig.Step();
        }
        TouchInput.Release(0, to);
        GameRig.Step();
    }
}
