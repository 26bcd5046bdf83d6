/*
 * Drives stage 6 through the game rig and checks what the game reports for a mouse position: the
 * piece that gets the frame, the kind of pointer shown, and the reaction of a fixed piece to a
 * click. The constructor opens the stage and steps three frames, so nodes and buttons can be
 * looked up at once in the tests. Each test sets pointer or touch input, steps the loop so the
 * game sees it, and only then reads the static PointerExtras and PieceHover state.
 */
using System.Numerics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Sound;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Sound;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Puzzle;

/// <summary>The mouse over stage 6: the piece under it is framed and the pointer says what a click does.</summary>
public sealed class PieceHoverTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public PieceHoverTests()
    {
        GameRig.Game.ChallengeStageById(6);
        GameRig.Step(3);
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Input set here shows in PointerExtras.Kind only after the frame that follows, hence the
    /// step. Null means the mouse is nowhere, which must read as the plain pointer.
    /// </summary>
    private static void HoverAt(Vector2? at)
    {
        PointerExtras.SetHover(at);
        GameRig.Step();
    }

    /// <summary>
    /// The path is looked up below the battle form, so the form must already be open; a wrong path
    /// ends in an exception, not in a misleading point.
    /// </summary>
    private static Vector2 ButtonCentre(string path)
    {
        var battle = GameEntry.UI!.GetUIForm<BattleForm>(UIFormId.Battle)!;
        return battle.FormTransform!.Find(path)!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
    }

    [Theory]
    // A turnable piece, a draggable one, a fixed one and a start station.
    [InlineData(25, PointerKind.Turn)]
    [InlineData(29, PointerKind.Move)]
    [InlineData(2, PointerKind.Fixed)]
    [InlineData(1, PointerKind.Fixed)]
    public void APieceUnderTheMouse_IsFramed_AndThePointerSaysWhatAClickDoes(int cell, PointerKind kind)
    {
        var piece = GameRig.Node(cell);
        HoverAt(GameRig.ScreenOf(piece));

        Assert.Equal(kind, PointerExtras.Kind);
        Assert.Same(piece, PieceHover.Hovered);
        var frames = GameRig.Stage.Stagecontainer.GetComponentsInChildren<MeshFilter>()
            .Where(f => f.Mesh?.Name == "hover_frame" && f.SceneObject.ActiveInHierarchy).ToList();
        var frame = Assert.Single(frames);
        // World positions are compared: the frame must sit centred on the piece to a thousandth of
        // a unit, and no lower than the plate's top, where the plate would hide it.
        var offset = frame.Transform.Position - piece.DisObjCtrl.Position;
        Assert.True(MathF.Abs(offset.X) < 1e-3f && MathF.Abs(offset.Z) < 1e-3f && offset.Y > PuzzleMeshes.PlateTop - 1e-3f, offset.ToString());

        // Off the board and off the screen's buttons: nothing framed, the plain pointer.
        HoverAt(new Vector2(40f, 300f));
        Assert.Equal(PointerKind.None, PointerExtras.Kind);
        Assert.Null(PieceHover.Hovered);
        Assert.DoesNotContain(GameRig.Stage.Stagecontainer.GetComponentsInChildren<MeshFilter>(), f => f.Mesh?.Name == "hover_frame" && f.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void OverTheScreensButtons_ThePointerIsAButton_UnlessTheButtonIsDimmed()
    {
        HoverAt(ButtonCentre("ReturnBtn"));
        Assert.Equal(PointerKind.Button, PointerExtras.Kind);
        // Nothing to take back yet.
        HoverAt(ButtonCentre("UndoBtn"));
        Assert.Equal(PointerKind.None, PointerExtras.Kind);
        HoverAt(null);
        Assert.Equal(PointerKind.None, PointerExtras.Kind);
    }

    [Fact]
    public void WhileAPieceIsCarried_ThePointerIsMove()
    {
        var piece = GameRig.Node(29);
        var at = GameRig.ScreenOf(piece);
        TouchInput.Press(0, at);
        // Touch and hover are separate inputs, so both are put on the same point, here and again
        // after the move.
        PointerExtras.SetHover(at);
        GameRig.Step();
        var over = GameRig.ScreenOfTile(0);
        TouchInput.Move(0, over);
        HoverAt(over);
        Assert.Equal(PointerKind.Move, PointerExtras.Kind);
        TouchInput.Release(0, over);
        GameRig.Step(20);
    }

    [Fact]
    public void AClickOnAFixedPiece_ShakesIt_WithASoftKnock_ThenItRestsWhereItWas()
    {
        var sounds = new StageScreenRig.RecordingAudio();
        Audio.Backend = sounds;
        var piece = GameRig.Node(2);
        var rest = piece.DisObjCtrl.LocalPosition;
        var at = GameRig.ScreenOf(piece);

        TouchInput.Press(0, at);
        GameRig.Step();
        TouchInput.Release(0, at);
        GameRig.Step(5);

        Assert.Contains("clip_" + (int)SoundClip.Locked, sounds.Played);
        Assert.True(Vector3.Distance(rest, piece.DisObjCtrl.LocalPosition) > 0.005f, "the fixed piece does not move");
        // The rest position is compared exactly, without a tolerance, so the shake has to end by
        // restoring it, not merely by fading out near it.
        GameRig.Step(30);
        Assert.Equal(rest, piece.DisObjCtrl.LocalPosition);

        // A turnable piece turns instead, without the knock.
        sounds.Played.Clear();
        // The knock from the first click was cleared from the recording, so a hit below could come
        // only from this turn.
        GameRig.Turn(25);
        Assert.DoesNotContain("clip_" + (int)SoundClip.Locked, sounds.Played);
        Assert.Null(GameRig.Node(25).DisObjCtrl.Display.SceneObject.GetComponent<PieceShake>());
    }
}
