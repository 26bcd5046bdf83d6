using System.Numerics;
using Loopvale.Game.Puzzle;
using VexFrame.DataTables;

namespace Loopvale.Game.Maps;

/// <summary>One city of the city table; its key is the city id (cities are numbered 1, 2, … without gaps).</summary>
public class CityEntity : DataTableEntityBase
{
    /// <summary>Id of the nation the city belongs to.</summary>
    public int nation;

    /// <summary>"x,y,z" position.</summary>
    public string initpos = "";

    /// <summary>"x,y,z" Euler angles.</summary>
    public string initeuler = "";

    /// <summary>"x,z" camera position.</summary>
    public string camerapos = "";

    /// <summary>"start,end": the first and last stage id of the city, inclusive.</summary>
    public string level = "";

    private int[]? _level;

    /// <summary>The city's first stage id.</summary>
    public int GetStartLevel => Levels[0];

    /// <summary>The city's last stage id.</summary>
    public int GetEndLevel => Levels[1];

    /// <summary>The position; an empty text gives zero.</summary>
    public Vector3 GetPos => ToVector3(initpos);

    /// <summary>The Euler angles; an empty text gives zero.</summary>
    public Vector3 GetLocalEuler => ToVector3(initeuler);

    /// <summary>The camera position on the ground plane, (x, 0, z).</summary>
    public Vector3 GetCamerapos
    {
        get
        {
            var items = Items(camerapos);
            return new Vector3(At(items, 0), 0f, At(items, 1));
        }
    }

    private int[] Levels
    {
        get
        {
            if (_level is null)
            {
                var fields = (level ?? "").Split(',');
                _level = [RecordText.IntAt(fields, 0), RecordText.IntAt(fields, 1)];
            }
            return _level;
        }
    }

    private static Vector3 ToVector3(string? text)
    {
        var items = Items(text);
        return new Vector3(At(items, 0), At(items, 1), At(items, 2));
    }

    private static float[] Items(string? text) => string.IsNullOrEmpty(text) ? [] : RecordText.FloatList(text);

    private static float At(float[] items, int index) => index < items.Length ? items[index] : 0f;
}
