using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Framework.Tests.UI;

/// <summary>
/// A cold-started entry object with the event, data-table and screen components, a "UIForm" table in a
/// temp content folder, and code-built templates. <see cref="ProbeForm"/> writes what it sees to <see cref="Journal"/>.
/// </summary>
internal sealed class ScreenHarness : IDisposable
{
    private readonly TempContentRoot m_Content;

    public ScreenHarness(params string[] rows)
    {
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        Log = new LogCapture();
        m_Content = new TempContentRoot();
        m_Content.Write("Data/UIForm.json", "{\"dataArray\":[" + string.Join(",", rows) + "]}");

        var entry = new SceneObject("GameEntry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<DataTableComponent>();
        entry.AddComponent<UIComponent>();
        entry.SetActive(true);
        EngineLoop.Step(1f / 60f);
        RegisterProbe("ProbeForm");
        GameEntry.DataTable!.LoadDataTable<UIFormEntity>("UIForm");
    }

    public static UIComponent UI => GameEntry.UI!;

    public LogCapture Log { get; }

    /// <summary>What the probe screens saw, as "id:step" lines.</summary>
    public List<string> Journal { get; } = new();

    /// <summary>
    /// Registers a probe screen class under <paramref name="className"/> and its template "Form/{className}":
    /// a root with a button "Buttons/Ok". <paramref name="mode"/> is handed to <see cref="ProbeForm"/>.
    /// </summary>
    public void RegisterProbe(string className, string? mode = null)
    {
        ResourceStore.RegisterTemplate("Form/" + className, () => BuildProbe(className));
        UI.Forms.Register(className, () => new ProbeForm(Journal, mode));
    }

    /// <summary>A "UIForm" row as JSON.</summary>
    public static string Row(UIFormId id, string formName, int group, string assetPath = "Form") =>
        $$"""{"id":{{(int)id}},"FormName":"{{formName}}","GroupId":{{group}},"IsLook":"0","AssetPath":"{{assetPath}}","BundleName":"form"}""";

    /// <summary>The names of a group container's children, in sibling order.</summary>
    public static string[] ChildrenOf(byte group)
    {
        var t = UI.GetUIGroup(group)!.Group;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).Name).ToArray();
    }

    public void Dispose()
    {
        Log.Dispose();
        m_Content.Dispose();
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    private static SceneObject BuildProbe(string name)
    {
        var root = new SceneObject(name).AddComponent<RectTransform>();
        root.Stretch();
        var buttons = UIFactory.CreatePanel(root.Transform, "Buttons", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 200f));
        UIFactory.CreateButton(buttons.Transform, "Ok", "OK", new Vector2(120f, 60f));
        return root.SceneObject;
    }
}

/// <summary>
/// A screen that journals its steps. <paramref name="mode"/>: "int" or "int,string,float" registers an open
/// listener of those types; "bind-missing" also tries to bind a button that the template lacks.
/// </summary>
internal sealed class ProbeForm(List<string> journal, string? mode) : UIFormBase
{
    public int Clicks { get; private set; }

    private void Write(string step) => journal.Add($"{FormId}:{step}");

    protected override void OnInit()
    {
        Write("init");
        BindButton("Buttons/Ok", BtnCallBack_Ok);
        switch (mode)
        {
            case "int":
                RegisterOpenListener<int>(v => Write($"open({v})"));
                break;
            case "int,string,float":
                RegisterOpenListener<int, string, float>((a, b, c) => Write($"open({a},{b},{c})"));
                break;
            case "bind-missing":
                BindButton("Missing/Btn", BtnCallBack_Ok);
                break;
        }
    }

    protected override void OnOpen() => Write("open");

    protected override void OnUpdate() => Write("update");

    protected override void OnClose() => Write("close");

    protected override void OnBeforeDestroy() => Write("destroy");

    private void BtnCallBack_Ok()
    {
        Clicks++;
        Write("ok");
    }
}
