/*
 * Makes saving fail in different ways and checks that the player is told once, in a window and in
 * the log, while the game goes on with its progress in memory. SaveNotice watches a preference
 * store and raises its window when a save fails, either on a check as watching begins or on a
 * later write. The rig has to be created first, because it provides the current store and its
 * folder. Failures are staged with real files and folders on the disk.
 */
using Loopvale.Engine.Storage;
using Loopvale.Engine.UI;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens;

public sealed class SaveNoticeTests
{
    [Fact]
    public void AFolderThatCannotBeWritten_IsToldOnceOnScreenAndInTheLog_AndThePlayGoesOn()
    {
        using var rig = new GameRig();
        // The data folder lies under a file, as when a file was put where the folder should be.
        var file = Path.Combine(Path.GetDirectoryName(PreferenceStore.Current.FilePath)!, "not-a-folder");
        File.WriteAllText(file, "x");
        // A path that runs through a file cannot be created as a folder, so no write to this store
        // can succeed.
        var store = new PreferenceStore(Path.Combine(file, "prefs.json"), PreferenceExtend.Requirement);
        PreferenceStore.Current = store;

        SaveNotice.Instance.Watch(store);
        // No progress has been saved at this point, so the notice comes from watching alone.
        GameRig.Step(30);

        var notice = SaveNotice.Instance.Window;
        Assert.NotNull(notice);
        Assert.Contains(file, notice.Find("Panel/Body")!.GetComponent<Text>()!.text, StringComparison.Ordinal);
        Assert.Single(rig.Log.Errors, e => e.StartsWith("Progress cannot be saved: " + file, StringComparison.Ordinal));

        // Later failed saves keep the progress in memory and say nothing new on screen.
        MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Coin).SetValue(77);
        MementoManager.Instance.SaveGameConfig();
        // Still a single entry after a second failure, so the log does not repeat the message
        // either.
        Assert.Single(rig.Log.Errors, e => e.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
        Assert.Equal(77, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Coin).Value);

        Assert.True(UIInput.Click($"{UIComponent.RootName}/Group{SaveNotice.GroupId}/{notice.Name}/Panel/OKBtn"));
        GameRig.Step();
        // The window is gone one step after the click.
        Assert.Null(SaveNotice.Instance.Window);
    }

    [Fact]
    public void AProgressSaveWhoseFileCannotBeReplaced_GivesTheNotice()
    {
        using var rig = new GameRig();
        var store = PreferenceStore.Current;
        SaveNotice.Instance.Watch(store);
        // The folder itself is writable, so watching raises nothing, and the notice below must
        // come from the failed save.
        Assert.False(SaveNotice.Instance.Given);
        // The folder can be written, but a folder stands where the file should be, so the rename fails.
        File.Delete(store.FilePath);
        Directory.CreateDirectory(store.FilePath);

        MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Coin).SetValue(77);
        MementoManager.Instance.SaveGameConfig();
        GameRig.Step();
        Assert.NotNull(SaveNotice.Instance.Window);
        Assert.Single(rig.Log.Errors, e => e.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
        Directory.Delete(store.FilePath);
    }

    [Fact]
    public void AStageResultWrittenWhileTheRibbonsPlayThatFails_GivesTheNotice_AndTheSettlementStillOpens()
    {
        using var rig = new GameRig();
        var store = PreferenceStore.Current;
        SaveNotice.Instance.Watch(store);
        GameRig.Game.ChallengeStageById(1);
        // The store is broken only after the stage has started, so the first save to fail comes
        // during or after the solving.
        File.Delete(store.FilePath);
        Directory.CreateDirectory(store.FilePath);

        StoredSolutions.Solve(1);
        // The settlement has to be reached even though the save on the way to it fails.
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 30));

        Assert.NotNull(SaveNotice.Instance.Window);
        Assert.Single(rig.Log.Errors, e => e.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
        Assert.True(GameEntry.UI!.UIManager.GetCachedUIForm(UIFormId.Settle) is { UIFormActiveSelf: true });
        // Kept in memory for the next save.
        Assert.Equal(3, MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).Value[1]);
        // The folder is removed before the rig is disposed at the end of the method. This call
        // deletes only an empty folder, so it would also fail if something had been written
        // inside.
        Directory.Delete(store.FilePath);
    }

    [Fact]
    public void AWritableFolder_GivesNoNotice_AndLeavesNoScratchFile()
    {
        using var rig = new GameRig();

        Assert.False(SaveNotice.Instance.Given);
        Assert.Null(SaveNotice.Instance.Window);
        // The probe file beside the preferences must not remain once the folder has proved
        // writable.
        Assert.False(File.Exists(PreferenceStore.Current.FilePath + ".probe"));
    }
}
