using System.Diagnostics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Loopvale.Game.Platform;
using Loopvale.Game.Shop;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Bench;

/// <summary>
/// Frames of the booted game's main screen with the shop open, and with the lucky wheel spinning, each beside
/// the floor: the same main screen with neither. The figures that matter are the ratios to the floor and the
/// bytes per frame, which must be 0 once the screens are built.
/// </summary>
internal static class ShopRig
{
    /// <summary>
    /// The booted game, with page switches kept from showing an interstitial: closing the shop reports one, and
    /// the stand-in's advert on screen would be measured instead of the screens.
    /// </summary>
    public static void Boot()
    {
        StageFlowRig.Boot();
        SDKSystem.Instance.CloudCallBack("SwitchNum:1000000");
    }

    public static void CloseAll()
    {
        var ui = GameEntry.UI!;
        ui.CloseUIForm(UIFormId.Congratulations);
        ui.CloseUIForm(UIFormId.Turntable);
        ui.CloseUIForm(UIFormId.Shop);
    }

    /// <summary>The shop opened on the main screen and left to finish its scroll.</summary>
    public static void OpenShop()
    {
        CloseAll();
        GameEntry.UI!.OpenUIForm(UIFormId.Shop);
        for (var i = 0; i < 60; i++)
        {
            StageFlowRig.StepFrame();
        }
    }

    /// <summary>The wheel open (as the parachute opens it), its appearance over, and set spinning.</summary>
    public static TurntableForm SpinWheel()
    {
        CloseAll();
        var wheel = (TurntableForm)GameEntry.UI!.OpenUIForm<Action?, int>(UIFormId.Turntable, null, TurntableForm.ParachuteMode)!;
        for (var i = 0; i < 30; i++)
        {
            StageFlowRig.StepFrame();
        }
        return SpinAgain(wheel);
    }

    /// <summary>The prize screen of the last spin closed and the open wheel spun again, as a player spins twice.</summary>
    public static TurntableForm SpinAgain(TurntableForm wheel)
    {
        GameEntry.UI!.CloseUIForm(UIFormId.Congratulations);
        wheel.DoTurn();
        StageFlowRig.StepFrame();
        return wheel;
    }
}

/// <summary>The quick figures of <see cref="ShopRig"/>: 1,000 frames a run, taken as <see cref="StageFlowQuick.Best"/> takes them.</summary>
internal static class ShopQuick
{
    private const int Frames = StageFlowQuick.Frames;

    public static int Run(string? filter)
    {
        var cases = new (string Name, Func<(double Ns, long Bytes)> Measure)[]
        {
            ("Shop.FloorFrame (main screen)", () => Measure(ShopRig.CloseAll, () => true)),
            ("Shop.OpenFrame (main screen, shop open)", () => Measure(ShopRig.OpenShop, () => true)),
            ("Shop.SpinFrame (main screen, wheel spinning)", MeasureSpin),
        };
        var ran = 0;
        var floor = 0d;
        foreach (var (name, measure) in cases)
        {
            if (filter is not null && !name.Contains(filter, StringComparison.OrdinalIgnoreCase) && !name.StartsWith("Shop.Floor", StringComparison.Ordinal))
            {
                continue;
            }
            ShopRig.Boot();
            var (best, lastBytes, worstBytes) = StageFlowQuick.Best(measure);
            var perFrame = best / Frames;
            floor = floor == 0d ? perFrame : floor;
            Console.WriteLine($"{name,-45} {perFrame,10:F1} {(double)lastBytes / Frames,10:F2} {(double)worstBytes / Frames,10:F2}   x{perFrame / floor:F2} of the floor");
            ran++;
        }
        ShopRig.CloseAll();
        return ran;
    }

    // Frames of spinning wheels: a spin that ends is not counted in its last frame (the prize screen opens
    // there), and the next starts after it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (double, long) MeasureSpin()
    {
        var wheel = ShopRig.SpinWheel();
        return Measure(() => { }, () =>
        {
            if (!wheel.IsTurn)
            {
                ShopRig.SpinAgain(wheel);
            }
            return true;
        }, () => wheel.IsTurn);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (double, long) Measure(Action setup, Func<bool> beforeFrame, Func<bool>? counts = null)
    {
        setup();
        var frames = 0;
        var ticks = 0L;
        var bytes = 0L;
        while (frames < Frames)
        {
            beforeFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            StageFlowRig.StepFrame();
            var elapsed = Stopwatch.GetTimestamp() - start;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (counts is null || counts())
            {
                ticks += elapsed;
                bytes += allocated;
                frames++;
            }
        }
        return (Stopwatch.GetElapsedTime(0, ticks).TotalNanoseconds, bytes);
    }
}

/// <summary>Frames of the main screen: the floor of the shop and wheel figures.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, invocationCount: 1)]
public class ShopFloorBenchmarks
{
    public const int Frames = 600;

    [GlobalSetup]
    public void Setup() => ShopRig.Boot();

    [IterationSetup]
    public void CloseScreens() => ShopRig.CloseAll();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void MainScreenFrames()
    {
        for (var i = 0; i < Frames; i++)
        {
            StageFlowRig.StepFrame();
        }
    }
}

/// <summary>Frames of the main screen with the shop open, its scroll done.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, invocationCount: 1)]
public class ShopOpenBenchmarks
{
    public const int Frames = 600;

    [GlobalSetup]
    public void Setup() => ShopRig.Boot();

    [IterationSetup]
    public void OpenShop() => ShopRig.OpenShop();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ShopFrames()
    {
        for (var i = 0; i < Frames; i++)
        {
            StageFlowRig.StepFrame();
        }
    }
}

/// <summary>Frames of a spinning wheel (the first 240 of a spin, before it stops).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, invocationCount: 1)]
public class WheelSpinBenchmarks
{
    public const int Frames = 240;

    [GlobalSetup]
    public void Setup() => ShopRig.Boot();

    [IterationSetup]
    public void Spin() => ShopRig.SpinWheel();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SpinFrames()
    {
        for (var i = 0; i < Frames; i++)
        {
            StageFlowRig.StepFrame();
        }
    }
}
