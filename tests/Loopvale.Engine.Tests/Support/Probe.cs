using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
namespace Loopvale.Engine.Tests.Support;

/// <summary>Every hook call of the probes, as "Name.Hook@frame", oldest first.</summary>
internal static class Journal
{
    public static readonly List<string> Lines = new();

    public static void Clear() => Lines.Clear();

    public static void Add(string line) => Lines.Add(line);

    /// <summary>The lines of one object, without the frame numbers.</summary>
    public static string[] Of(string name) =>
        Lines.Where(l => l.StartsWith(name + ".", StringComparison.Ordinal)).Select(l => l.Split('@')[0][(name.Length + 1)..]).ToArray();
}

/// <summary>A behaviour that writes each hook call to the <see cref="Journal"/> and can run an action in a hook.</summary>
internal class Probe : Behaviour
{
    public Action<Probe>? InStart;
    public Action<Probe>? InUpdate;
    public Action<Probe>? InLateUpdate;

    protected void Note(string hook) => Journal.Add($"{Name}.{hook}@{EngineTime.FrameCount}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start()
    {
        Note("Start");
        InStart?.Invoke(this);
    }

    protected override void Update()
    {
        Note("Update");
        InUpdate?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        Note("LateUpdate");
        InLateUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Base of engine tests: a cold engine and an empty journal for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        EngineLoop.Reset(keepRegistrations: false);
        Journal.Clear();
        Log.ConsoleEnabled = false;
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset(keepRegistrations: false);
        GC.SuppressFinalize(this);
    }

    /// <summary>Makes an object with a probe; the probe wakes at once (outside a scene build).</summary>
    internal static Probe MakeProbe(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        return obj.AddComponent<Probe>();
    }
}
