using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Game.Progress;
using VexFrame.Core;

namespace Loopvale.Game.Maps;

/// <summary>
/// One nation's map: its miniature landscape with a building per stage (child i of "Levels" is the nation's
/// stage i + 1), and the camera limits from the nation record.
/// </summary>
public sealed class NationalMap
{
    /// <summary>Stages on each nation's map.</summary>
    public const int StagesPerNation = 20;

    /// <summary>Name of the node whose children are the stage buildings.</summary>
    public const string LevelsPath = "Levels";

    private readonly List<LevelNode> levelNodes = new();
    private NationEntity? nationEntity;
    private SceneObject? m_mapDisplay;

    /// <summary>The camera's x limits zoomed in and out, and the z limits.</summary>
    public float MinLimitX_30, MaxLimitX_30, MinLimitX_60, MaxLimitX_60, MinLimitZ_30, MaxLimitZ_30, MinLimitZ_60, MaxLimitZ_60;

    /// <summary>The nation record.</summary>
    public NationEntity? Nation => nationEntity;

    /// <summary>The map's scene object; null when its template is missing.</summary>
    public SceneObject? Display => m_mapDisplay;

    /// <summary>The stage buildings in child order.</summary>
    public IReadOnlyList<LevelNode> LevelNodes => levelNodes;

    /// <summary>Builds the map of <paramref name="nationId"/> under <paramref name="parent"/>; false when the nation or its template is missing.</summary>
    public bool Init(int nationId, Transform? parent)
    {
        nationEntity = GameEntry.DataTable?.GetTable<NationEntity>()?.getData(nationId);
        if (nationEntity is null)
        {
            return false;
        }
        var x = nationEntity.GetLimis_x;
        var z = nationEntity.GetLimis_z;
        (MinLimitX_30, MaxLimitX_30, MinLimitX_60, MaxLimitX_60) = (At(x, 0), At(x, 1), At(x, 2), At(x, 3));
        (MinLimitZ_30, MaxLimitZ_30, MinLimitZ_60, MaxLimitZ_60) = (At(z, 0), At(z, 1), At(z, 2), At(z, 3));
        var template = ResourceStore.Load<SceneObject>(nationEntity.path);
        if (template is null)
        {
            Log.Error($"NationalMap: nation {nationId} has no map at \"{nationEntity.path}\".");
            return false;
        }
        m_mapDisplay = SceneObject.Instantiate(template, parent);
        InitLevles(nationId);
        return true;
    }

    /// <summary>Gives each child of "Levels" its building behaviour and stage number.</summary>
    public void InitLevles(int nationId)
    {
        var levels = m_mapDisplay?.Transform.Find(LevelsPath);
        if (levels is null)
        {
            Log.Error($"NationalMap: the map of nation {nationId} has no \"{LevelsPath}\".");
            return;
        }
        for (var i = 0; i < levels.ChildCount; i++)
        {
            var node = levels.GetChild(i).SceneObject.AddComponent<LevelNode>();
            node.levelId = nationId * StagesPerNation - (StagesPerNation - 1) + i;
            node.OnInit();
            levelNodes.Add(node);
        }
    }

    /// <summary>Shows the map with every building as the progress has it now.</summary>
    public void Show()
    {
        m_mapDisplay?.SetActive(true);
        var stages = MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);
        foreach (var node in levelNodes)
        {
            var reached = stages.TryGetValue(node.levelId, out var stars);
            // The "every stage open" assist opens the others, without stars.
            node.OnShow(reached || AssistSettings.OpenAll, reached ? stars : 0);
        }
    }

    /// <summary>Hides the map.</summary>
    public void Hide() => m_mapDisplay?.SetActive(false);

    /// <summary>The building of <paramref name="stageId"/>, or null when this map has none.</summary>
    public Transform? GetNodeTransform(int stageId)
    {
        foreach (var node in levelNodes)
        {
            if (node.levelId == stageId)
            {
                return node.Transform;
            }
        }
        return null;
    }

    private static float At(float[] values, int index) => index < values.Length ? values[index] : 0f;
}
