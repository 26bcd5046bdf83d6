using Loopvale.Engine.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.Net;
using VexFrame.Pools;
using VexFrame.Procedures;
using VexFrame.Resources;
using VexFrame.Scenes;
using VexFrame.StateMachines;
using VexFrame.Timers;
using VexFrame.UI;

namespace VexFrame.Core;

/// <summary>
/// The entry object's behaviour: the registry of framework components and their sixteen accessors,
/// the per-frame update list, and the bridge from the application's pause, focus and quit to events.
/// </summary>
public class GameEntry : Behaviour
{
    private static LinkedList<VexBaseComponent> m_BaseComponentList = new();
    private static LinkedList<IUpdateComponent> m_UpdateComponentList = new();

    /// <summary>The event hub.</summary>
    public static EventComponent? Event { get; set; }

    /// <summary>The timers.</summary>
    public static TimeComponent? Time { get; set; }

    /// <summary>The state machines.</summary>
    public static FsmComponent? Fsm { get; set; }

    /// <summary>The top-level procedures.</summary>
    public static ProcedureComponent? Procedure { get; set; }

    /// <summary>The data tables.</summary>
    public static DataTableComponent? DataTable { get; set; }

    /// <summary>The socket connections.</summary>
    public static SocketComponent? Socket { get; set; }

    /// <summary>The HTTP requests.</summary>
    public static HttpComponent? Http { get; set; }

    /// <summary>The JSON data helper.</summary>
    public static DataComponent? Data { get; set; }

    /// <summary>The localized texts.</summary>
    public static LocalizationComponent? Localization { get; set; }

    /// <summary>The object pools.</summary>
    public static PoolComponent? Pool { get; set; }

    /// <summary>The scene loads.</summary>
    public static SceneComponent? Scene { get; set; }

    /// <summary>The settings holder.</summary>
    public static SettingComponent? Setting { get; set; }

    /// <summary>The scene-object holder.</summary>
    public static GameObjComponent? GameObj { get; set; }

    /// <summary>The resources and asset packages.</summary>
    public static ResourceComponent? Resource { get; set; }

    /// <summary>The downloads holder.</summary>
    public static DownloadComponent? Download { get; set; }

    /// <summary>The screens.</summary>
    public static UIComponent? UI { get; set; }

    /// <summary>The registered components, in registration order.</summary>
    public static IReadOnlyCollection<VexBaseComponent> BaseComponents => m_BaseComponentList;

    /// <summary>The per-frame components, in registration order.</summary>
    public static IReadOnlyCollection<IUpdateComponent> UpdateComponents => m_UpdateComponentList;

    /// <summary>Appends a component to the component list unless it is already there.</summary>
    public static void RegisterComponent(VexBaseComponent component)
    {
        if (!m_BaseComponentList.Contains(component))
        {
            m_BaseComponentList.AddLast(component);
        }
    }

    /// <summary>The first registered component whose exact type is <paramref name="type"/>, or null.</summary>
    public static VexBaseComponent? GetBaseComponent(Type type)
    {
        for (var node = m_BaseComponentList.First; node is not null; node = node.Next)
        {
            if (node.Value.GetType() == type)
            {
                return node.Value;
            }
        }
        return null;
    }

    /// <summary>The first registered component of exact type T, or null.</summary>
    public static T? GetBaseComponent<T>() where T : VexBaseComponent => GetBaseComponent(typeof(T)) as T;

    /// <summary>Appends a component to the update list unless it is already there.</summary>
    public static void RegisterUpdateComponent(IUpdateComponent component)
    {
        if (!m_UpdateComponentList.Contains(component))
        {
            m_UpdateComponentList.AddLast(component);
        }
    }

    /// <summary>Removes a component from the update list if it is there.</summary>
    public static void RemoveUpdateComponent(IUpdateComponent component) => m_UpdateComponentList.Remove(component);

    /// <summary>Fills the sixteen accessors in table order, then keeps the entry object across scene loads.</summary>
    public void InitBaseComponent()
    {
        Event = GetBaseComponent<EventComponent>();
        Time = GetBaseComponent<TimeComponent>();
        Fsm = GetBaseComponent<FsmComponent>();
        Procedure = GetBaseComponent<ProcedureComponent>();
        DataTable = GetBaseComponent<DataTableComponent>();
        Socket = GetBaseComponent<SocketComponent>();
        Http = GetBaseComponent<HttpComponent>();
        Data = GetBaseComponent<DataComponent>();
        Localization = GetBaseComponent<LocalizationComponent>();
        Pool = GetBaseComponent<PoolComponent>();
        Scene = GetBaseComponent<SceneComponent>();
        Setting = GetBaseComponent<SettingComponent>();
        GameObj = GetBaseComponent<GameObjComponent>();
        Resource = GetBaseComponent<ResourceComponent>();
        Download = GetBaseComponent<DownloadComponent>();
        UI = GetBaseComponent<UIComponent>();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Test hook: runs in the start step right after the accessors are filled.</summary>
    internal static Action? AccessorsFilledHook;

    /// <inheritdoc />
    protected override void Start()
    {
        InitBaseComponent();
        AccessorsFilledHook?.Invoke();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Not copied: a member appended during the walk is updated in this frame.
        for (var node = m_UpdateComponentList.First; node is not null; node = node.Next)
        {
            node.Value.OnUpdate();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        for (var node = m_BaseComponentList.First; node is not null; node = node.Next)
        {
            node.Value.Dispose();
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused) => Event?.Dispatch(CommonEventId.APPLICATION_PAUSE, paused);

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focused) => Event?.Dispatch(CommonEventId.APPLICATION_FOCUS, focused);

    /// <inheritdoc />
    protected override void OnApplicationQuit() => Event?.Dispatch(CommonEventId.APPLICATION_QUIT);

    /// <summary>
    /// Forgets every registered component and accessor, so a host that runs the game without a window more
    /// than once in a process (the level sandbox, the benchmarks) starts each run from nothing.
    /// </summary>
    public static void ForgetComponents()
    {
        m_BaseComponentList = new LinkedList<VexBaseComponent>();
        m_UpdateComponentList = new LinkedList<IUpdateComponent>();
        Event = null;
        Time = null;
        Fsm = null;
        Procedure = null;
        DataTable = null;
        Socket = null;
        Http = null;
        Data = null;
        Localization = null;
        Pool = null;
        Scene = null;
        Setting = null;
        GameObj = null;
        Resource = null;
        Download = null;
        UI = null;
    }

    /// <summary>Test hook: a cold start that also drops the accessor hook a test set.</summary>
    internal static void ResetStatics()
    {
        ForgetComponents();
        AccessorsFilledHook = null;
    }
}
