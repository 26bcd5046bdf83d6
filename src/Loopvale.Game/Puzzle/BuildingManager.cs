using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;

namespace Loopvale.Game.Puzzle;

/// <summary>The decorative buildings beside the end station; one object per building id, at most one shown.</summary>
public sealed class BuildingManager
{
    /// <summary>Resource path of a building; {0} is the building id.</summary>
    public const string BuildingPathFormat = "Building/Building{0}";

    private readonly Dictionary<int, SceneObject> builds = new();
    private Transform? m_container;

    /// <summary>The buildings made so far, by id.</summary>
    public IReadOnlyDictionary<int, SceneObject> Builds => builds;

    /// <summary>Remembers the stage container.</summary>
    public void Init(Transform stageContainer)
    {
        ArgumentNullException.ThrowIfNull(stageContainer);
        m_container = stageContainer;
    }

    /// <summary>Shows building <paramref name="buildId"/> at world position <paramref name="position"/>, making it on first use.</summary>
    public SceneObject? CreatBuild(int buildId, Vector3 position)
    {
        if (!builds.TryGetValue(buildId, out var building) || building.IsDestroyed)
        {
            var path = string.Format(CultureInfo.InvariantCulture, BuildingPathFormat, buildId);
            var model = ResourceStore.Load<SceneObject>(path);
            if (model is null)
            {
                Log.Error($"BuildingManager: no building at \"{path}\"; the stage shows none.");
                return null;
            }
            building = SceneObject.Instantiate(model, m_container);
            builds[buildId] = building;
        }
        building.Transform.Position = position;
        building.SetActive(true);
        return building;
    }

    /// <summary>Hides every building.</summary>
    public void Hide()
    {
        foreach (var building in builds.Values)
        {
            if (!building.IsDestroyed)
            {
                building.SetActive(false);
            }
        }
    }
}
