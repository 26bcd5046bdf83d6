using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Maps;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Run;

/// <summary>
/// The scene's main camera and directional light in their two set-ups, the globe of the main screen and the
/// stage, plus what belongs to the stage view: the hint viewpoints, the nation's background colour and its
/// backdrop panel, and the touch orbit around the board.
/// </summary>
public sealed class CameraSystem : IGameSystem
{
    /// <summary>Name of the scene's camera object.</summary>
    public const string CameraObjectName = "Camera";

    /// <summary>Name of the scene's light object.</summary>
    public const string LightObjectName = "Directional Light";

    /// <summary>Resource path of a nation's backdrop panel; {0} is the nation id.</summary>
    public const string BackPanelPathFormat = "BaseBoard/Plane_{0}";

    /// <summary>Camera position on the main screen.</summary>
    public static readonly Vector3 MainPosition = new(0f, 7.8f, -15.14f);

    /// <summary>Camera rotation angles on the main screen.</summary>
    public static readonly Vector3 MainEuler = new(48f, 0f, 0f);

    /// <summary>Light rotation angles on the main screen.</summary>
    public static readonly Vector3 MainLightEuler = new(50f, -30f, 0f);

    /// <summary>Light rotation angles on the stage.</summary>
    public static readonly Vector3 BattleLightEuler = new(50f, 210f, 0f);

    /// <summary>Vertical field of view on the main screen.</summary>
    public const float MainFieldOfView = 66f;

    /// <summary>Vertical field of view on the stage.</summary>
    public const float BattleFieldOfView = 35f;

    private readonly Vector3 pos_Battle = new(-12.3f, 18.42f, 12.2f);
    private readonly Vector3 angle_Battle = new(45f, 135f, 0f);

    // The hint viewpoints by the level's tipAngle: the board's four diagonal corners.
    private static readonly Vector3[] aryPos =
    [
        new(-12.3f, 18.42f, 12.2f),
        new(-12.3f, 18.42f, -12.2f),
        new(10.8f, 18.42f, 13.5f),
        new(12.4f, 18.42f, -12.0f),
    ];

    private static readonly Vector3[] aryEuler =
    [
        new(45f, 135f, 0f),
        new(45f, 45f, 0f),
        new(45f, 218f, 0f),
        new(45f, 314f, 0f),
    ];

    private readonly Dictionary<int, Color> backgroundDic = new()
    {
        [(int)ENUM_Nation.Japan] = new Color(1f, 0.7647059f, 0.38039216f, 1f),
        [(int)ENUM_Nation.USA] = new Color(0.38039216f, 0.94509804f, 1f, 1f),
    };

    private readonly Dictionary<int, SceneObject> backPanelDic = new();

    private Camera? m_camera;
    private Transform? m_cameraTm;
    private StageOrbitControl? m_FPO;
    private BoardFramer? m_Framer;
    private Transform? lightDisplay;

    /// <summary>Makes the system for the game root; <see cref="Initialize"/> finds the camera and the light.</summary>
    public CameraSystem(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>The scene's camera; null when the scene has none.</summary>
    public Camera? Camera => m_camera;

    /// <summary>The camera's orbit control; null when the scene has no camera.</summary>
    public StageOrbitControl? Orbit => m_FPO;

    /// <summary>What keeps the board framed in the free part of the window; null when the scene has no camera.</summary>
    public BoardFramer? Framer => m_Framer;

    /// <summary>The scene's light node; null when the scene has none.</summary>
    public Transform? Light => lightDisplay;

    /// <summary>The backdrop panels made so far, by nation id.</summary>
    public IReadOnlyDictionary<int, SceneObject> BackPanels => backPanelDic;

    /// <summary>The stage background colours by nation id.</summary>
    public IReadOnlyDictionary<int, Color> Backgrounds => backgroundDic;

    /// <summary>Hint viewpoint <paramref name="index"/> (0 … 3): world position and rotation angles.</summary>
    public (Vector3 Position, Vector3 Euler) Viewpoint(int index) => HintViewpoint(index);

    /// <summary>Hint viewpoint <paramref name="index"/> (0 … 3); the hint picture is drawn from the same angle.</summary>
    public static (Vector3 Position, Vector3 Euler) HintViewpoint(int index) => (aryPos[index], aryEuler[index]);

    /// <summary>Number of hint viewpoints.</summary>
    public static int HintViewpointCount => aryPos.Length;

    /// <summary>Finds the camera and the light, takes the camera's orbit control and listens for the hint.</summary>
    public override void Initialize()
    {
        var cameraObject = SceneObject.FindByName(CameraObjectName);
        if (cameraObject is null)
        {
            Log.Error($"CameraSystem: the scene has no \"{CameraObjectName}\"; the stage camera does nothing.");
        }
        else
        {
            m_cameraTm = cameraObject.Transform;
            m_camera = cameraObject.GetComponent<Camera>() ?? cameraObject.AddComponent<Camera>();
            m_FPO = cameraObject.GetComponent<StageOrbitControl>() ?? cameraObject.AddComponent<StageOrbitControl>();
            // Off until a stage starts: the main screen's globe has its own touch handling.
            m_FPO.Enabled = false;
            m_Framer = cameraObject.GetComponent<BoardFramer>() ?? cameraObject.AddComponent<BoardFramer>();
            m_Framer.Enabled = false;
        }

        lightDisplay = SceneObject.FindByName(LightObjectName)?.Transform;
        if (lightDisplay is null)
        {
            Log.Error($"CameraSystem: the scene has no \"{LightObjectName}\"; the light keeps its placement.");
        }

        if (GameEntry.Event is not { } events)
        {
            Log.Error("CameraSystem: there is no event hub; the hint cannot move the camera.");
        }
        else
        {
            events.AddListener(CommonEventId.STAGE_HINT, ResetCameraPosAndLocalEuler);
            // Putting the pieces back also puts the view back where the stage started.
            events.AddListener(CommonEventId.STAGE_NODERESET, ResetView);
        }
    }

    /// <summary>The main screen: no orbit, the globe view, its light and no backdrop.</summary>
    public void OnEnableMain()
    {
        if (m_FPO is not null)
        {
            m_FPO.Enabled = false;
        }
        if (m_Framer is not null)
        {
            m_Framer.MapSize = 0;
            m_Framer.Enabled = false;
        }
        Place(MainPosition, MainEuler);
        if (m_camera is not null)
        {
            m_camera.FieldOfView = MainFieldOfView;
        }
        if (lightDisplay is not null)
        {
            lightDisplay.LocalEulerAngles = MainLightEuler;
        }
        SetAllPanelActive(false);
    }

    /// <summary>
    /// A stage starts: the stage view with orbit, its light, and the nation's background and backdrop. The
    /// view looks from the stage corner at the stage angles, framed so the board fills the free area.
    /// </summary>
    public void OnEnableBattle()
    {
        Place(pos_Battle, angle_Battle);
        if (m_FPO is not null)
        {
            m_FPO.Enabled = true;
        }
        if (m_Framer is not null)
        {
            // The stage system still holds the last stage's record here: the new one comes from the table.
            var level = GameEntry.DataTable?.GetTable<LevelEntity>()?.getData(GameGlobal.STAGE) ?? Game.StageSystem?.LevelEntity;
            m_Framer.MapSize = level?.mapSize ?? 0;
            m_Framer.Enabled = true;
            ShowView(pos_Battle, angle_Battle);
        }
        if (m_camera is not null)
        {
            m_camera.FieldOfView = BattleFieldOfView;
        }
        if (lightDisplay is not null)
        {
            lightDisplay.LocalEulerAngles = BattleLightEuler;
        }
        SetBackground();
        SetBackPanel();
    }

    /// <summary>The camera clears with the current nation's colour; a nation without one keeps the last colour.</summary>
    public void SetBackground()
    {
        if (m_camera is null)
        {
            return;
        }
        if (backgroundDic.TryGetValue(GameGlobal.NATION, out var color))
        {
            m_camera.BackgroundColor = color;
        }
        else
        {
            Log.Warning($"CameraSystem: nation {GameGlobal.NATION} has no background colour; the last one is kept.");
        }
    }

    /// <summary>Shows only the current nation's backdrop panel, making it on the camera on first use.</summary>
    public void SetBackPanel()
    {
        SetAllPanelActive(false);
        if (m_cameraTm is null)
        {
            return;
        }
        var nation = GameGlobal.NATION;
        if (BackPanel(nation, m_cameraTm) is not { } panel)
        {
            Log.Error($"CameraSystem: no backdrop panel at \"{BackPanelPath(nation)}\"; the stage shows none.");
            return;
        }
        panel.SetActive(true);
    }

    /// <summary>
    /// Makes the backdrop panel of <paramref name="nation"/> ahead, hidden, unless it is made already; null when
    /// the nation has none or there is no camera (nothing is logged: the stage start says so).
    /// </summary>
    public SceneObject? PrepareBackPanel(int nation)
    {
        if (backPanelDic.TryGetValue(nation, out var made) && !made.IsDestroyed)
        {
            return made;
        }
        if (m_cameraTm is null || !ResourceStore.Exists(BackPanelPath(nation)) || BackPanel(nation, m_cameraTm) is not { } panel)
        {
            return null;
        }
        panel.SetActive(false);
        return panel;
    }

    private static string BackPanelPath(int nation) => string.Format(CultureInfo.InvariantCulture, BackPanelPathFormat, nation);

    // The nation's backdrop panel on the camera, made on first use; null when it has none.
    private SceneObject? BackPanel(int nation, Transform camera)
    {
        if (backPanelDic.TryGetValue(nation, out var panel) && !panel.IsDestroyed)
        {
            return panel;
        }
        if (ResourceStore.Load<SceneObject>(BackPanelPath(nation)) is not { } template)
        {
            return null;
        }
        // The template's own placement is relative to the camera.
        panel = SceneObject.Instantiate(template, camera);
        backPanelDic[nation] = panel;
        return panel;
    }

    /// <summary>Shows or hides every backdrop panel.</summary>
    public void SetAllPanelActive(bool active)
    {
        foreach (var panel in backPanelDic.Values)
        {
            if (!panel.IsDestroyed)
            {
                panel.SetActive(active);
            }
        }
    }

    /// <summary>Back to the stage's starting view, framed in the free area (the reset button, the R key).</summary>
    public void ResetView()
    {
        if (m_Framer is { Enabled: true })
        {
            ShowView(pos_Battle, angle_Battle);
        }
    }

    /// <summary>The hint: the camera jumps to the viewpoint the current level names, framed in the free area.</summary>
    public void ResetCameraPosAndLocalEuler()
    {
        var level = CurrentLevel();
        if (level is null)
        {
            Log.Error($"CameraSystem: stage {GameGlobal.STAGE} has no level record; the hint keeps the camera.");
            return;
        }
        var a = level.tipAngle;
        if (a < 0 || a >= aryPos.Length)
        {
            Log.Error($"CameraSystem: level {level.id} names hint viewpoint {a}, which does not exist; the camera stays.");
            return;
        }
        ShowView(aryPos[a], aryEuler[a]);
    }

    private LevelEntity? CurrentLevel() =>
        Game.StageSystem?.LevelEntity ?? GameEntry.DataTable?.GetTable<LevelEntity>()?.getData(GameGlobal.STAGE);

    // The viewpoint's angles, framed when the board's size is known; its own position otherwise.
    private void ShowView(Vector3 position, Vector3 euler)
    {
        Place(position, euler);
        if (m_Framer is { MapSize: > 0 } framer)
        {
            framer.Show(euler);
        }
    }

    private void Place(Vector3 position, Vector3 euler)
    {
        if (m_cameraTm is null)
        {
            return;
        }
        m_cameraTm.Position = position;
        m_cameraTm.LocalEulerAngles = euler;
    }
}
