/*
 * Checks how a stage number is turned into a city and then into that city's nation, using a small
 * city table written here. The table is loaded before the map system is built, and the fixture's
 * log shows whether a lookup reported an error.
 */
using Loopvale.Engine.Core;
using Loopvale.Game.Maps;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.StageFlow;

/// <summary>Which city and nation a stage belongs to, as a stage start asks the national map.</summary>
public sealed class StageLookupTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture is ready when the table
    /// is loaded.
    /// </summary>
    private readonly PuzzleFixtures m_Game = new();
    private readonly NationalMapSystem m_Map;

    public StageLookupTests()
    {
        // Listed out of id order on purpose: the lookup goes by id.
        PuzzleFixtures.LoadTable<CityEntity>("tmpl_city",
            "{\"id\":3,\"nation\":2,\"level\":\"11,15\"}",
            "{\"id\":1,\"nation\":1,\"level\":\"1,5\"}",
            "{\"id\":2,\"nation\":1,\"level\":\"6,10\"}");
        m_Map = new NationalMapSystem(new SceneObject("GameRoot").AddComponent<LoopvaleGame>());
    }

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Both ends of a range count: stage 5 closes "1,5" and gives city 1, while stage 6 opens
    /// "6,10" and gives city 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(5, 1, 1)]
    [InlineData(6, 2, 1)]
    [InlineData(11, 3, 2)]
    [InlineData(15, 3, 2)]
    public void AStage_BelongsToTheCityWhoseRangeHoldsIt_AndToThatCitysNation(int stage, int city, int nation)
    {
        Assert.Equal(city, m_Map.FindCityIDByStageID(stage));
        Assert.Equal(nation, m_Map.FindNationIDByStageID(stage));
        Assert.Empty(m_Game.Log.Errors);
    }

    /// <summary>
    /// 0 and 16 lie just outside the covered stages 1 to 15.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-3)]
    public void AStageInNoCity_GivesZero_WithTheErrorLine(int stage)
    {
        Assert.Equal(0, m_Map.FindCityIDByStageID(stage));
        Assert.Equal([$"未找到包含关卡编号: {stage}  所属的城市"], m_Game.Log.Errors);
        // Cleared so that the nation lookup's own single error can be counted.
        m_Game.Log.Clear();
        Assert.Equal(0, m_Map.FindNationIDByStageID(stage));
        Assert.Single(m_Game.Log.Errors);
    }
}
