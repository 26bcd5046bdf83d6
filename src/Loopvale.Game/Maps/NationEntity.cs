using System.Numerics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Puzzle;
using VexFrame.DataTables;

namespace Loopvale.Game.Maps;

/// <summary>One nation of the nation table; its key is the nation id.</summary>
public class NationEntity : DataTableEntityBase
{
    private const int LimitCount = 4;

    /// <summary>Resource path of the nation's national-map template.</summary>
    public string path = "";

    /// <summary>"x,y,z": the globe's local Euler angles (degrees) at which this country faces the camera.</summary>
    public string angleofview = "";

    /// <summary>"a,b,c,d": the map camera's x limits at 30° and 60° of view (min, max, min, max).</summary>
    public string limix = "";

    /// <summary>The same four limits for the z axis.</summary>
    public string limiz = "";

    /// <summary>The nation's city ids in play order, comma-separated.</summary>
    public string citys = "";

    /// <summary>The x limits as numbers; when the record carries them they are used instead of <see cref="limix"/>.</summary>
    public float[]? _limis_x;

    /// <summary>The z limits as numbers; when the record carries them they are used instead of <see cref="limiz"/>.</summary>
    public float[]? _limis_z;

    private int[]? _citys;

    /// <summary>The angle of view, read from the text on every call.</summary>
    public Vector3 GetAngleOfView
    {
        get
        {
            var items = RecordText.FloatList(angleofview);
            if (items.Length < 3)
            {
                Log.Error($"nation {id}: angleofview \"{angleofview}\" has {items.Length} of 3 numbers; the rest read as 0");
            }
            return new Vector3(At(items, 0), At(items, 1), At(items, 2));
        }
    }

    /// <summary>The four x limits.</summary>
    public float[] GetLimis_x => _limis_x ??= ParseLimits(limix, "limix");

    /// <summary>The four z limits.</summary>
    public float[] GetLimis_z => _limis_z ??= ParseLimits(limiz, "limiz");

    /// <summary>The nation's city ids in play order; the last one ends the nation.</summary>
    public int[] GetCitys => _citys ??= string.IsNullOrEmpty(citys)
        ? []
        : citys.Split(',').Select(RecordText.ParseInt).ToArray();

    private float[] ParseLimits(string? text, string field)
    {
        var limits = RecordText.FloatList(text);
        if (limits.Length != LimitCount)
        {
            Log.Error($"nation {id}: {field} \"{text}\" has {limits.Length} numbers, {LimitCount} expected");
        }
        return limits;
    }

    private static float At(float[] items, int index) => index < items.Length ? items[index] : 0f;
}
