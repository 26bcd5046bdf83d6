using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using Loopvale.Engine.UI;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Screens;

/// <summary>
/// Tells the player, once a run, that progress will not be kept: the data folder cannot be written (it is a
/// file, lies under a file, or is read-only) or a save failed. The game plays on with its progress in memory;
/// the notice is a dialog over every screen with an OK button, and the same words go to the log.
/// </summary>
public sealed class SaveNotice
{
    /// <summary>The dialog's template.</summary>
    public const string TemplatePath = "Tip/SaveNotice";

    /// <summary>The screen group the dialog lives in (the top one, with the counters and tips).</summary>
    public const byte GroupId = 3;

    private static SaveNotice? s_Instance;

    private PreferenceStore? m_Store;
    private SceneObject? m_Window;

    static SaveNotice()
    {
        EngineLoop.OnReset(static () => s_Instance = null);
    }

    private SaveNotice()
    {
    }

    /// <summary>The notice, made on first use.</summary>
    public static SaveNotice Instance => s_Instance ??= new SaveNotice();

    /// <summary>The notice has been given in this run.</summary>
    public bool Given { get; private set; }

    /// <summary>The dialog while it is on screen; null before and after.</summary>
    public SceneObject? Window => m_Window is { IsDestroyed: false, ActiveSelf: true } ? m_Window : null;

    /// <summary>
    /// Checks now that <paramref name="store"/>'s file can be written, and follows its saves from here on; the
    /// first failure gives the notice.
    /// </summary>
    public void Watch(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!ReferenceEquals(m_Store, store))
        {
            if (m_Store is not null)
            {
                m_Store.SaveFailed -= Report;
            }
            m_Store = store;
            store.SaveFailed += Report;
        }
        if (store.CheckWritable() is { } reason)
        {
            Report(reason);
        }
    }

    /// <summary>Gives the notice for <paramref name="reason"/>, unless it was given already in this run.</summary>
    public void Report(string reason)
    {
        if (Given)
        {
            return;
        }
        Given = true;
        var folder = Folder;
        Log.Error($"Progress cannot be saved: {folder} cannot be written ({reason}). The game plays on, but progress made from now on is lost when it closes.");
        Show(folder);
    }

    /// <summary>The OK button: the dialog goes, the game goes on.</summary>
    public void Close() => m_Window?.SetActive(false);

    private string Folder => Path.GetDirectoryName(m_Store?.FilePath ?? PreferenceStore.Current.FilePath) ?? "";

    private void Show(string folder)
    {
        var group = GameEntry.UI?.GetUIGroup(GroupId);
        var template = ResourceStore.Load<SceneObject>(TemplatePath);
        if (group is null || template is null)
        {
            // The log line stands; a run without screens (a tool, a test rig) has nowhere to show it.
            Log.Warning("SaveNotice: there is no screen to show the notice on.");
            return;
        }
        m_Window = SceneObject.Instantiate(template, group.Group);
        ScreenTexts.Show(m_Window.Find("Panel/Body")?.GetComponent<Text>(), "save.body", folder);
        if (m_Window.Find("Panel/OKBtn")?.GetComponent<Button>() is { } ok)
        {
            UIFormBase.BindButton(ok, Close);
        }
        m_Window.Transform.SetAsLastSibling();
        m_Window.SetActive(true);
    }
}
