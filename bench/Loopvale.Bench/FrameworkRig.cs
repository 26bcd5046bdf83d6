using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Pools;
using VexFrame.Timers;

namespace Loopvale.Bench;

/// <summary>A cold-started entry object with the event, pool and time components, one frame in.</summary>
internal static class FrameworkRig
{
    public const ObjectTag PieceTag = ObjectTag.Node1;

    public static void Start()
    {
        EngineLoop.Reset();
        GameEntry.ForgetComponents();
        Log.ConsoleEnabled = false;

        ResourceStore.RegisterTemplate("Bench/Piece", () => new SceneObject("Piece"));
        var source = new SceneObject("PoolSource").AddComponent<ObjectPoolSource>();
        source._ObjectInfoList.Add(new ObjectPoolBasicInfo
        {
            ObjectTag = PieceTag,
            Template = ResourceStore.Load<SceneObject>("Bench/Piece"),
        });

        var entry = new SceneObject("Entry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<PoolComponent>().ObjectPoolSource = source;
        entry.AddComponent<TimeComponent>();
        entry.SetActive(true);
        EngineLoop.Step(1f / 60f);
    }
}

/// <summary>A pooled piece that does nothing in its hooks.</summary>
public sealed class BenchPiece : ObjectBase
{
}

/// <summary>A plain pooled object.</summary>
public sealed class BenchItem
{
    public int Value;
}
