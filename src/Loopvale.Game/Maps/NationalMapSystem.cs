using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Game.Progress;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Maps;

/// <summary>
/// The national map between stages: the map scene with one miniature landscape per nation (each built the
/// first time it is shown) and its camera. It also answers which city and nation a stage belongs to.
/// </summary>
public sealed class NationalMapSystem : IGameSystem
{
    /// <summary>Resource path of the map scene.</summary>
    public const string TemplatePath = "NationalMap/NationalMap";

    /// <summary>Name of the node the nation maps are made under.</summary>
    public const string NationsPath = "Nations";

    private readonly Dictionary<int, NationalMap> nationas = new();
    private NationalCamera? m_NationalCamera;
    private SceneObject? nationalDisplay;
    private Transform? nationParent;
    private Loopvale.Engine.Rendering.Camera? m_HiddenCamera;

    /// <summary>Makes the system for the game root.</summary>
    public NationalMapSystem(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>The map's camera rig; null when the map scene is missing.</summary>
    public NationalCamera? Camera => m_NationalCamera;

    /// <summary>The map scene; null when its template is missing.</summary>
    public SceneObject? Display => nationalDisplay;

    /// <summary>The nation maps built so far, by nation id.</summary>
    public IReadOnlyDictionary<int, NationalMap> Maps => nationas;

    /// <summary>True while the map is shown.</summary>
    public bool IsShown => nationalDisplay is { ActiveSelf: true };

    /// <summary>Builds the map scene, hidden.</summary>
    public override void Initialize()
    {
        var template = ResourceStore.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            Log.Error($"NationalMapSystem: no map scene at \"{TemplatePath}\"; the national map shows nothing.");
            return;
        }
        nationalDisplay = SceneObject.Instantiate(template, Game.Transform);
        nationParent = nationalDisplay.Transform.Find(NationsPath);
        m_NationalCamera = nationalDisplay.GetComponentInChildren<NationalCamera>(includeInactive: true);
        if (nationParent is null || m_NationalCamera is null)
        {
            Log.Error($"NationalMapSystem: the map scene lacks \"{NationsPath}\" or its camera.");
        }
        SetActive(false);
    }

    /// <summary>
    /// Shows the current nation's map: the camera behind the last stage played (when it is on this map) zooming
    /// in, the country screen over it.
    /// </summary>
    public void Show()
    {
        var memento = MementoManager.Instance;
        // No stage was started since launch: the nation last played is the current one.
        var nation = GameGlobal.NATION != 0 ? GameGlobal.NATION : memento.Property<PropertInt>(MemoPropertyType.Nation).Value;
        var map = GetNationalMapByID(nation);
        if (map is not null && m_NationalCamera is { } camera)
        {
            camera.SetLimit(map);
            if (map.GetNodeTransform(memento.Property<PropertInt>(MemoPropertyType.Stage).Value) is { } node)
            {
                camera.SetPosition(node);
            }
            camera.StartAutoZoom();
        }
        GameEntry.UI?.OpenUIForm(UIFormId.Country);
        foreach (var (id, other) in nationas)
        {
            if (id != nation)
            {
                other.Hide();
            }
        }
        map?.Show();
        UseMapCamera(true);
        SetActive(true);
    }

    /// <summary>Closes the country screen and hides every map and the scene.</summary>
    public void Hide()
    {
        GameEntry.UI?.CloseUIForm(UIFormId.Country);
        foreach (var map in nationas.Values)
        {
            map.Hide();
        }
        SetActive(false);
        UseMapCamera(false);
    }

    /// <summary>Shows or hides the map scene.</summary>
    public void SetActive(bool active) => nationalDisplay?.SetActive(active);

    /// <summary>The map of <paramref name="nationId"/>, built on the first request; null when it cannot be built.</summary>
    public NationalMap? GetNationalMapByID(int nationId)
    {
        if (nationas.TryGetValue(nationId, out var map))
        {
            return map;
        }
        if (nationParent is null)
        {
            return null;
        }
        map = new NationalMap();
        if (!map.Init(nationId, nationParent))
        {
            return null;
        }
        nationas[nationId] = map;
        return map;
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
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "未找到包含关卡编号: {0}  所属的城市", stageID));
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

    // The scene's own camera sleeps while the map's draws and takes the taps, and wakes when it hides.
    private void UseMapCamera(bool map)
    {
        if (map)
        {
            var main = Game.CameraSystem?.Camera;
            if (main is not null && main.Enabled)
            {
                main.Enabled = false;
                m_HiddenCamera = main;
            }
            if (Game.CameraSystem?.Light is { } light)
            {
                light.LocalEulerAngles = Run.CameraSystem.MainLightEuler;
            }
        }
        else if (m_HiddenCamera is not null)
        {
            m_HiddenCamera.Enabled = true;
            m_HiddenCamera = null;
        }
    }
}
