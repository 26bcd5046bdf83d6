using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// The one model that draws a rigid group of pieces instead of the members' own plates. Models are pooled
/// per name for the whole run; a board owns its models from <see cref="Create"/> to <see cref="Clear"/>.
/// </summary>
public sealed class CombinedModel : Behaviour
{
    /// <summary>Resource path of a group model; {0} is the block table's name.</summary>
    public const string ModelPathFormat = "Node/combination/{0}";

    private static readonly Dictionary<string, Queue<CombinedModel>> combinedModelPoolDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> s_LoadedModels = new(StringComparer.Ordinal);
    private static readonly List<CombinedModel> combinedModels = new();

    static CombinedModel()
    {
        EngineLoop.OnReset(static () =>
        {
            combinedModelPoolDic.Clear();
            s_LoadedModels.Clear();
            combinedModels.Clear();
        });
    }

    /// <summary>Renderer of the model's first child (the group's plate).</summary>
    public MeshRenderer? mr { get; private set; }

    /// <summary>The block-table name the model was made from.</summary>
    public string CombinedModelName { get; private set; } = "";

    /// <summary>The group id the model shows now.</summary>
    public int CombinedModelIndex { get; private set; }

    /// <summary>The look last given to the model.</summary>
    public ENUM_Grund CurrentLook { get; private set; } = ENUM_Grund.Drag;

    /// <summary>The models on the current board.</summary>
    public static IReadOnlyList<CombinedModel> CombinedModels => combinedModels;

    /// <summary>
    /// The model of group <paramref name="groupId"/> named <paramref name="name"/>, turned by
    /// <paramref name="quarterTurns"/> in world space (whatever the piece's own orientation) and placed on
    /// <paramref name="parent"/>. Null with an error line when the model resource is missing.
    /// </summary>
    public static CombinedModel? Create(int groupId, string name, int quarterTurns, PathwayNode parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parent);
        var model = TakeIdle(name) ?? MakeNew(name);
        if (model is null)
        {
            return null;
        }
        model.CombinedModelIndex = groupId;
        var t = model.Transform;
        t.SetParent(null, worldPositionStays: true);
        t.LocalEulerAngles = new Vector3(0f, quarterTurns * 90f, 0f);
        t.SetParent(parent.Transform, worldPositionStays: true);
        t.LocalPosition = Vector3.Zero;
        combinedModels.Add(model);
        model.SceneObject.SetActive(true);
        return model;
    }

    /// <summary>Idle models of <paramref name="name"/>, ready for a board.</summary>
    public static int IdleCount(string name) => combinedModelPoolDic.TryGetValue(name, out var queue) ? queue.Count : 0;

    /// <summary>
    /// Makes one more idle model of <paramref name="name"/> ahead, hidden and on no board, so a board that needs it
    /// takes it instead of making it; null with an error line when the model resource is missing.
    /// </summary>
    public static CombinedModel? Reserve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (MakeNew(name) is not { } model)
        {
            return null;
        }
        Enqueue(model);
        return model;
    }

    /// <summary>The model of group <paramref name="groupId"/> on the current board (the last one if several), or null.</summary>
    public static CombinedModel? GetCombinedModelByIndex(int groupId)
    {
        for (var i = combinedModels.Count - 1; i >= 0; i--)
        {
            if (combinedModels[i].CombinedModelIndex == groupId)
            {
                return combinedModels[i];
            }
        }
        return null;
    }

    /// <summary>Back to the idle models of its name, in the resting look, hidden.</summary>
    public static void Enqueue(CombinedModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!combinedModelPoolDic.TryGetValue(model.CombinedModelName, out var queue))
        {
            queue = new Queue<CombinedModel>();
            combinedModelPoolDic.Add(model.CombinedModelName, queue);
        }
        model.SetMaterals(ENUM_Grund.Drag);
        model.SceneObject.SetActive(false);
        if (!queue.Contains(model))
        {
            queue.Enqueue(model);
        }
    }

    /// <summary>Every model of the current board back to its pool, last first; run before a board is built.</summary>
    public static void Clear()
    {
        for (var i = combinedModels.Count - 1; i >= 0; i--)
        {
            if (!combinedModels[i].IsDestroyed)
            {
                Enqueue(combinedModels[i]);
            }
        }
        combinedModels.Clear();
    }

    /// <summary>The plate takes a look's pair (lifted: <see cref="ENUM_Grund.OnTap"/>, at rest: <see cref="ENUM_Grund.Drag"/>).</summary>
    public void SetMaterals(ENUM_Grund look)
    {
        CurrentLook = look;
        FindRenderer();
        if (mr is not null)
        {
            mr.Materials = GrundMlManager.Instance.GetMaterials(look);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        FindRenderer();
    }

    private void FindRenderer()
    {
        if (mr is null && Transform.ChildCount > 0)
        {
            mr = Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>();
        }
    }

    private static CombinedModel? TakeIdle(string name)
    {
        if (!combinedModelPoolDic.TryGetValue(name, out var queue))
        {
            return null;
        }
        while (queue.Count > 0)
        {
            var idle = queue.Dequeue();
            // A scene load may have destroyed idle models together with the board they hung on.
            if (!idle.IsDestroyed && !idle.SceneObject.IsDestroyed)
            {
                return idle;
            }
        }
        return null;
    }

    private static CombinedModel? MakeNew(string name)
    {
        if (!s_LoadedModels.TryGetValue(name, out var template))
        {
            var path = string.Format(CultureInfo.InvariantCulture, ModelPathFormat, name);
            template = ResourceStore.Load<SceneObject>(path);
            if (template is null)
            {
                Log.Error($"CombinedModel: no group model at \"{path}\"; the group shows no model.");
                return null;
            }
            s_LoadedModels.Add(name, template);
        }
        var copy = SceneObject.Instantiate(template);
        var model = copy.GetComponent<CombinedModel>() ?? copy.AddComponent<CombinedModel>();
        model.CombinedModelName = name;
        model.SetMaterals(ENUM_Grund.Drag);
        return model;
    }
}
