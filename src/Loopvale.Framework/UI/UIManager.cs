using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using VexFrame.Core;

namespace VexFrame.UI;

/// <summary>
/// Builds, caches, opens, closes and updates the screens; owned by <see cref="UIComponent"/>. A screen is
/// built on its first opening from its "UIForm" row (class, template, group) and kept until shutdown.
/// </summary>
public sealed class UIManager : ManagerBase, IDisposable
{
    private const string FormTableName = "UIForm";

    private readonly Dictionary<int, UIFormBase> uiFormDic = new();
    private readonly List<UIFormBase> openedUIFormList = new();
    private readonly List<UIFormBase> m_UpdateBuffer = new();
    private readonly Lock m_CacheLock = new();
    private readonly UIFormRegistry m_Registry;

    /// <summary>Makes a manager that builds screens with the classes of <paramref name="registry"/>.</summary>
    public UIManager(UIFormRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        m_Registry = registry;
    }

    /// <summary>How many screens were built.</summary>
    public int FormCount => uiFormDic.Count;

    /// <summary>The open screens in the order they were opened.</summary>
    public IReadOnlyList<UIFormBase> OpenedForms => openedUIFormList;

    /// <summary>Opens a screen without arguments; null (with an error line) when it cannot be built.</summary>
    public UIFormBase? OpenUIForm(UIFormId id)
    {
        var form = GetUIFormById(id);
        form?.Open();
        return form;
    }

    /// <summary>Opens a screen with one argument for its open listener; null when it cannot be built.</summary>
    public UIFormBase? OpenUIForm<T1>(UIFormId id, T1 arg1)
    {
        var form = GetUIFormById(id);
        form?.Open(arg1);
        return form;
    }

    /// <summary>Opens a screen with two arguments for its open listener; null when it cannot be built.</summary>
    public UIFormBase? OpenUIForm<T1, T2>(UIFormId id, T1 arg1, T2 arg2)
    {
        var form = GetUIFormById(id);
        form?.Open(arg1, arg2);
        return form;
    }

    /// <summary>Opens a screen with three arguments for its open listener; null when it cannot be built.</summary>
    public UIFormBase? OpenUIForm<T1, T2, T3>(UIFormId id, T1 arg1, T2 arg2, T3 arg3)
    {
        var form = GetUIFormById(id);
        form?.Open(arg1, arg2, arg3);
        return form;
    }

    /// <summary>
    /// The cached screen of the id, built first when needed, and put on the open list (where it keeps its
    /// place if it is there already). Null when it cannot be built; nothing is cached then.
    /// </summary>
    public UIFormBase? GetUIFormById(UIFormId id)
    {
        lock (m_CacheLock)
        {
            var form = CachedOrBuilt(id);
            if (form is not null)
            {
                AddFormOnOpenList(form);
            }
            return form;
        }
    }

    /// <summary>
    /// Builds and caches the screen of the id without opening it, so that its first opening does not pay for the
    /// build. A screen built already is left alone. Null when it cannot be built.
    /// </summary>
    public UIFormBase? Prepare(UIFormId id)
    {
        lock (m_CacheLock)
        {
            return CachedOrBuilt(id);
        }
    }

    // Called under m_CacheLock. Nothing is cached for a screen that cannot be built.
    private UIFormBase? CachedOrBuilt(UIFormId id)
    {
        var key = (int)id;
        if (!uiFormDic.TryGetValue(key, out var form))
        {
            form = CreateNewUIForm(id);
            if (form is null)
            {
                return null;
            }
            uiFormDic.Add(key, form);
        }
        return form;
    }

    /// <summary>The cached screen of the id, or null when it was never built. Opens nothing.</summary>
    public UIFormBase? GetCachedUIForm(UIFormId id) => uiFormDic.GetValueOrDefault((int)id);

    /// <summary>
    /// Builds the screen of the id: its row, its registered class, a copy of its template placed in its
    /// group, then the screen's <c>OnInit</c>. Each missing piece is reported with an error line and gives null.
    /// </summary>
    public UIFormBase? CreateNewUIForm(UIFormId id)
    {
        var formId = (int)id;
        var table = GameEntry.DataTable?.GetTable<UIFormEntity>();
        if (table is null)
        {
            Log.Error($"Screen {formId}: the {FormTableName} table is not loaded; not opened.");
            return null;
        }
        if (!table.table.TryGetValue(formId, out var record))
        {
            Log.Error($"Screen {formId}: no row in the {FormTableName} table; not opened.");
            return null;
        }
        record.FormName ??= "";
        // The class is checked before the template is copied, so a refusal leaves no stray object behind.
        if (!m_Registry.Contains(record.FormName))
        {
            Log.Error($"Screen {formId}: no screen class \"{record.FormName}\" is registered; not opened.");
            return null;
        }
        var template = LoadTemplate(record);
        if (template is null)
        {
            Log.Error($"Screen {formId}: no template at \"{TemplatePath(record)}\"; not opened.");
            return null;
        }
        var form = m_Registry.Create(record.FormName, formId);
        if (form is null)
        {
            return null;
        }
        var copy = SceneObject.Instantiate(template);
        form.Init(formId, unchecked((byte)record.GroupId), false, copy);
        return form;
    }

    /// <summary>Takes the screen off the open list and closes it.</summary>
    public void CloseUIForm(UIFormBase form)
    {
        ArgumentNullException.ThrowIfNull(form);
        RemoveFormOnOpenList(form);
        form.ToClose();
    }

    /// <summary>Closes the screen of the id; a screen never built gets a warning line and nothing else happens.</summary>
    public void CloseUIForm(UIFormId id)
    {
        if (uiFormDic.TryGetValue((int)id, out var form))
        {
            CloseUIForm(form);
            return;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "窗口 {0:d} 未实例化,关闭失败", (int)id));
    }

    /// <summary>Appends the screen to the open list unless it is there.</summary>
    public void AddFormOnOpenList(UIFormBase form)
    {
        if (!openedUIFormList.Contains(form))
        {
            openedUIFormList.Add(form);
        }
    }

    /// <summary>Takes the screen off the open list if it is there.</summary>
    public void RemoveFormOnOpenList(UIFormBase form) => openedUIFormList.Remove(form);

    /// <summary>Updates the open screens, the last opened first.</summary>
    public void OnUpdate()
    {
        // A screen may close itself or open another while it updates, so the walk goes over a copy
        // and skips screens that left the list meanwhile.
        m_UpdateBuffer.Clear();
        m_UpdateBuffer.AddRange(openedUIFormList);
        for (var i = m_UpdateBuffer.Count - 1; i >= 0; i--)
        {
            var form = m_UpdateBuffer[i];
            if (openedUIFormList.Contains(form))
            {
                form.Update();
            }
        }
        m_UpdateBuffer.Clear();
    }

    /// <summary>The periodic cache check. Closed screens are kept for the whole run, so nothing is released.</summary>
    public void CheckClear()
    {
    }

    /// <summary>Empties the open list, disposes every screen and forgets them.</summary>
    public void Dispose()
    {
        openedUIFormList.Clear();
        foreach (var form in uiFormDic.Values.ToArray())
        {
            form.Dispose();
        }
        uiFormDic.Clear();
    }

    private static SceneObject? LoadTemplate(UIFormEntity record) =>
        GameEntry.Resource is { } resource
            ? resource.LoadSceneObject(record.AssetPath, record.BundleName, record.FormName)
            : ResourceStore.Load<SceneObject>(TemplatePath(record));

    // The same path the resource component builds from folder and name.
    private static string TemplatePath(UIFormEntity record) =>
        string.IsNullOrEmpty(record.AssetPath) ? record.FormName : record.AssetPath + "/" + record.FormName;
}
