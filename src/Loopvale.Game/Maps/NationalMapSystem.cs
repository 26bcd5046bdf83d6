using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Stage;
using VexFrame.Core;

namespace Loopvale.Game.Maps;

/// <summary>
/// The national map's game system. For now it answers which city and nation a stage belongs to, which every
/// stage start needs; the map scene, its camera and the stage buildings join it later.
/// </summary>
public sealed class NationalMapSystem : IGameSystem
{
    /// <summary>Makes the system for the game root.</summary>
    public NationalMapSystem(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>
    /// The first city, by id from 1 to the number of city records, whose stage range holds
    /// <paramref name="stageID"/>; 0 with an error line when none does (or the city table is not loaded).
    /// </summary>
    public int FindCityIDByStageID(int stageID)
    {
        var cities = GameEntry.DataTable?.GetTable<CityEntity>();
        if (cities is not null)
        {
            // By id rather than file order: cities are numbered without gaps and searched in that order.
            for (var id = 1; id <= cities.tableList.Count; id++)
            {
                if (cities.table.TryGetValue(id, out var city) && city.GetStartLevel <= stageID && stageID <= city.GetEndLevel)
                {
                    return id;
                }
            }
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "未找到包含关卡编号: {0}  所属的城市", stageID));
        return 0;
    }

    /// <summary>The nation of the city that holds <paramref name="stageID"/>; 0 when no city holds it.</summary>
    public int FindNationIDByStageID(int stageID)
    {
        var cityId = FindCityIDByStageID(stageID);
        if (cityId == 0)
        {
            return 0;
        }
        return GameEntry.DataTable!.GetTable<CityEntity>()!.table[cityId].nation;
    }
}
