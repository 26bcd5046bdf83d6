/*
 * Checks that player progress outlives the process, in one test by a normal quit and in the other
 * by a writer killed halfway through a save. Each test changes properties through the memento
 * manager, triggers a save through the engine or an event, then calls Restart on the harness and
 * loads again with Start. The reload has to come after Restart, because only then does the manager
 * singleton come back as a new object that must read everything from the store. xUnit creates the
 * class anew for each test, so each one gets its own harness and disposes it.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Storage;
using Loopvale.Game.Progress;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Progress;

public sealed class ProgressPersistenceTests : IDisposable
{
    private readonly ServicesHarness m_Harness = new();

    public void Dispose() => m_Harness.Dispose();

    /// <summary>
    /// Init has to run before a property is asked for, since it loads the stored text into the
    /// properties; both tests call this again after a restart.
    /// </summary>
    private static MementoManager Start()
    {
        var memento = MementoManager.Instance;
        memento.Init(null);
        return memento;
    }

    [Fact]
    public void ProgressSurvivesQuitAndRestart()
    {
        var memento = Start();
        memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(120);
        memento.Property<PropertInt>(MemoPropertyType.Skin).SetValue(3);
        // A fresh store already holds skin 1, so adding 3 gives the [1, 3] expected after the
        // reload.
        memento.Property<PropertIntList>(MemoPropertyType.Skins).AddElement(3);
        memento.Property<PropertIntList>(MemoPropertyType.Nations).AddElement(1);
        memento.Property<PropertDictionary>(MemoPropertyType.Stages).SetElement(1, 2);
        memento.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage).AddSelf(1);

        // The host's quit: behaviours hear it (the entry object turns it into APPLICATION_QUIT), then everything goes.
        var quitAt = new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);
        // The clock is pinned before the quit because the save made while quitting stamps the exit
        // time, which is compared exactly below.
        LocalClock.Set(() => quitAt);
        EngineLoop.Quit();
        m_Harness.Restart();
        var again = Start();

        // Guards the checks that follow: with the same instance they would only read back values
        // still in memory.
        Assert.NotSame(memento, again);
        Assert.Equal(120, again.Property<PropertInt>(MemoPropertyType.Coin).Value);
        Assert.Equal(3, again.Property<PropertInt>(MemoPropertyType.Skin).Value);
        Assert.Equal([1, 3], again.Property<PropertIntList>(MemoPropertyType.Skins).Value);
        Assert.Equal([1], again.Property<PropertIntList>(MemoPropertyType.Nations).Value);
        Assert.Equal("1:2", again.Property<PropertDictionary>(MemoPropertyType.Stages).GetSource());
        Assert.Equal("1:1", again.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage).GetSource());
        Assert.Equal(quitAt, again.Property<PropertStr>(MemoPropertyType.LastExitTime).ToDateTime());
    }

    [Theory]
    [InlineData("tmp-written")]
    [InlineData("bak-kept")]
    public void WriterDyingMidSaveLeavesThePreviousProgress(string crashStep)
    {
        var memento = Start();
        memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(50);
        memento.Property<PropertDictionary>(MemoPropertyType.Stages).SetElement(1, 3);
        memento.SaveGameConfig();
        // Taken from disk rather than from the live store, so it is the text a new process would
        // find.
        var saved = m_Harness.ReadDisk().GetString(PreferenceExtend.PlayerConfig);

        memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(999);
        memento.Property<PropertDictionary>(MemoPropertyType.Stages).SetElement(2, 1);
        // Installed after the first save, so only the second one is interrupted, at the step named
        // by the test case.
        PreferenceStore.Current.SaveStepHook = step =>
        {
            if (step == crashStep)
            {
                // Not an IOException: the store would take that as a failed write and carry on.
                throw new InvalidOperationException("process killed at " + step);
            }
        };
        var crash = Record.Exception(() => ServicesHarness.Events.Dispatch(CommonEventId.APPLICATION_PAUSE, true));
        // Also proves that the step was reached: if the store never reported that name, nothing
        // would be thrown and this would fail.
        Assert.IsType<InvalidOperationException>(crash);

        m_Harness.Restart();
        var again = Start();

        // The whole text is compared, so a mix of old and new entries fails too; coins stay 50,
        // not 999, and stage 2 is absent.
        Assert.Equal(saved, PreferenceStore.Current.GetString(PreferenceExtend.PlayerConfig));
        Assert.Equal(50, again.Property<PropertInt>(MemoPropertyType.Coin).Value);
        Assert.Equal("1:3", again.Property<PropertDictionary>(MemoPropertyType.Stages).GetSource());
    }
}
