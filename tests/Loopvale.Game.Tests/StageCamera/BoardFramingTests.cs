/*
 * Starts real stages in a game rig and measures on screen whether the board fits the room the
 * battle screen leaves free. BoardOnScreen projects the board's box through the scene camera, and
 * RectOf gives the screen rectangle of a form's child to compare with it. The other tests check
 * that orbit and zoom can be undone by a reset and that a new window size frames the board again.
 * The rig must be stepped after each change before anything is measured.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Run;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Tests.StageCamera;

/// <summary>The stage camera frames every board between the counter bar, the side buttons and the banner.</summary>
public sealed class BoardFramingTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    // A shipped stage of each board size: 5, 6, 7 and 8 cells a side.
    public static TheoryData<int, int, int> Windows()
    {
        // Four stages in three window shapes, 4:3, 16:9 and 21:9, give twelve cases.
        var data = new TheoryData<int, int, int>();
        foreach (var stage in new[] { 1, 7, 15, 29 })
        {
            data.Add(stage, 960, 720);
            data.Add(stage, 1280, 720);
            data.Add(stage, 1680, 720);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryBoard_FillsTheFreeArea_ClearOfTheScreensElements(int stage, int width, int height)
    {
        // The size is set before the stage starts, so this test covers the first framing; the
        // resize test covers a later change.
        Screen.SetSize(width, height);
        GameRig.Game.ChallengeStageById(stage);
        GameRig.Step(3);
        Assert.Equal(stage, GameGlobal.STAGE);

        var battle = GameEntry.UI!.GetUIForm<BattleForm>(UIFormId.Battle)!;
        var banner = UIInput.FindByPath(AdOverlayCanvas.BannerPath)!;
        Assert.True(banner.ActiveInHierarchy, "the banner strip is shown during a stage");
        var bannerRect = banner.GetComponent<RectTransform>()!.GetScreenRect();
        var topBar = RectOf(battle, "TopBar");
        var column = RectOf(battle, "RightContainer");

        var board = BoardOnScreen(GameRig.Stage.LevelEntity!.mapSize);
        Assert.True(board.XMin >= 0f && board.XMax <= width, $"stage {stage}: the board {board} runs off a {width} wide window");
        // Screen Y grows upwards here: the banner's top edge is the lower bound and the top bar's
        // bottom edge the upper one.
        Assert.True(board.YMin >= bannerRect.YMax, $"stage {stage}: the board {board} reaches under the banner {bannerRect}");
        Assert.True(board.YMax <= topBar.YMin, $"stage {stage}: the board {board} reaches under the top bar {topBar}");
        Assert.True(board.XMax <= column.XMin, $"stage {stage}: the board {board} reaches under the side buttons {column}");

        var freeHeight = topBar.YMin - bannerRect.YMax;
        // Compares the aspect in whole numbers: 1280 * 9 and 720 * 16 are both 11520. Only this
        // shape must fill 70% of the free height; the other two need only stay clear of the
        // screen's elements.
        if (width * 9 == height * 16)
        {
            Assert.True(board.Height >= 0.7f * freeHeight, $"stage {stage}: the board is {board.Height:F0} px high of {freeHeight:F0}");
        }
    }

    [Fact]
    public void ZoomAndOrbit_StartFromTheFramedView_AndTheResetReturnsToIt()
    {
        GameRig.Game.ChallengeStageById(6);
        GameRig.Step(3);
        var eye = GameRig.Game.CameraSystem!.Camera!.Transform;
        // Position and rotation are value types, so the tuple keeps the framed view while the
        // camera moves on.
        var framed = (eye.Position, eye.Rotation);
        var orbit = GameRig.Game.CameraSystem.Orbit!;
        Assert.InRange(orbit.Distance, orbit.MinDistance, orbit.MaxDistance);

        orbit.OrbitBy(40f, 10f);
        orbit.ZoomBy(1.3f);
        // The camera must really have left the framed view, or the check after the reset would
        // pass without a reset.
        Assert.True(Vector3.Distance(framed.Position, eye.Position) > 1f);

        GameEntry.Event!.Dispatch(CommonEventId.STAGE_NODERESET);
        GameRig.Step();
        Assert.True(Vector3.Distance(framed.Position, eye.Position) < 1e-3f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(framed.Rotation, eye.Rotation)) > 0.9999f);
    }

    [Fact]
    public void AResizedWindow_FramesTheBoardAgain()
    {
        GameRig.Game.ChallengeStageById(29);
        GameRig.Step(3);
        Screen.SetSize(1680, 720);
        GameRig.Step(2);
        // Stage 29 is the one with 8 cells a side, so the size passed here must change along with
        // the stage.
        var board = BoardOnScreen(8);
        var column = RectOf(GameEntry.UI!.GetUIForm<BattleForm>(UIFormId.Battle)!, "RightContainer");
        Assert.True(board.XMax <= column.XMin);
        // Centred in the wider free area: well right of where the 16:9 picture had it.
        Assert.True(board.Center.X > 700f, $"{board}");
    }

    // The plinth's box and the height of a stacked piece, through the scene's camera.
    private static Rect BoardOnScreen(int mapSize)
    {
        // The board is taken as centred on the origin: 8 cells reach 4 units to each side, plus
        // the plinth's margin.
        var half = mapSize * 0.5f + StageAssets.PlinthMargin;
        // Two heights, two X and two Z values give the eight corners of the box, which are enough
        // to bound its picture.
        var points = new List<Vector3>();
        foreach (var y in new[] { StageAssets.PlinthBottom, 0.5f })
        {
            foreach (var x in new[] { -half, half })
            {
                foreach (var z in new[] { -half, half })
                {
                    points.Add(new Vector3(x, y, z));
                }
            }
        }
        return BoardFraming.ScreenBounds(GameRig.Game.CameraSystem!.Camera!, points);
    }

    /// <summary>
    /// The name must match a child of the form. A missing child or RectTransform ends the test with
    /// a null reference, not a failed assert.
    /// </summary>
    private static Rect RectOf(BattleForm battle, string child) =>
        battle.FormTransform!.Find(child)!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
}
