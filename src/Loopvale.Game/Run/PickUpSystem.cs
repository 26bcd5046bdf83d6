using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Stage;
using VexFrame.Core;

namespace Loopvale.Game.Run;

/// <summary>
/// Coin, star and energy icons flying across the screen into a counter. The icons live in "PickUp", a
/// rectangle stretched over screen group 3, and are recycled for the whole run. Positions are points of
/// the screen root in canvas units (what <see cref="RectTransform.WorldPosition"/> gives), z ignored.
/// </summary>
public sealed class PickUpSystem
{
    /// <summary>The screen group the icons fly in.</summary>
    public const byte GroupId = 3;

    /// <summary>How many icons a lot flight sends.</summary>
    public const int LotSize = 10;

    /// <summary>How far (canvas units, each axis) the icons of a lot start from the given point.</summary>
    public const float LotSpread = 50f;

    private static PickUpSystem? s_Instance;

    // A cold start forgets every object, so the cached instance must go with them.
    static PickUpSystem() => EngineLoop.OnReset(static () => s_Instance = null);

    private readonly Queue<PUItem> pUItems = new();

    private PickUpSystem()
    {
    }

    /// <summary>The single instance, made on first use.</summary>
    public static PickUpSystem Instance => s_Instance ??= new PickUpSystem();

    /// <summary>"PickUp" under screen group 3; null while there is no such group.</summary>
    public RectTransform? Container { get; private set; }

    /// <summary>How many icons are idle.</summary>
    public int IdleCount => pUItems.Count;

    /// <summary>One icon flies from <paramref name="start"/> to <paramref name="target"/>; then <paramref name="complete"/> runs.</summary>
    public void ShowPickUpAni(Sprite? icon, Vector3 start, Vector3 target, Action? complete)
    {
        var item = NeedPickUpItem();
        if (item is null)
        {
            // Nowhere to fly: the credit waiting on the flight must not be lost.
            complete?.Invoke();
            return;
        }
        item.DOMove(icon, start, target, complete);
    }

    /// <summary>Ten icons fly from around <paramref name="start"/> to <paramref name="target"/>; <paramref name="complete"/> runs once, after the tenth.</summary>
    public void ShowPickUpAni_Lot(Sprite? icon, Vector3 start, Vector3 target, Action? complete)
    {
        var left = LotSize;
        void Arrived()
        {
            left--;
            if (left == 0)
            {
                complete?.Invoke();
            }
        }
        for (var k = 0; k < LotSize; k++)
        {
            var a = GameRandom.Value * 2f - 1f;
            var b = GameRandom.Value * 2f - 1f;
            ShowPickUpAni(icon, start + new Vector3(LotSpread * a, LotSpread * b, 0f), target, Arrived);
        }
    }

    /// <summary>An idle icon shown again, or a new one; null (with an error line) when screen group 3 is missing.</summary>
    public PUItem? NeedPickUpItem()
    {
        var container = EnsureContainer();
        if (container is null)
        {
            return null;
        }
        while (pUItems.Count > 0)
        {
            var idle = pUItems.Dequeue();
            if (!idle.entity.IsDestroyed)
            {
                idle.entity.SceneObject.SetActive(true);
                return idle;
            }
        }
        return new PUItem(this, container.Transform);
    }

    /// <summary>Hides an icon and keeps it for the next flight.</summary>
    public void Enqueue(PUItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.entity.IsDestroyed || pUItems.Contains(item))
        {
            return;
        }
        item.entity.SceneObject.SetActive(false);
        pUItems.Enqueue(item);
    }

    private RectTransform? EnsureContainer()
    {
        if (Container is { IsDestroyed: false })
        {
            return Container;
        }
        pUItems.Clear();
        Container = null;
        var group = GameEntry.UI?.GetUIGroup(GroupId);
        if (group is null)
        {
            Log.Error($"PickUpSystem: there is no screen group {GroupId}; icons do not fly.");
            return null;
        }
        Container = UIFactory.CreatePanel(group.Group, "PickUp");
        return Container;
    }

    /// <summary>Forgets the instance: a cold start for tests.</summary>
    internal static void ResetForTests() => s_Instance = null;
}
