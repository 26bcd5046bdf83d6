using Loopvale.Game.Shop;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Shop;

/// <summary>Steady frames of the booted game with the shop open, and with the lucky wheel spinning.</summary>
public sealed class ShopFrameAllocationTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void FramesWithTheShopOpen_AllocateNothing_OnceItHasScrolled()
    {
        GameEntry.UI!.OpenUIForm(UIFormId.Shop);
        // The appearance and the scroll to the first skin not owned end within a second.
        GameRig.Step(90);

        var allocating = AllocatingFrames(240, () => true);

        var shop = GameEntry.UI.GetUIForm<ShopForm>(UIFormId.Shop)!;
        Assert.True(shop.UIFormActiveSelf);
        // The delayed scroll ran: a fresh player's first skin not owned is skin 2, with nothing owned above it to keep.
        Assert.Equal(ShopForm.ScrollMargin, shop.ScrollTarget);
        Assert.Equal(ShopForm.ScrollMargin, shop.Content!.AnchoredPosition.Y, 2);
        Assert.True(allocating.Count == 0, "shop frames that allocated: " + string.Join(", ", allocating));
    }

    [Fact]
    public void TheWheel_HoldsTheParachuteWhileOpen_AndStartsItsCountdownAgainWhenClosed()
    {
        var parachute = Loopvale.Game.Effects.ParachuteControl.Instance;
        Assert.True(parachute.IsCounting, "the main screen counts down to the parachute");

        GameEntry.UI!.OpenUIForm<Action?, int>(UIFormId.Turntable, null, TurntableForm.ParachuteMode);
        GameRig.Step(5);
        Assert.False(parachute.IsCounting);
        Assert.False(parachute.IsShown);

        GameEntry.UI.CloseUIForm(UIFormId.Turntable);
        Assert.True(parachute.IsCounting);
    }

    [Fact]
    public void FramesOfASpinningWheel_AllocateNothing_AfterAFirstSpin()
    {
        var wheel = Assert.IsType<TurntableForm>(GameEntry.UI!.OpenUIForm<Action?, int>(UIFormId.Turntable, null, TurntableForm.ParachuteMode));
        GameRig.Step(30);
        Spin(wheel, measure: false);

        var (frames, allocating) = Spin(wheel, measure: true);

        Assert.InRange(frames, 200, 600);
        Assert.True(allocating.Count == 0, "spin frames that allocated: " + string.Join(", ", allocating));
    }

    // One spin to its end; the frame it stops in (the prize screen opens there) is not a spinning frame.
    private static (int Frames, List<string> Allocating) Spin(TurntableForm wheel, bool measure)
    {
        wheel.DoTurn();
        var frames = 0;
        var allocating = AllocatingFrames(60 * 30, () => wheel.IsTurn, counted => frames = counted);
        GameEntry.UI!.CloseUIForm(UIFormId.Congratulations);
        GameRig.Step(2);
        return (frames, measure ? allocating : []);
    }

    private static List<string> AllocatingFrames(int limit, Func<bool> running, Action<int>? count = null)
    {
        var allocating = new List<string>(capacity: 64);
        var frames = 0;
        for (var i = 0; i < limit && running(); i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            GameRig.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!running())
            {
                break;
            }
            frames++;
            if (allocated != 0 && allocating.Count < allocating.Capacity)
            {
                allocating.Add($"{frames}: {allocated} B");
            }
        }
        count?.Invoke(frames);
        return allocating;
    }
}
