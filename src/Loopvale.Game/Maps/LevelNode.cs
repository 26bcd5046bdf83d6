using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Maps;

/// <summary>
/// One stage's building on the national map. Open stages are drawn as built with a floating panel (number
/// and stars); locked ones in glass, without panel. Tapping an open building starts its stage at once,
/// without spending energy.
/// </summary>
public sealed class LevelNode : Behaviour
{
    /// <summary>Resource path of the locked buildings' material.</summary>
    public const string GlassPath = "Building/Materials/GLass";

    /// <summary>Resource path of the normal panel.</summary>
    public const string PanelPath = "NationalMap/NodeUIPanel";

    /// <summary>Resource path of the large panel (a nation's last stage).</summary>
    public const string LargePanelPath = "NationalMap/NodeUIPanel_Max";

    private static SceneObject? s_Panel;
    private static SceneObject? s_PanelMax;

    private MeshRenderer[] meshRenderers = [];
    private Material[][] defaultMats = [];
    private Material? glassMat;
    private LevelNodePanel? nodePanel;
    private bool isUnlock;

    static LevelNode()
    {
        EngineLoop.OnReset(static () =>
        {
            s_Panel = null;
            s_PanelMax = null;
        });
    }

    /// <summary>The stage this building stands for.</summary>
    public int levelId;

    /// <summary>Whether the stage is open.</summary>
    public bool IsUnlock => isUnlock;

    /// <summary>The floating panel; null when its template is missing.</summary>
    public LevelNodePanel? Panel => nodePanel;

    /// <summary>The building's renderers, as collected at set-up.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => meshRenderers;

    /// <summary>True for the stages with the large panel: the last of nations 1 to 3.</summary>
    public static bool HasLargePanel(int stageId) => stageId is 20 or 40 or 60;

    /// <summary>Sets the building up: its glass, its tap, its materials as built and its panel.</summary>
    public void OnInit()
    {
        glassMat = ResourceStore.Load<Material>(GlassPath);
        if (glassMat is null)
        {
            Log.Error($"LevelNode: no material at \"{GlassPath}\"; locked buildings keep their look.");
        }
        Maps.TapGestureController.AddGestureListen(SceneObject, OnTap);

        meshRenderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        defaultMats = new Material[meshRenderers.Length][];
        for (var i = 0; i < meshRenderers.Length; i++)
        {
            defaultMats[i] = meshRenderers[i].SharedMaterials;
        }

        var large = HasLargePanel(levelId);
        var template = large
            ? s_PanelMax ??= ResourceStore.Load<SceneObject>(LargePanelPath)
            : s_Panel ??= ResourceStore.Load<SceneObject>(PanelPath);
        if (template is null)
        {
            Log.Error($"LevelNode: no panel at \"{(large ? LargePanelPath : PanelPath)}\"; stage {levelId} shows none.");
            return;
        }
        var panel = SceneObject.Instantiate(template, Transform);
        nodePanel = LevelNodePanel.Create(panel, levelId);
    }

    /// <summary>Shows the building open (its own look, the panel with <paramref name="stars"/> stars) or locked (glass, no panel).</summary>
    public void OnShow(bool unlocked, int stars)
    {
        isUnlock = unlocked;
        for (var i = 0; i < meshRenderers.Length; i++)
        {
            if (unlocked || glassMat is null)
            {
                meshRenderers[i].SharedMaterials = defaultMats[i];
            }
            else
            {
                var glass = new Material[defaultMats[i].Length];
                Array.Fill(glass, glassMat);
                meshRenderers[i].SharedMaterials = glass;
            }
        }
        if (nodePanel is null)
        {
            return;
        }
        nodePanel.SetActive(unlocked);
        if (unlocked)
        {
            nodePanel.SetStarsActive(stars);
        }
    }

    /// <summary>A tap: the click, then an open stage starts.</summary>
    public void OnTap()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        if (isUnlock)
        {
            LoopvaleGame.Instance?.ChallengeStageById(levelId);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Maps.TapGestureController.RemoveGestureListen(SceneObject);
        base.OnDestroy();
    }
}
