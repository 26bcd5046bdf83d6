using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;

namespace Loopvale.Game.Puzzle;

/// <summary>The two ground materials (slot 0, slot 1) of every ground look, shared by all pieces.</summary>
public sealed class GrundMlManager
{
    /// <summary>Top of fixed and rotatable plates.</summary>
    public const string YellowPath = "Materials/Ground_Yellow";

    /// <summary>Rim of every plate at rest.</summary>
    public const string WhitePath = "Materials/Ground_White";

    /// <summary>Top of draggable plates, stations and group models.</summary>
    public const string VioletPath = "Materials/Ground_Violet";

    /// <summary>Both slots of a lifted piece.</summary>
    public const string SelectPath = "Materials/Ground_select";

    private static GrundMlManager? s_Instance;

    private readonly Dictionary<ENUM_Grund, Material[]> mlDic = new();

    static GrundMlManager()
    {
        // Materials come from the resource store, which a cold start empties.
        EngineLoop.OnReset(static () => s_Instance = null);
    }

    private GrundMlManager()
    {
        var yellow = LoadMaterial(YellowPath);
        var white = LoadMaterial(WhitePath);
        var violet = LoadMaterial(VioletPath);
        var select = LoadMaterial(SelectPath);
        Register(ENUM_Grund.Default, [yellow, white]);
        Register(ENUM_Grund.Rotate, [yellow, white]);
        Register(ENUM_Grund.Drag, [violet, white]);
        Register(ENUM_Grund.OnTap, [select, select]);
    }

    /// <summary>The single manager, filled from the four material resources on first use.</summary>
    public static GrundMlManager Instance => s_Instance ??= new GrundMlManager();

    /// <summary>Sets the pair of a look.</summary>
    public void Register(ENUM_Grund look, Material[] materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        if (materials.Length != 2)
        {
            throw new ArgumentException("A ground look has exactly two materials.", nameof(materials));
        }
        mlDic[look] = materials;
    }

    /// <summary>The pair of a look (shared: assign copies of the array, never edit it).</summary>
    public Material[] GetMaterials(ENUM_Grund look)
    {
        if (mlDic.TryGetValue(look, out var pair))
        {
            return pair;
        }
        Log.Error($"GrundMlManager: no materials for ground look {look}; the default look is used.");
        return mlDic[ENUM_Grund.Default];
    }

    private static Material LoadMaterial(string path)
    {
        if (ResourceStore.Load<Material>(path) is { } material)
        {
            return material;
        }
        // A missing material must not leave plates without one; the stand-in is plain grey.
        Log.Error($"GrundMlManager: no material at \"{path}\"; a grey stand-in is used.");
        return new Material(path) { Color = new Color(0.5f, 0.5f, 0.5f) };
    }
}
