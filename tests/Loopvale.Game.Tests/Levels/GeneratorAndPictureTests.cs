using System.Numerics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Json;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Run;

namespace Loopvale.Game.Tests.Levels;

/// <summary>The level generator's seeding, the text view and the hint pictures.</summary>
public sealed class GeneratorAndPictureTests : ShippedSandboxTests
{
    private static string Text(GeneratedStage stage) => JsonMapper.ToJson(stage.Level) + JsonMapper.ToJson(stage.Solution);

    private static readonly SolveOptions s_QuickChecks = new() { ExhaustiveBudget = 20_000, BeamBudget = 20_000 };

    [Fact]
    public void TheSameSeed_GivesTheSameStages_AnotherSeedOtherBoards()
    {
        var recipes = StageRecipe.All.Where(r => r.Id is 5 or 13 or 16).ToList();
        List<string> Run(long seed)
        {
            var generator = new LevelGenerator(m_Sandbox, seed) { Checks = s_QuickChecks };
            return recipes.Select(r => Text(generator.Generate(r))).ToList();
        }

        var first = Run(7);
        var again = Run(7);
        var other = Run(8);

        Assert.Equal(first, again);
        Assert.All(first.Zip(other), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(21)]
    public void TheShippedStages_AreWhatTheGeneratorMakesWithTheDefaultSeed(int stage)
    {
        var made = new LevelGenerator(m_Sandbox).Generate(StageRecipe.All.Single(r => r.Id == stage));
        var shippedLevel = LevelTables.Read<LevelEntity>(LevelTables.LevelTable).Single(l => l.id == stage);
        var shippedSolution = LevelTables.Read<LevelSolutionEntity>(LevelTables.SolutionTable).Single(s => s.id == stage);

        Assert.Equal(JsonMapper.ToJson(shippedLevel) + JsonMapper.ToJson(shippedSolution), Text(made));
    }

    [Fact]
    public void TheTextView_DrawsEachCellsTrackHandlingPathAndHeight()
    {
        var level = new LevelEntity
        {
            id = 901,
            mapSize = 3,
            startId = "0",
            endId = "8",
            // start ▶ on 0, a rotatable curve on 1, a draggable straight on 4 one level up, a curved junction on 5,
            // a fixed junction of a group on 7, the end ▲ on 8 (pointing to the next row, off the board).
            nodeParams = "0:6:1:0:0,1:3:2:0:1,4:2:0:1:2,5:5:1:0:0,7:4:0:0:2|1:1:1:0,8:1:0:0:0",
        };
        var kinds = LevelTables.Read<NodeEntity>(LevelTables.NodeTable);

        var lines = BoardText.Render(new BoardPicture(level, kinds), "t").Split('\n');

        Assert.Equal(" 2  .   ├da ▲E1 ", lines[2].TrimEnd('\r'));
        Assert.Equal(" 1  .   │d ¹┣   ", lines[3].TrimEnd('\r'));
        Assert.Equal(" 0  ▶S1 ╮r  .   ", lines[4].TrimEnd('\r'));
    }

    [Fact]
    public void EveryStageHasAHintPicture_OfItsSolvedBoard_WithTheStationsInTheirPathColours()
    {
        StageHints.Register();
        var levels = LevelTables.Read<LevelEntity>(LevelTables.LevelTable);
        foreach (var level in levels)
        {
            var sprite = ResourceStore.Load<Sprite>(StageHints.HintPath(level.id));
            Assert.NotNull(sprite);
            // Turned to the hint's camera: wider than deep, as the board lies on screen.
            Assert.True(sprite.Width > HintPainter.PictureSize && sprite.Height < sprite.Width, $"{sprite.Width} x {sprite.Height}");
            Assert.Equal($"stage-{level.id}", sprite.Name);
            for (var path = 0; path < level.GetPathCount; path++)
            {
                // The start's square sits in the middle of its cell.
                var (r, g, b) = Pixel(sprite, level, level.Starts[path]);
                var color = HintPainter.PathColors[path];
                Assert.True(Near(r, color.R) && Near(g, color.G) && Near(b, color.B), $"stage {level.id} start {path + 1}: ({r}, {g}, {b})");
            }
        }
        // Stage 1 is solved by a straight dragged into the gap on 13: the picture shows path colour there.
        var first = ResourceStore.Load<Sprite>(StageHints.HintPath(1))!;
        var (pr, pg, pb) = Pixel(first, levels[0], 13);
        Assert.True(Near(pr, HintPainter.PathColors[0].R) && Near(pg, HintPainter.PathColors[0].G) && Near(pb, HintPainter.PathColors[0].B), $"({pr}, {pg}, {pb})");
        // The carried piece is framed in white; a piece the solution leaves alone (the start on 10) is not.
        var framed = Pixel(first, levels[0], 13, edge: true);
        Assert.True(Near(framed.R, 1f) && Near(framed.G, 1f) && Near(framed.B, 1f), $"{framed}");
        var plain = Pixel(first, levels[0], 10, edge: true);
        Assert.False(Near(plain.R, 1f) && Near(plain.G, 1f) && Near(plain.B, 1f), $"{plain}");
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void AStageWithoutAStoredSolution_HasNoPicture_AndSaysSo()
    {
        StageHints.Register([77]);

        Assert.Null(ResourceStore.Load<Sprite>(StageHints.HintPath(77)));
        Assert.Contains(m_Log.Errors, e => e.Contains("stage 77", StringComparison.Ordinal));
    }

    // The colour at the middle of a cell's plate (raised plates are drawn lifted by up to three steps), or just
    // outside the plate's left edge, in the picture turned to the stage's hint viewpoint.
    private static (float R, float G, float B) Pixel(Sprite sprite, LevelEntity level, int cell, bool edge = false)
    {
        var cellPx = (HintPainter.PictureSize - 16) / level.mapSize;
        var origin = (HintPainter.PictureSize - cellPx * level.mapSize) / 2;
        var height = LevelText.Parse(level.nodeParams).FirstOrDefault(p => p.id == cell)?.height ?? 0;
        var lift = Math.Min(height, 3) * Math.Max(2, cellPx / 9);
        var inset = Math.Max(2, cellPx / 12);
        var flat = new Vector2(
            origin + cell % level.mapSize * cellPx + (edge ? inset - 1 : cellPx / 2) - lift + 0.5f,
            origin + cell / level.mapSize * cellPx + cellPx / 2 + lift + 0.5f);
        var (_, euler) = CameraSystem.HintViewpoint(level.tipAngle);
        var at = HintPainter.TurnedPoint(flat, euler.Y, euler.X);
        var i = ((int)at.Y * sprite.Width + (int)at.X) * 4;
        return (sprite.Pixels[i] / 255f, sprite.Pixels[i + 1] / 255f, sprite.Pixels[i + 2] / 255f);
    }

    private static bool Near(float a, float b) => Math.Abs(a - b) < 0.08f;
}
