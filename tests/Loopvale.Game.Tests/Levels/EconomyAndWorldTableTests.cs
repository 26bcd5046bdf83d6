/*
 * Checks the economy and world records in two ways. The theories parse a single hand-written JSON
 * record and test the values its methods derive from it. The Shipped tests load whole tables
 * through ShippedContent and check rules that span rows and tables, such as skins unlocking on
 * stages that cities cover and the wheel's prize being a skin that exists. Log errors are captured
 * from construction on, so a shipped table that loads with a logged error also fails.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Json;
using Loopvale.Game.Maps;
using Loopvale.Game.Shop;

namespace Loopvale.Game.Tests.Levels;

/// <summary>The skin, wheel, nation and city records, and the rows the game ships for them.</summary>
public sealed class EconomyAndWorldTableTests : IDisposable
{
    private readonly LogCapture m_Log = new();

    public EconomyAndWorldTableTests() => Log.ConsoleEnabled = false;

    public void Dispose() => m_Log.Dispose();

    [Theory]
    [InlineData(1, "lv")]
    [InlineData(0, "shop")]
    [InlineData(2, "shop")]
    public void Shop_EventNamesFollowTheMode_NewSkinOfferForModeOne_ShopOtherwise(int mode, string owner)
    {
        // Each field gets a different value, so two swapped fields would show. Mode 1 must give
        // lvS, lvC and lvG; modes 0 and 2 give the shop names.
        var skin = JsonMapper.FromJson<ShopEntity>(
            """{"id":3,"getway":1,"conditionValue":4,"goldBonus":10,"resourceId":7,"conditionUnlock":9,"lvcarShow":"lvS","lvcarClick":"lvC","lvcarGet":"lvG","shopcarShow":"shopS","shopcarClick":"shopC","shopcarGet":"shopG"}""");

        Assert.Equal((3, 1, 4, 10, 7, 9), (skin.id, skin.getway, skin.conditionValue, skin.goldBonus, skin.resourceId, skin.conditionUnlock));
        Assert.Equal([owner + "S", owner + "C", owner + "G"], [skin.GetShowEvent(mode), skin.GetClickEvent(mode), skin.GetAcquireEvent(mode)]);
    }

    [Theory]
    [InlineData(4, 1, 6, 6)]  // a skin prize hands over the skin id
    [InlineData(1, 50, 0, 50)] // coins, stars and energy hand over the amount
    [InlineData(3, 2, 9, 2)]
    public void Wheel_PrizeParameterIsTheSkinForSkinPrizes_TheAmountOtherwise(int type, int number, int itemId, int expected)
    {
        // The first and last cases set both number and itemId, so the type alone decides which one
        // comes back: type 4 gives item 6, type 3 gives amount 2.
        var segment = JsonMapper.FromJson<TurntableEntity>($$"""{"id":2,"number":{{number}},"type":{{type}},"chance":5,"itemId":{{itemId}}}""");

        Assert.Equal(5, segment.chance);
        Assert.Equal(expected, segment.PrizeParameter);
    }

    [Fact]
    public void ShippedShop_SkinOneIsFree_TheOthersOpenWithStagesOfBothNations_ByCoinsAndByVideos()
    {
        var skins = ShippedContent.Table<ShopEntity>("tmpl_shop");
        // Expands each city's range with both ends included: stages 1 to 5 need a count of 5 - 1 +
        // 1.
        var stages = ShippedContent.Table<CityEntity>("tmpl_city").SelectMany(c => Enumerable.Range(c.GetStartLevel, c.GetEndLevel - c.GetStartLevel + 1)).ToHashSet();

        Assert.Empty(m_Log.Errors);
        Assert.True(skins.Count >= 6, $"{skins.Count} skins");
        // Ids run from 1 without gaps and in order, which lets the lines below treat skins[0] as
        // skin 1.
        Assert.Equal(Enumerable.Range(1, skins.Count), skins.Select(s => s.id));
        Assert.Equal((0, 0, 1), (skins[0].getway, skins[0].conditionValue, skins[0].conditionUnlock));
        var others = skins.Skip(1).ToList();
        Assert.All(others, s => Assert.Contains(s.conditionUnlock, stages));
        Assert.All(others, s => Assert.True(s.conditionValue > 0 && s.goldBonus > 0, $"skin {s.id}"));
        // Later skins open later and pay more.
        Assert.Equal(others.Select(s => s.conditionUnlock).Order(), others.Select(s => s.conditionUnlock));
        // Comparing a list with its own sorted copy allows equal neighbours but no drop.
        Assert.Equal(others.Select(s => s.goldBonus).Order(), others.Select(s => s.goldBonus));
        // Stage 20 is the last of the first nation: four cities of five stages.
        Assert.Contains(others, s => s.conditionUnlock <= 20);
        Assert.Contains(others, s => s.conditionUnlock > 20);
        Assert.Contains(others, s => s.getway == 0);
        Assert.Contains(others, s => s.getway != 0);
        var names = skins.SelectMany(s => new[] { s.lvcarShow, s.lvcarClick, s.lvcarGet, s.shopcarShow, s.shopcarClick, s.shopcarGet }).ToList();
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void ShippedWheel_SixWeightedSegments_CoinsStarsEnergyAndOneSkinThatExists()
    {
        var segments = ShippedContent.Table<TurntableEntity>("tmpl_turntable");
        var skins = ShippedContent.Table<ShopEntity>("tmpl_shop").Select(s => s.id).ToHashSet();

        Assert.Empty(m_Log.Errors);
        Assert.Equal([1, 2, 3, 4, 5, 6], segments.Select(s => s.id));
        Assert.All(segments, s => Assert.True(s.chance > 0, $"segment {s.id}"));
        Assert.Equal([1, 2, 3, 4], segments.Select(s => s.type).Distinct().Order());
        // Fails on none as well as on two or more, and returns the one match for the checks below.
        var skin = Assert.Single(segments, s => s.type == TurntableEntity.SkinType);
        Assert.Contains(skin.itemId, skins);
        // Skin 1 is free from the start, so it would be worthless as a prize.
        Assert.NotEqual(1, skin.itemId);
        Assert.All(segments.Where(s => s.type != TurntableEntity.SkinType), s => Assert.True(s.number > 0, $"segment {s.id}"));
    }

    [Fact]
    public void ShippedWorld_TwoNationsOfFourCities_FiveConsecutiveStagesEach_CoveringStagesOneToForty()
    {
        var nations = ShippedContent.Table<NationEntity>("tmpl_nation");
        var cities = ShippedContent.Table<CityEntity>("tmpl_city");

        Assert.Equal([(int)ENUM_Nation.Japan, (int)ENUM_Nation.USA], nations.Select(n => n.id));
        Assert.Equal(Enumerable.Range(1, 8), cities.Select(c => c.id));
        // Walks the expected first stage of each city. City 1 covers 1 to 5 in nation 0 / 20 + 1 =
        // 1; city 5 starts at 21, giving nation 20 / 20 + 1 = 2. Eight cities end the walk at 41.
        var next = 1;
        foreach (var city in cities)
        {
            Assert.Equal((next, next + 4), (city.GetStartLevel, city.GetEndLevel));
            Assert.Equal((next - 1) / 20 + 1, city.nation);
            next += 5;
        }
        Assert.Equal(41, next);
        foreach (var nation in nations)
        {
            Assert.Equal("NationalMap/Nation_" + nation.id, nation.path);
            Assert.Equal(cities.Where(c => c.nation == nation.id).Select(c => c.id), nation.GetCitys);
            // The value is discarded; reading it runs the getter, so an exception fails the test
            // here and a logged error fails the check at the end.
            _ = nation.GetAngleOfView;
            var x = nation.GetLimis_x;
            var z = nation.GetLimis_z;
            // Every city's camera spot lies inside the map camera's closest-zoom limits.
            foreach (var city in cities.Where(c => c.nation == nation.id))
            {
                var spot = city.GetCamerapos;
                Assert.InRange(spot.X, x[0], x[1]);
                Assert.InRange(spot.Z, z[0], z[1]);
            }
        }
        Assert.Empty(m_Log.Errors);
    }
}
