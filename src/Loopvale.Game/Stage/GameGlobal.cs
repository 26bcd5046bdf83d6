using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using VexFrame.Core;
using VexFrame.DataTables;

namespace Loopvale.Game.Stage;

/// <summary>
/// The current nation, city and stage, and the unlock arithmetic over the saved progress. The selection
/// is not saved; it is rebuilt as stages are chosen.
/// </summary>
/// <remarks>
/// Relies on the table content: a city's stages are the consecutive ids from its start to its end level,
/// a nation lists its cities in play order, and the city after city c is c + 1, starting right after c's end level.
/// </remarks>
public static class GameGlobal
{
    private const int MaxStars = 3;

    /// <summary>Nation of the current stage.</summary>
    public static int NATION { get; set; }

    /// <summary>City of the current stage, or the city just unlocked.</summary>
    public static int CITY { get; set; }

    /// <summary>Id of the current stage.</summary>
    public static int STAGE { get; set; }

    /// <summary>The last win or skip unlocked a city the player has not visited yet.</summary>
    public static bool ISNEW_CITY { get; set; }

    private static PropertDictionary Stages => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);

    /// <summary>
    /// The stage to play in <paramref name="city"/>: the first unlocked stage without stars, else the first
    /// with one, else the first with two; when all have three, a random unlocked one. 0 for an unknown city.
    /// </summary>
    public static int GetStageByCity(int city)
    {
        if (Record<CityEntity>(city) is not { } record)
        {
            return 0;
        }
        var stages = Stages;
        var unlocked = new List<(int Stage, int Stars)>();
        for (var stage = record.GetStartLevel; stage <= record.GetEndLevel; stage++)
        {
            if (stages.TryGetValue(stage, out var stars))
            {
                unlocked.Add((stage, stars));
            }
        }
        if (unlocked.Count == 0)
        {
            return record.GetStartLevel;
        }
        for (var stars = 0; stars < MaxStars; stars++)
        {
            var index = unlocked.FindIndex(u => u.Stars == stars);
            if (index >= 0)
            {
                return unlocked[index].Stage;
            }
        }
        return unlocked[GameRandom.Next(unlocked.Count)].Stage;
    }

    /// <summary>The number of unlocked stages of <paramref name="city"/>.</summary>
    public static int GetCityProgress(int city)
    {
        if (Record<CityEntity>(city) is not { } record)
        {
            return 0;
        }
        var stages = Stages;
        var count = 0;
        for (var stage = record.GetStartLevel; stage <= record.GetEndLevel; stage++)
        {
            if (stages.ContainsKey(stage))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>The share (0 … 1) of the stages of <paramref name="city"/> that are unlocked.</summary>
    public static float GetCityProgressValue(int city)
    {
        if (Record<CityEntity>(city) is not { } record)
        {
            return 0f;
        }
        var stageCount = record.GetEndLevel - record.GetStartLevel + 1;
        if (stageCount <= 0)
        {
            Log.Error($"city {city} has no stages: level \"{record.level}\"");
            return 0f;
        }
        return (float)GetCityProgress(city) / stageCount;
    }

    /// <summary>
    /// Whether finishing <paramref name="stageId"/> of <paramref name="cityId"/> opens a city not unlocked yet:
    /// the stage ends the city, the city is not the last of nation <see cref="NATION"/>, and city
    /// <see cref="CITY"/> + 1 is not in the unlocked cities. <paramref name="newCity"/> is that city, or
    /// <see cref="CITY"/> when the stage does not end the city or the city ends the nation.
    /// </summary>
    public static bool IsNeedUnlcokTheCity(int cityId, int stageId, out int newCity)
    {
        newCity = CITY;
        if (Record<CityEntity>(cityId) is not { } city || stageId != city.GetEndLevel)
        {
            return false;
        }
        if (Record<NationEntity>(NATION) is not { } nation || IsLastCity(nation, cityId))
        {
            return false;
        }
        newCity = CITY + 1;
        return !MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Citys).Contains(newCity);
    }

    /// <summary>
    /// After a win or skip of <paramref name="curStage"/>: unlocks the next stage of the city, or at the
    /// city's end the first stage of the next city when that city is still locked.
    /// </summary>
    public static void WantUnlockTheNextLevel(int curStage, int curCITY)
    {
        if (Record<CityEntity>(curCITY) is not { } city)
        {
            return;
        }
        if (curStage != city.GetEndLevel)
        {
            SetStageStar(curStage + 1, 0);
        }
        else if (IsNeedUnlcokTheCity(curCITY, curStage, out var newCity))
        {
            OnUnlockNewCity(newCity, curStage + 1);
        }
    }

    /// <summary>Unlocks <paramref name="newCity"/> with its first stage <paramref name="stage"/> and makes it the current city, also of its nation.</summary>
    public static void OnUnlockNewCity(int newCity, int stage)
    {
        ISNEW_CITY = true;
        CITY = newCity;
        MementoManager.Instance.Property<PropertInt>(MemoPropertyType.City).SetValue(newCity);
        MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Citys).AddElement(newCity);
        // The nation's current city too: the country entrance's Go plays on in the city just opened.
        MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.CityInCountry).SetElement(NATION, newCity);
        SetStageStar(stage, 0);
    }

    /// <summary>Keeps the best star count of <paramref name="stage"/>; with 0 this unlocks a stage without lowering it.</summary>
    public static void SetStageStar(int stage, int newStar)
    {
        var stages = Stages;
        if (!stages.TryGetValue(stage, out var stars) || stars < newStar)
        {
            stages.SetElement(stage, newStar);
        }
    }

    /// <summary>Whether <paramref name="stageId"/> is the last stage of nation <paramref name="nationId"/>.</summary>
    public static bool IsEndStageByNation(int stageId, int nationId)
    {
        if (Record<NationEntity>(nationId) is not { } nation)
        {
            return false;
        }
        var cities = nation.GetCitys;
        if (cities.Length == 0)
        {
            Log.Error($"nation {nationId} lists no cities");
            return false;
        }
        return Record<CityEntity>(cities[^1]) is { } last && stageId == last.GetEndLevel;
    }

    /// <summary>Test hook: a cold start, as <see cref="ClearSelection"/>.</summary>
    internal static void ResetForTests() => ClearSelection();

    /// <summary>Clears the selected nation, city and stage and the new-city mark: a cold start.</summary>
    internal static void ClearSelection()
    {
        NATION = 0;
        CITY = 0;
        STAGE = 0;
        ISNEW_CITY = false;
    }

    // A nation without cities cannot say which city follows, so it is treated as ending here.
    private static bool IsLastCity(NationEntity nation, int cityId)
    {
        var cities = nation.GetCitys;
        return cities.Length == 0 || cities[^1] == cityId;
    }

    private static T? Record<T>(int id)
        where T : DataTableEntityBase
    {
        var table = GameEntry.DataTable?.GetTable<T>();
        if (table is null)
        {
            Log.Error($"the {typeof(T).Name} table is not loaded; record {id} is unknown");
            return null;
        }
        return table.getData(id);
    }
}
