using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Game.Shop;
using VexFrame.Core;

namespace Loopvale.Game.Run;

/// <summary>The two trains of one skin; at most two paths of a board are run.</summary>
public sealed class VehicleGroup
{
    /// <summary>Resource path of a train model: {0} the skin's resource id, {1} the train index 0 or 1.</summary>
    public const string ModelPathFormat = "Car/{0}_{1}";

    /// <summary>Trains in every group.</summary>
    public const int VehicleCount = 2;

    private readonly Vehicle[] vehicles = new Vehicle[VehicleCount];

    // One arrival callback per train, made once; the run each train is on, so a train still running from an
    // earlier run cannot count for the current one (0: not on the current run).
    private readonly Action[] m_Arrivals = new Action[VehicleCount];
    private readonly int[] m_RunOf = new int[VehicleCount];
    private int m_RunNumber;
    private int m_Left;
    private Action? m_OnAllArrived;

    /// <summary>Makes both trains of skin <paramref name="skinId"/> under <paramref name="container"/>, hidden.</summary>
    public VehicleGroup(int skinId, Transform container)
    {
        ArgumentNullException.ThrowIfNull(container);
        SkinId = skinId;
        ResourceId = GetResourceId(skinId);
        for (var i = 0; i < VehicleCount; i++)
        {
            var path = ModelPath(ResourceId, i);
            var template = ResourceStore.Load<SceneObject>(path);
            SceneObject? model = null;
            if (template is null)
            {
                Log.Error($"VehicleGroup: no train model at \"{path}\"; skin {skinId} runs without train {i}.");
            }
            else
            {
                model = SceneObject.Instantiate(template, container);
                model.SetActive(false);
            }
            vehicles[i] = new Vehicle(model);
            var index = i;
            m_Arrivals[i] = () => OnArrived(index);
        }
    }

    /// <summary>Trains in this group (always <see cref="VehicleCount"/>).</summary>
    public int vehicleCount => VehicleCount;

    /// <summary>The skin the group belongs to.</summary>
    public int SkinId { get; }

    /// <summary>The id the group's models were loaded by.</summary>
    public int ResourceId { get; }

    /// <summary>Train 0 and train 1.</summary>
    public IReadOnlyList<Vehicle> Vehicles => vehicles;

    /// <summary>Path of train <paramref name="index"/>'s model for resource id <paramref name="resourceId"/>.</summary>
    public static string ModelPath(int resourceId, int index) =>
        string.Format(CultureInfo.InvariantCulture, ModelPathFormat, resourceId, index);

    /// <summary>
    /// The model id of skin <paramref name="skinId"/> from its shop record; the skin id itself, with a
    /// warning, when the shop table or the record is missing.
    /// </summary>
    public static int GetResourceId(int skinId)
    {
        var table = GameEntry.DataTable?.GetTable<ShopEntity>();
        if (table is null)
        {
            Log.Warning($"VehicleGroup: the shop table is not loaded; skin {skinId} uses its own id for its trains.");
            return skinId;
        }
        if (!table.table.TryGetValue(skinId, out var record))
        {
            Log.Warning($"VehicleGroup: the shop table has no skin {skinId}; its own id is used for its trains.");
            return skinId;
        }
        return record.resourceId;
    }

    /// <summary>Shows or hides train <paramref name="index"/>; other indexes are ignored.</summary>
    public void SetVehicleActive(int index, bool active)
    {
        if (IsIndex(index))
        {
            vehicles[index].SetActive(active);
        }
    }

    /// <summary>Shows the trains with an index below <paramref name="amount"/> and hides the rest.</summary>
    public void ShowVehicleByAmount(int amount)
    {
        for (var i = 0; i < VehicleCount; i++)
        {
            vehicles[i].SetActive(i < amount);
        }
    }

    /// <summary>Hides every train and switches its exhaust off.</summary>
    public void HideAll()
    {
        foreach (var vehicle in vehicles)
        {
            vehicle.SetTailGasActive(false);
            vehicle.SetActive(false);
        }
    }

    /// <summary>Switches the exhaust of every train.</summary>
    public void SetTailGasActive(bool active)
    {
        foreach (var vehicle in vehicles)
        {
            vehicle.SetTailGasActive(active);
        }
    }

    /// <summary>Places train <paramref name="index"/>; other indexes are ignored.</summary>
    public void SetLocalPosByIndex(int index, Vector3 localPosition)
    {
        if (IsIndex(index))
        {
            vehicles[index].SetLocalPos(localPosition);
        }
    }

    /// <summary>Turns train <paramref name="index"/>; other indexes are ignored.</summary>
    public void SetEulerAnglesByIndex(int index, Vector3 localEuler)
    {
        if (IsIndex(index))
        {
            vehicles[index].SetEulerAngles(localEuler);
        }
    }

    /// <summary>
    /// Train i runs path i for the first <see cref="VehicleCount"/> paths; <paramref name="onAllArrived"/>
    /// runs once, when the last of them has arrived (at once, with a warning, when there is no path).
    /// </summary>
    public void DoRun(IReadOnlyList<IReadOnlyList<Vector3>> paths, Action? onAllArrived)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var n = Math.Min(paths.Count, VehicleCount);
        if (n == 0)
        {
            Log.Warning("VehicleGroup: no path to run; the run ends at once.");
            onAllArrived?.Invoke();
            return;
        }
        m_RunNumber = m_RunNumber == int.MaxValue ? 1 : m_RunNumber + 1;
        m_Left = n;
        m_OnAllArrived = onAllArrived;
        for (var i = 0; i < n; i++)
        {
            m_RunOf[i] = m_RunNumber;
        }
        // Set up before any train starts: a train may arrive at once (no model), inside this loop.
        for (var i = 0; i < n; i++)
        {
            DoRunByIndex(i, paths[i], m_Arrivals[i]);
        }
    }

    /// <summary>Runs train <paramref name="index"/> along <paramref name="points"/>.</summary>
    public void DoRunByIndex(int index, IReadOnlyList<Vector3> points, Action? onArrived)
    {
        if (IsIndex(index))
        {
            vehicles[index].DoRun(points, onArrived);
        }
    }

    private void OnArrived(int index)
    {
        if (m_RunOf[index] == 0 || m_RunOf[index] != m_RunNumber)
        {
            return;
        }
        m_RunOf[index] = 0;
        m_Left--;
        if (m_Left == 0)
        {
            var done = m_OnAllArrived;
            m_OnAllArrived = null;
            done?.Invoke();
        }
    }

    private static bool IsIndex(int index) => index >= 0 && index < VehicleCount;
}
