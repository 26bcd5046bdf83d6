/*
 * Checks that nation and city records read vectors, limits, city lists and stage ranges from text.
 * All tests run under a German culture, where the comma is the decimal sign, so a parser that
 * followed the current culture would give wrong numbers. The records differ in what they keep:
 * limits, cities and stage ranges are parsed once, the viewing angle at every read.
 */
using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Json;
using Loopvale.Game.Maps;

namespace Loopvale.Game.Tests.Puzzle.Records;

public sealed class WorldRecordTests : IDisposable
{
    private readonly CultureInfo m_Culture = CultureInfo.CurrentCulture;
    private readonly LogCapture m_Log = new();

    public WorldRecordTests()
    {
        Log.ConsoleEnabled = false;
        // A comma-decimal culture: the tables are written with "." whatever the device's language.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
    }

    public void Dispose()
    {
        // Put back so that later tests on the same thread do not inherit the comma.
        CultureInfo.CurrentCulture = m_Culture;
        m_Log.Dispose();
    }

    [Fact]
    public void Nation_ParsesItsTextsWithThePointAsDecimal()
    {
        // Read the German way, "10.5" would be 105, because the point groups thousands there. The
        // x in limix becomes 0 in its own place and is not logged, since the number of items is
        // right.
        var nation = JsonMapper.FromJson<NationEntity>(
            """{"id":2,"path":"NationalMap/USA","angleofview":"10.5,-20,0.25","limix":"-1.5,2,x,4.75","limiz":"0,1,2,3","citys":"4,5,6"}""");

        Assert.Equal("NationalMap/USA", nation.path);
        Assert.Equal(new Vector3(10.5f, -20f, 0.25f), nation.GetAngleOfView);
        Assert.Equal([-1.5f, 2f, 0f, 4.75f], nation.GetLimis_x);
        Assert.Equal([0f, 1f, 2f, 3f], nation.GetLimis_z);
        Assert.Equal([4, 5, 6], nation.GetCitys);
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void Nation_LimitArraysInTheRecordWinOverTheTexts()
    {
        // Unlike the caches of a level, the _limis_x array is taken from the JSON and beats its
        // text; limiz has no array, so its text is used.
        var nation = JsonMapper.FromJson<NationEntity>(
            """{"id":1,"limix":"1,1,1,1","limiz":"2,2,2,2","_limis_x":[5,6,7,8.5]}""");

        Assert.Equal([5f, 6f, 7f, 8.5f], nation.GetLimis_x);
        Assert.Equal([2f, 2f, 2f, 2f], nation.GetLimis_z);
    }

    [Fact]
    public void Nation_AngleIsReadAnew_WhileLimitsAndCitiesAreKept()
    {
        var nation = new NationEntity { angleofview = "1,2,3", limix = "1,2,3,4", citys = "1,2" };
        var limits = nation.GetLimis_x;
        var cities = nation.GetCitys;
        // The texts change after the first read, which separates the values kept from the one
        // parsed anew.
        nation.angleofview = "4,5,6";
        nation.limix = "9,9,9,9";
        nation.citys = "7";

        Assert.Equal(new Vector3(4, 5, 6), nation.GetAngleOfView);
        Assert.Same(limits, nation.GetLimis_x);
        Assert.Same(cities, nation.GetCitys);
        Assert.Equal([1, 2], nation.GetCitys);
    }

    [Fact]
    public void Nation_ShortTextsAreLogged_AndMissingNumbersReadAsZero()
    {
        var nation = new NationEntity { id = 3, angleofview = "15,30", limix = "1,2,3", citys = "" };

        // A short angle is padded with zeros, while a short limit text gives an array of just the
        // numbers it has. Each read logs one line, in reading order, and the empty city list logs
        // none.
        Assert.Equal(new Vector3(15, 30, 0), nation.GetAngleOfView);
        Assert.Equal([1f, 2f, 3f], nation.GetLimis_x);
        Assert.Empty(nation.GetCitys);
        Assert.Equal(
            ["nation 3: angleofview \"15,30\" has 2 of 3 numbers; the rest read as 0", "nation 3: limix \"1,2,3\" has 3 numbers, 4 expected"],
            m_Log.Errors);
    }

    /// <summary>
    /// A missing or unreadable stage number reads as 0, so "7" starts at 7 and ends at 0.
    /// </summary>
    [Theory]
    [InlineData("21,40", 21, 40)]
    [InlineData("a,40", 0, 40)]
    [InlineData("7", 7, 0)]
    [InlineData("", 0, 0)]
    public void City_LevelIsStartAndEndStage(string level, int start, int end)
    {
        var city = new CityEntity { level = level };

        Assert.Equal((start, end), (city.GetStartLevel, city.GetEndLevel));
    }

    [Fact]
    public void City_FieldsAndVectorsFromJson()
    {
        var city = JsonMapper.FromJson<CityEntity>(
            """{"id":3,"nation":2,"initpos":"1.5,-2,3","initeuler":"","camerapos":"4.25,5","level":"41,50"}""");

        Assert.Equal((3, 2, 41, 50), (city.id, city.nation, city.GetStartLevel, city.GetEndLevel));
        Assert.Equal(new Vector3(1.5f, -2f, 3f), city.GetPos);
        Assert.Equal(Vector3.Zero, city.GetLocalEuler);
        // The camera position takes two numbers, x and z, with y at 0, whereas initpos takes all
        // three.
        Assert.Equal(new Vector3(4.25f, 0f, 5f), city.GetCamerapos);
    }

    [Fact]
    public void City_LevelIsParsedOnce()
    {
        var city = new CityEntity { level = "1,20" };
        // Reading the start parses the end too, so the end is still 20 after the text changes.
        _ = city.GetStartLevel;
        city.level = "5,6";

        Assert.Equal(20, city.GetEndLevel);
    }
}
