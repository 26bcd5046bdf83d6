using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using VexFrame.Core;

namespace VexFrame.UI;

/// <summary>
/// The screens, reached as <see cref="GameEntry.UI"/>. When it wakes it builds the screen root, a canvas with
/// a 1280 × 720 reference resolution under its own object, with one container per group in drawing order
/// (later groups above earlier ones), and the <see cref="UIManager"/> that opens screens by id into them.
/// </summary>
/// <remarks>
/// Groups: 0 main screens, 1 stage overlays (top-up panel, guide), 2 dialogs, 3 the top bar (counters,
/// tip, flying pickups, parachute), 4 loading. The game fills <see cref="Forms"/> with its screen classes
/// and sets <see cref="ButtonFeedback"/> (the click sound) at start-up.
/// </remarks>
public class UIComponent : VexBaseComponent, IUpdateComponent
{
    /// <summary>Name of the screen root object.</summary>
    public const string RootName = "UIRoot";

    /// <summary>The group ids, in drawing order.</summary>
    public static readonly IReadOnlyList<byte> DefaultGroupIds = [0, 1, 2, 3, 4];

    private readonly UIFormRegistry m_Forms = new();
    private readonly Dictionary<byte, UIGroup> m_UIGroupDic = new();
    private int m_StandardWidth = 1280;
    private int m_StandardHeight = 720;
    private Canvas? m_UIRootCanvas;
    private UIGroup[] m_Groups = [];
    private float m_Standard;
    private float m_Curr;
    private UIManager? m_UIManager;
    private float m_ClearInterval = 120f;
    private float m_NextRunTime;

    /// <summary>Seconds after which a closed screen would count as stale; nothing releases screens, so nothing reads it.</summary>
    public float UIExpire { get; set; } = 120f;

    /// <summary>The screen classes by name; register them before the first screen opens.</summary>
    public UIFormRegistry Forms => m_Forms;

    /// <summary>Runs before every button handler attached with <see cref="UIFormBase.BindButton(Button, Action)"/>.</summary>
    public Action? ButtonFeedback { get; set; }

    /// <summary>The screens; exist once the component has woken.</summary>
    public UIManager UIManager =>
        m_UIManager ?? throw new InvalidOperationException("UIComponent is used before it woke.");

    /// <summary>The screen root; null before the component woke.</summary>
    public Canvas? UIRootCanvas => m_UIRootCanvas;

    /// <summary>The groups in drawing order.</summary>
    public IReadOnlyList<UIGroup> Groups => m_Groups;

    /// <summary>Reference width of the screen root (1280 unless changed before wake).</summary>
    public int StandardWidth
    {
        get => m_StandardWidth;
        set => m_StandardWidth = Math.Max(1, value);
    }

    /// <summary>Reference height of the screen root (720 unless changed before wake).</summary>
    public int StandardHeight
    {
        get => m_StandardHeight;
        set => m_StandardHeight = Math.Max(1, value);
    }

    /// <summary>Seconds between two cache checks.</summary>
    public float ClearInterval
    {
        get => m_ClearInterval;
        set => m_ClearInterval = Math.Max(0f, value);
    }

    /// <summary>The group with the id, or null.</summary>
    public UIGroup? GetUIGroup(byte id) => m_UIGroupDic.GetValueOrDefault(id);

    /// <summary>Opens a screen without arguments; null (with an error line) when it cannot be built.</summary>
    public UIFormBase? OpenUIForm(UIFormId id) => UIManager.OpenUIForm(id);

    /// <summary>Opens a screen with one argument for its open listener.</summary>
    public UIFormBase? OpenUIForm<T1>(UIFormId id, T1 arg1) => UIManager.OpenUIForm(id, arg1);

    /// <summary>Opens a screen with two arguments for its open listener.</summary>
    public UIFormBase? OpenUIForm<T1, T2>(UIFormId id, T1 arg1, T2 arg2) => UIManager.OpenUIForm(id, arg1, arg2);

    /// <summary>Opens a screen with three arguments for its open listener.</summary>
    public UIFormBase? OpenUIForm<T1, T2, T3>(UIFormId id, T1 arg1, T2 arg2, T3 arg3) => UIManager.OpenUIForm(id, arg1, arg2, arg3);

    /// <summary>Closes a screen.</summary>
    public void CloseUIForm(UIFormBase form) => UIManager.CloseUIForm(form);

    /// <summary>Closes the screen of an id; one never built gets a warning line.</summary>
    public void CloseUIForm(UIFormId id) => UIManager.CloseUIForm(id);

    /// <summary>The built screen of an id as <typeparamref name="T"/>, or null when it was never built or is another class.</summary>
    public T? GetUIForm<T>(UIFormId id)
        where T : UIFormBase => UIManager.GetCachedUIForm(id) as T;

    /// <summary>Fits the reference width on windows wider than the reference, else blends by the aspect difference.</summary>
    public void LoadingFormCanvasScaler() => SetMatch(m_Standard < m_Curr ? 0f : m_Standard - m_Curr);

    /// <summary>Fits the reference height.</summary>
    public void FullFormCanvasScaler() => SetMatch(1f);

    /// <summary>Fits the reference height on windows at least as wide as the reference, else the width.</summary>
    public void NormalFormCanvasScaler() => SetMatch(m_Standard <= m_Curr ? 1f : 0f);

    /// <inheritdoc />
    public void OnUpdate()
    {
        m_UIManager?.OnUpdate();
        if (EngineTime.Time > m_NextRunTime)
        {
            m_NextRunTime = EngineTime.Time + m_ClearInterval;
            m_UIManager?.CheckClear();
        }
    }

    /// <inheritdoc />
    public override void Shutdown() => m_UIManager?.Dispose();

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_Standard = (float)m_StandardWidth / m_StandardHeight;
        m_Curr = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : m_Standard;
        BuildRoot();
        m_UIManager = new UIManager(m_Forms);
        m_NextRunTime = EngineTime.Time + m_ClearInterval;
        GameEntry.RegisterUpdateComponent(this);
    }

    private void BuildRoot()
    {
        m_UIRootCanvas = UIFactory.CreateCanvas(RootName, parent: Transform);
        m_UIRootCanvas.ReferenceResolution = new Vector2(m_StandardWidth, m_StandardHeight);
        NormalFormCanvasScaler();
        var groups = new UIGroup[DefaultGroupIds.Count];
        for (var i = 0; i < groups.Length; i++)
        {
            var id = DefaultGroupIds[i];
            var container = UIFactory.CreatePanel(m_UIRootCanvas.Transform, "Group" + id);
            groups[i] = new UIGroup(id, container.Transform);
        }
        m_Groups = groups;
        m_UIGroupDic.Clear();
        // A later group with the same id replaces an earlier one.
        foreach (var group in m_Groups)
        {
            m_UIGroupDic[group.Id] = group;
        }
    }

    private void SetMatch(float match)
    {
        if (m_UIRootCanvas is not null)
        {
            m_UIRootCanvas.MatchWidthOrHeight = match;
        }
    }
}
