/*
 * Tests the static rules for stage progress: which stage a city offers, what opens after a
 * finished stage, how stars are kept and how progress is counted. The constructor loads a small
 * map of two nations and four cities, and each test then writes saved stars through SetStages. The
 * rules read that saved data and the static NATION and CITY, so a test must set what it needs
 * before the call. Results are read back from the saves, the statics and the captured log.
 */
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Stage.GameGlobal;

using Global = Loopvale.Game.Stage.GameGlobal;

public sealed class GameGlobalTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixtures exist when the tables
    /// are loaded.
    /// </summary>
    private readonly PuzzleFixtures m_Game = new();

    public GameGlobalTests()
    {
        // Nation 1: cities 1 (stages 1-4) and 2 (5-8); nation 2: cities 3 (9-11) and 4 (12-13).
        PuzzleFixtures.LoadTable<CityEntity>("tmpl_city",
            """{"id":1,"nation":1,"level":"1,4"}""",
            """{"id":2,"nation":1,"level":"5,8"}""",
            """{"id":3,"nation":2,"level":"9,11"}""",
            """{"id":4,"nation":2,"level":"12,13"}""");
        PuzzleFixtures.LoadTable<NationEntity>("tmpl_nation",
            """{"id":1,"citys":"1,2"}""",
            """{"id":2,"citys":"3,4"}""");
    }

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Takes stage:stars pairs, so "5:3,6:1" saves 3 stars for stage 5 and 1 for stage 6. Empty
    /// text saves nothing, because empty entries are dropped before parsing.
    /// </summary>
    private static void SetStages(string entries)
    {
        foreach (var entry in entries.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            PuzzleFixtures.Stages.SetElement(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Writes the saves in the same form SetStages reads, in the order the store lists them, so
    /// expected texts depend on that order too.
    /// </summary>
    private static string StagesText() => string.Join(",", PuzzleFixtures.Stages.Value.Select(p => $"{p.Key}:{p.Value}"));

    // Saved stars in city 2 (stages 5-8) → the stage picked.
    [Theory]
    [InlineData("", 5)]
    [InlineData("5:3,6:1,7:0,8:2", 7)]
    [InlineData("5:3,6:2,7:3", 6)]
    [InlineData("5:2,6:1,7:1", 6)]
    [InlineData("5:0,6:0", 5)]
    [InlineData("5:3,7:0", 7)]
    [InlineData("1:0,5:3,9:0", 5)]
    public void StageByCity_FirstWithFewestStarsBelowThree(string stages, int expected)
    {
        // In "5:3,6:1,7:0,8:2" stage 7 has the fewest stars. In "5:2,6:1,7:1" stages 6 and 7 tie
        // and the earlier one wins. In "1:0,5:3,9:0" stages 1 and 9 lie outside 5-8 and are
        // ignored, which leaves 5.
        SetStages(stages);

        Assert.Equal(expected, Global.GetStageByCity(2));
    }

    [Fact]
    public void StageByCity_AllThreeStars_PicksAnUnlockedStageAtRandom()
    {
        // Stage 4 belongs to city 1 and stage 8 has no save, so only 5, 6 and 7 may be picked.
        SetStages("4:0,5:3,6:3,7:3");

        GameRandom.Reseed(5);
        var picks = Enumerable.Range(0, 60).Select(_ => Global.GetStageByCity(2)).ToArray();
        GameRandom.Reseed(5);
        var again = Enumerable.Range(0, 60).Select(_ => Global.GetStageByCity(2)).ToArray();

        Assert.Equal(picks, again);
        Assert.Equal([5, 6, 7], picks.Distinct().Order());
    }

    // Current nation/city, finished stage, unlocked cities and saved stars before →
    // saved stars, unlocked cities, current city and new-city flag after.
    public static TheoryData<int, int, int, int[], string, string, int[], int, bool> Unlocks => new()
    {
        // Mid-city: the next stage opens with 0 stars, or keeps what it has.
        { 1, 1, 2, [1], "1:3,2:1", "1:3,2:1,3:0", [1], 1, false },
        { 1, 1, 2, [1], "1:3,2:1,3:2", "1:3,2:1,3:2", [1], 1, false },
        // End of city 1: city 2 opens with its first stage.
        { 1, 1, 4, [1], "4:2", "4:2,5:0", [1, 2], 2, true },
        // End of city 1 when city 2 is already open: nothing changes.
        { 1, 1, 4, [1, 2], "4:2", "4:2", [1, 2], 1, false },
        // End of nation 1's last city: nothing opens.
        { 1, 2, 8, [1, 2], "8:3", "8:3", [1, 2], 2, false },
        // End of nation 2's first city.
        { 2, 3, 11, [1, 2, 3], "11:1", "11:1,12:0", [1, 2, 3, 4], 4, true },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void WantUnlockTheNextLevel_OpensTheNextStageOrCity(int nation, int city, int stage, int[] citys, string stages,
        string expectedStages, int[] expectedCitys, int expectedCity, bool expectedNew)
    {
        // Setting the statics directly leaves the saved City property at 0, which lets the later
        // check tell whether the call itself wrote it.
        Global.NATION = nation;
        Global.CITY = city;
        foreach (var c in citys)
        {
            PuzzleFixtures.Citys.AddElement(c);
        }
        SetStages(stages);

        Global.WantUnlockTheNextLevel(stage, city);

        // For stage 4 with only city 1 open, stage 4 ends the range "1,4", so city 2 is added, its
        // first stage is saved as 5:0 and CITY becomes 2. With city 2 already open, the saves and
        // CITY stay as they were.
        Assert.Equal(expectedStages, StagesText());
        Assert.Equal(expectedCitys, PuzzleFixtures.Citys.GetValue());
        Assert.Equal((expectedCity, expectedNew), (Global.CITY, Global.ISNEW_CITY));
        Assert.Equal(expectedNew ? expectedCity : 0, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.City).GetValue());
        // A city just opened becomes its nation's current one, where the country entrance plays on.
        Assert.Equal(expectedNew ? $"{nation}:{expectedCity}" : "", MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.CityInCountry).GetSource());
        Assert.Empty(m_Game.Log.Errors);
    }

    // Nation, current city, city and stage asked about, whether city 2 is unlocked → answer and new city.
    [Theory]
    [InlineData(1, 1, 1, 3, false, false, 1)]
    [InlineData(1, 1, 1, 4, false, true, 2)]
    [InlineData(1, 1, 1, 4, true, false, 2)]
    [InlineData(1, 2, 2, 8, false, false, 2)]
    public void IsNeedUnlcokTheCity_OnlyAtTheEndOfACityThatIsNotTheNationsLast(int nation, int current, int city, int stage,
        bool city2Open, bool expected, int expectedNewCity)
    {
        Global.NATION = nation;
        Global.CITY = current;
        if (city2Open)
        {
            PuzzleFixtures.Citys.AddElement(2);
        }

        Assert.Equal(expected, Global.IsNeedUnlcokTheCity(city, stage, out var newCity));
        // The out value counts even when the answer is false: with city 2 already open, stage 4
        // gives false and still names city 2. In mid-city, at stage 3, it names city 1.
        Assert.Equal(expectedNewCity, newCity);
    }

    [Theory]
    [InlineData("3:2", 0, "3:2")]
    [InlineData("", 0, "3:0")]
    [InlineData("3:1", 3, "3:3")]
    [InlineData("3:3", 2, "3:3")]
    public void SetStageStar_KeepsTheBest(string before, int stars, string after)
    {
        SetStages(before);

        Global.SetStageStar(3, stars);

        // A lower result leaves the save alone, so 3:3 stays after 2 stars. A stage without a save
        // gets one even for 0 stars.
        Assert.Equal(after, StagesText());
    }

    [Theory]
    [InlineData(1, 2, 0.5f)]
    [InlineData(2, 1, 0.25f)]
    [InlineData(3, 0, 0f)]
    public void CityProgress_CountsUnlockedStagesOfTheCityOnly(int city, int count, float share)
    {
        SetStages("1:3,2:0,5:1,14:0");

        // City 1 has stages 1 and 2 saved out of four, giving 2 and 0.5; a save with 0 stars
        // counts. City 2 has one of four, giving 0.25. Stage 14 is in no city's range.
        Assert.Equal(count, Global.GetCityProgress(city));
        Assert.Equal(share, Global.GetCityProgressValue(city));
    }

    [Theory]
    [InlineData(8, 1, true)]
    [InlineData(4, 1, false)]
    [InlineData(13, 2, true)]
    [InlineData(8, 2, false)]
    public void IsEndStageByNation_IsTheLastStageOfTheLastCity(int stage, int nation, bool expected)
    {
        // Nation 1 lists cities "1,2", so its end is stage 8, the end of city 2. Stage 4 only ends
        // city 1.
        Assert.Equal(expected, Global.IsEndStageByNation(stage, nation));
    }

    [Fact]
    public void UnknownRecords_AreLogged_AndChangeNothing()
    {
        Global.NATION = 1;
        SetStages("1:0");

        Assert.Equal(0, Global.GetStageByCity(9));
        Assert.False(Global.IsEndStageByNation(8, 7));
        Global.WantUnlockTheNextLevel(1, 9);

        Assert.Equal("1:0", StagesText());
        // One message per call above, in call order: the missing city, the missing nation, then
        // the city again.
        Assert.Equal(["没有找到 CityEntity 9 的数据", "没有找到 NationEntity 7 的数据", "没有找到 CityEntity 9 的数据"], m_Game.Log.Errors);
    }
}
