/*
 * Boots the whole game through GameRig and checks the guide overlays of stages 1, 2 and 21 from
 * first start to dismissal. A test calls Boot first, since Guide and State reach the game through
 * GameRig's statics, then starts a stage with ChallengeStageById and steps frames between touches.
 * Expected pieces and cells are read from the stored solutions instead of being written down, so
 * the overlays are held to the solution data. The last test swaps another stage's data into stage
 * 1 to prove that link.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Loopvale.Engine.Input;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Guide;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Guide;

/// <summary>The one-time overlays of stages 1, 2 and 21 in a booted game, driven by touches.</summary>
public sealed class NoviceGuideTests : IDisposable
{
    private GameRig? m_Rig;

    public void Dispose() => m_Rig?.Dispose();

    /// <summary>
    /// Keeps the rig in the field so that Dispose can tear it down even when an assertion fails
    /// midway.
    /// </summary>
    private GameRig Boot(string? contentRoot = null) => m_Rig = new GameRig(contentRoot);

    private static NoviceGuideSystem Guide => GameRig.Game.NoviceGuideSystem!;

    /// <summary>
    /// Fetches a state by key whether or not it is the current one, so an overlay's parts can still
    /// be checked after the guide has gone Idle. The cast throws if the key belongs to another
    /// state type.
    /// </summary>
    private static T State<T>(ENUM_Guide key) where T : IGuideProcedure => (T)Guide.CurrFsm!.GetState((byte)key)!;

    // Where a rectangle pinned by the guide points, in screen pixels (its pivot).
    private static Vector2 PinnedAt(RectTransform part) => part.ScreenPosition;

    [Fact]
    public void Stage1FirstStart_ShowsTheDragOverPieceAndCellOfTheStoredSolution_AndTheFirstTouchBothDismissesAndCarries()
    {
        Boot();
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step();

        Assert.True(Guide.IsState(ENUM_Guide.DragNode));
        var drag = State<GuideProcedure_DragNode>(ENUM_Guide.DragNode);
        // A stored move is text such as "drag 9 12", which splits into the verb, the cell the
        // piece leaves (9) and the cell it goes to (12).
        var move = StoredSolutions.Moves(1).First(m => m.StartsWith("drag ", StringComparison.Ordinal)).Split(' ');
        var (from, to) = (int.Parse(move[1], CultureInfo.InvariantCulture), int.Parse(move[2], CultureInfo.InvariantCulture));
        Assert.Equal((from, to), (drag.Move!.Value.From, drag.Move.Value.To));
        var piece = GameRig.Node(from);
        Assert.True(drag.HighlightNode!.ActiveInHierarchy);
        Assert.Equal(GameRig.Stage.Stagecontainer.Transform, drag.HighlightNode.Transform.Parent);
        Assert.True(Vector3.Distance(piece.DisObjCtrl.LocalPosition, drag.HighlightNode.Transform.LocalPosition) < 1e-4f);
        Assert.True(drag.DragContainer!.ActiveInHierarchy);
        // The hand starts on the piece and the ring sits on the cell, through the stage camera.
        Assert.True(Vector2.Distance(GameRig.ScreenOf(piece), PinnedAt(drag.Hand!)) < 2f, $"hand at {PinnedAt(drag.Hand!)}, piece at {GameRig.ScreenOf(piece)}");
        Assert.True(Vector2.Distance(GameRig.ScreenOfTile(to), PinnedAt(drag.Target!)) < 4f, $"ring at {PinnedAt(drag.Target!)}, cell at {GameRig.ScreenOfTile(to)}");
        // Later in its loop the hand has walked towards the cell.
        GameRig.Step(70);
        // The hand may start up to 2 pixels off the piece, so being more than 5 pixels nearer the
        // cell can only come from the hand having moved.
        Assert.True(Vector2.Distance(GameRig.ScreenOfTile(to), PinnedAt(drag.Hand!)) < Vector2.Distance(GameRig.ScreenOfTile(to), GameRig.ScreenOf(piece)) - 5f);

        // The finger comes down on the highlighted piece: the overlay goes and the piece is lifted in the same frame.
        TouchInput.Press(0, GameRig.ScreenOf(piece));
        // A single frame must do both jobs. If the guide swallowed the press, CurrNode would not
        // be the piece and the player would have to touch twice.
        GameRig.Step();
        Assert.True(Guide.IsState(ENUM_Guide.Idle));
        Assert.False(drag.HighlightNode.ActiveSelf);
        Assert.False(drag.DragContainer.ActiveSelf);
        Assert.Same(piece, GameRig.Game.NodeController!.CurrNode);
        Assert.False(GameRig.Game.NodeController.IsIdle);
        var over = GameRig.ScreenOfTile(to);
        // Move and release get separate frames, so the board sees the piece over the cell before
        // it is let go. The drop solves the stage, which takes it to Run.
        TouchInput.Move(0, over);
        GameRig.Step();
        TouchInput.Release(0, over);
        GameRig.Step(20);
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Run));
        Assert.True(Guide.IsState(ENUM_Guide.Idle));
        Assert.Empty(m_Rig!.UnexpectedErrors);
    }

    [Fact]
    public void Stage1Replay_ShowsNothing_EvenWhenTheFirstOverlayWasNeverDismissed()
    {
        Boot();
        GameRig.Game.ChallengeStageById(1);
        Assert.True(Guide.IsState(ENUM_Guide.DragNode));

        // The first call already counts as the first start, so this one is a replay although no
        // touch ever dismissed the overlay. It must also hide what the first start left on screen.
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step();

        Assert.True(Guide.IsState(ENUM_Guide.Idle));
        var drag = State<GuideProcedure_DragNode>(ENUM_Guide.DragNode);
        Assert.False(drag.HighlightNode!.ActiveSelf);
        Assert.False(drag.DragContainer!.ActiveSelf);
    }

    [Fact]
    public void Revive_LeavesTheGuideAlone_AnOverlayStillUpStaysUp()
    {
        Boot();
        GameRig.Game.ChallengeStageById(1);
        // No touch is made, so the stage reaches Settle by itself with the overlay still up.
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 125f, 0.5f));
        Assert.True(Guide.IsState(ENUM_Guide.DragNode));

        GameRig.Game.Revive();
        GameRig.Step();

        // Revive returns the stage to Riddle without a new start, which is why the guide keeps its
        // state here while a replay clears it.
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        Assert.True(Guide.IsState(ENUM_Guide.DragNode));
        Assert.True(State<GuideProcedure_DragNode>(ENUM_Guide.DragNode).DragContainer!.ActiveInHierarchy);
    }

    [Fact]
    public void Stage2FirstStart_PointsAtThePieceTheSolutionTurns_AndTheDismissingTapTurnsIt()
    {
        Boot();
        GameRig.Game.ChallengeStageById(2);
        GameRig.Step();

        Assert.True(Guide.IsState(ENUM_Guide.RotateWorld));
        var rotate = State<GuideProcedure_RotateWorld>(ENUM_Guide.RotateWorld);
        // Takes the cell from the first "turn" move, whose second word is the cell number; the
        // guide reports the same cell as From.
        var cell = int.Parse(StoredSolutions.Moves(2).First(m => m.StartsWith("turn ", StringComparison.Ordinal)).Split(' ')[1], CultureInfo.InvariantCulture);
        Assert.Equal(cell, rotate.Move!.Value.From);
        var piece = GameRig.Node(cell);
        Assert.True(rotate.RotateContainer!.ActiveInHierarchy);
        Assert.True(Vector2.Distance(GameRig.ScreenOf(piece), PinnedAt(rotate.Hand!)) < 2f);

        // Read before the tap. If the tap only dismissed the overlay, the orientation would stay
        // the same and the last check would fail.
        var before = piece.ConnectionOir;
        GameRig.Turn(cell);

        Assert.True(Guide.IsState(ENUM_Guide.Idle));
        Assert.False(rotate.RotateContainer.ActiveSelf);
        Assert.NotEqual(before, piece.ConnectionOir);
    }

    [Fact]
    public void Stage21Card_IgnoresTouchesWhileSlidingIn_SlidesOutOnTheNextTouch_AndOnlyThenIsIdle()
    {
        Boot();
        GameRig.Game.ChallengeStageById(21);
        Assert.True(Guide.IsState(ENUM_Guide.NewNode));
        var card = State<GuideProcedure_NewNode>(ENUM_Guide.NewNode);
        Assert.True(card.NewContainer!.ActiveInHierarchy);
        // Checked before any frame has run, so this is the exact position the slide-in starts
        // from.
        Assert.Equal(new Vector2(1200f, 200f), card.Content!.AnchoredPosition);
        Assert.True(card.IsMoving);

        // A tap during the slide-in is ignored.
        GameRig.Step(5);
        Tap(new Vector2(40f, 40f));
        Assert.True(card.IsMoving);
        Assert.True(Guide.IsState(ENUM_Guide.NewNode));
        Assert.True(GameRig.StepUntil(() => !card.IsMoving, 1f));
        Assert.Equal(card.RestPos, card.Content.AnchoredPosition);

        Tap(new Vector2(40f, 40f));
        // The tap only begins the slide-out. The guide stays in NewNode until the card reaches
        // EndPos, and the card leaves towards smaller X.
        Assert.True(card.IsMoving);
        Assert.True(Guide.IsState(ENUM_Guide.NewNode));
        Assert.True(card.Content.AnchoredPosition.X < card.RestPos.X);
        Assert.True(GameRig.StepUntil(() => Guide.IsState(ENUM_Guide.Idle), 1f));
        Assert.Equal(card.EndPos, card.Content.AnchoredPosition);
        Assert.False(card.NewContainer.ActiveSelf);
        Assert.False(card.IsMoving);
    }

    [Fact]
    public void AStageStartedWhileTheCardSlides_EndsItThere_AndTheOldSlideNeverChangesTheNewStagesGuide()
    {
        Boot();
        GameRig.Game.ChallengeStageById(21);
        GameRig.StepUntil(() => !State<GuideProcedure_NewNode>(ENUM_Guide.NewNode).IsMoving, 1f);
        Tap(new Vector2(40f, 40f));

        GameRig.Game.ChallengeStageById(1);
        Assert.True(Guide.IsState(ENUM_Guide.DragNode));
        // Gives the old slide time to run out. Were it still alive, its end would set the guide to
        // Idle, as in the test above, and take down stage 1's overlay.
        GameRig.Step(60);

        Assert.True(Guide.IsState(ENUM_Guide.DragNode));
        Assert.False(State<GuideProcedure_NewNode>(ENUM_Guide.NewNode).NewContainer!.ActiveSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(22)]
    public void FirstStartOfAnUnguidedStage_ShowsNothing(int stage)
    {
        Boot();
        GameRig.Game.ChallengeStageById(stage);
        GameRig.Step();

        Assert.True(Guide.IsState(ENUM_Guide.Idle));
        Assert.True(Guide.CurrFsm!.CurrState is GuideProcedure_Idle);
    }

    [Fact]
    public void TheOverlaysTakeNoTouch_SoTheBoardAndButtonsUnderThemStillGetIt()
    {
        Boot();
        // Looks at the overlay assets themselves, including inactive children. One graphic with
        // RaycastTarget on would catch touches meant for the board or a button beneath it.
        foreach (var path in (string[])[GuideAssets.DragContainerPath, GuideAssets.RotateContainerPath, GuideAssets.NewContainerPath])
        {
            var overlay = ResourceStore.Load<Loopvale.Engine.Core.SceneObject>(path)!;
            Assert.All(overlay.GetComponentsInChildren<Graphic>(includeInactive: true), g => Assert.False(g.RaycastTarget, $"{path}: {g.SceneObject.Name}"));
        }
        Assert.NotNull(ResourceStore.Load<Loopvale.Engine.Core.SceneObject>(GuideAssets.NewContainerPath)!.Find(GuideAssets.ContentName));
    }

    [Fact]
    public void TheCardsPiece_IsTheKindThatFirstAppearsOnStage21()
    {
        Boot();
        var levels = VexFrame.Core.GameEntry.DataTable!.GetTable<LevelEntity>()!.tableList.OrderBy(l => l.id).ToList();
        // Entries in nodeParams start with cell:kind: and are separated by commas. In
        // "0:6:1:0:0,1:3:2:0:1", kind 3 matches at ",1:3:", while kind 1 does not match, although
        // "6:1:" occurs, because the pattern is anchored to the start of an entry. The levels are
        // sorted by id, so First gives the earliest stage.
        var firstStage = levels.First(l => Regex.IsMatch(l.nodeParams, $"(^|,)\\d+:{GuideAssets.NewPieceKind}:")).id;
        Assert.Equal(21, firstStage);
        Assert.Contains(21, Guide.NeedToBeGuidedStages);
    }

    [Fact]
    public void ARegeneratedStage1_IsShownThePieceItsOwnSolutionCarries()
    {
        using var content = new TempContent("loopvale-guide-content-");
        // Done before Boot, so the game loads the changed tables from the start.
        CopyContentWithStage1From(5, content.Folder);
        Boot(content.Folder);
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step();

        var drag = State<GuideProcedure_DragNode>(ENUM_Guide.DragNode);
        var move = StoredSolutions.Moves(1).First(m => m.StartsWith("drag ", StringComparison.Ordinal)).Split(' ');
        // Pins the move that came over from stage 5, so the test cannot pass on stage 1's usual
        // data if the swap had no effect.
        Assert.Equal("drag 9 12", string.Join(' ', move));
        var piece = GameRig.Node(9);
        Assert.True(Vector3.Distance(piece.DisObjCtrl.LocalPosition, drag.HighlightNode!.Transform.LocalPosition) < 1e-4f);
        Assert.True(Vector2.Distance(GameRig.ScreenOfTile(12), PinnedAt(drag.Target!)) < 4f);
    }

    // A finger down and up on a screen point, a frame apart.
    private static void Tap(Vector2 at)
    {
        TouchInput.Press(0, at);
        GameRig.Step();
        TouchInput.Release(0, at);
        GameRig.Step();
    }

    // The game's content with stage 1's level and stored solution replaced by those of another stage.
    private static void CopyContentWithStage1From(int stage, string folder)
    {
        var source = ResourceStore.ContentRoot;
        // Keeps the subfolders by way of relative paths. File.Copy throws on an existing target,
        // so the folder has to start empty.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Level and solution are swapped together, since a solution only fits the board it was
        // made for.
        foreach (var table in (string[])["tmpl_level", "level_solutions"])
        {
            var path = Path.Combine(folder, "Data", table + ".json");
            var lines = File.ReadAllLines(path).ToList();
            // Relies on one record per line with the id first. The comma after the number keeps
            // stage 5 from matching 50, and stage 1 from matching 10 to 19.
            var from = lines.FindIndex(l => l.StartsWith($"{{\"id\":{stage},", StringComparison.Ordinal));
            var into = lines.FindIndex(l => l.StartsWith("{\"id\":1,", StringComparison.Ordinal));
            Assert.True(from >= 0 && into >= 0, $"{table}: no line for stage {stage} or 1");
            var replaced = "{\"id\":1," + lines[from][$"{{\"id\":{stage},".Length..];
            // Keeps the JSON array valid. The last record has no trailing comma, so a line copied
            // from there gains one when it replaces a line that had it, and in the opposite case
            // the comma is removed.
            lines[into] = replaced.EndsWith(',') == lines[into].EndsWith(',') ? replaced : replaced.TrimEnd(',') + (lines[into].EndsWith(',') ? "," : "");
            File.WriteAllLines(path, lines);
        }
    }
}
