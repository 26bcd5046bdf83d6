/*
 * Opens, closes and shuts down screens through the UI component and checks the steps each screen
 * goes through. The constructor fills a "UIForm" table and registers probe screens, which write
 * "id:step" lines to a shared journal; most tests compare that journal with an exact list. Some
 * rows are broken on purpose, to show that a faulty screen is reported in the log. Tests that care
 * only about later steps clear the journal first. The harness resets the engine's static state on
 * creation and disposal, so only one may be alive at a time.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using VexFrame.UI;

namespace Loopvale.Framework.Tests.UI;

public sealed class UIScreenTests : IDisposable
{
    private readonly ScreenHarness m_Rig;

    public UIScreenTests()
    {
        // Each row joins an id, a screen class and a group. "UnregisteredForm" gets no class and
        // "TemplateLess" no template, and "BrokenProbe" binds a button its template lacks.
        // "ProbeForm" is registered by the harness itself.
        m_Rig = new ScreenHarness(
            ScreenHarness.Row(UIFormId.Setting, "ProbeForm", 2),
            ScreenHarness.Row(UIFormId.Shop, "ShopProbe", 2),
            ScreenHarness.Row(UIFormId.Battle, "BattleProbe", 0),
            ScreenHarness.Row(UIFormId.Stage, "IntProbe", 2),
            ScreenHarness.Row(UIFormId.Congratulations, "TripleProbe", 2),
            ScreenHarness.Row(UIFormId.HALL, "UnregisteredForm", 0),
            ScreenHarness.Row(UIFormId.Loading, "TemplateLess", 4),
            ScreenHarness.Row(UIFormId.NewCar, "BrokenProbe", 2));
        m_Rig.RegisterProbe("ShopProbe");
        m_Rig.RegisterProbe("BattleProbe");
        m_Rig.RegisterProbe("IntProbe", "int");
        m_Rig.RegisterProbe("TripleProbe", "int,string,float");
        m_Rig.RegisterProbe("BrokenProbe", "bind-missing");
        // Registers the class alone; RegisterProbe would add a template as well, and the missing
        // template is what this row tests.
        ScreenHarness.UI.Forms.Register("TemplateLess", () => new ProbeForm(m_Rig.Journal, null));
        m_Rig.Journal.Clear();
    }

    public void Dispose() => m_Rig.Dispose();

    private static UIComponent UI => ScreenHarness.UI;

    private List<string> Journal => m_Rig.Journal;

    [Fact]
    public void ScreenRoot_IsAReferenceCanvasWithTheGroupsInDrawingOrder()
    {
        var root = UI.UIRootCanvas!;
        Assert.Equal(new Vector2(1280f, 720f), root.ReferenceResolution);
        Assert.True(root.IsRootCanvas);
        Assert.Equal(
            ["Group0", "Group1", "Group2", "Group3", "Group4"],
            Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name));
        Assert.Same(root.Transform.GetChild(3), UI.GetUIGroup(3)!.Group);
        // Groups are numbered 0 to 4, and an unknown number gives null instead of an exception.
        Assert.Null(UI.GetUIGroup(5));
        // Groups stretch over the root, so anchored layouts inside them follow the window.
        Assert.Equal(root.Size, UI.GetUIGroup(3)!.Group.SceneObject.GetComponent<RectTransform>()!.Size);
    }

    [Fact]
    public void OpeningAgain_ReusesTheScreen_RunsItsOpenStepAgain_AndLiftsItToTheTopOfItsGroup()
    {
        var setting = UI.OpenUIForm(UIFormId.Setting)!;
        var shop = UI.OpenUIForm(UIFormId.Shop)!;
        var group = UI.GetUIGroup(2)!.Group;
        Assert.Same(group, setting.FormTransform!.Parent);
        Assert.Same(shop.FormTransform, group.GetChild(group.ChildCount - 1));

        Assert.Same(setting, UI.OpenUIForm(UIFormId.Setting));

        // Setting is 13 and Shop is 10. The second opening adds "13:open" but no second "13:init",
        // so the instance was reused.
        Assert.Equal(["13:init", "13:open", "10:init", "10:open", "13:open"], Journal);
        Assert.Equal(2, UI.UIManager.FormCount);
        // Opening a screen that is already open leaves its place in this list unchanged; only its
        // sibling position moves, which decides what is drawn on top.
        Assert.Equal([setting, shop], UI.UIManager.OpenedForms);
        Assert.Same(setting.FormTransform, group.GetChild(group.ChildCount - 1));
        Assert.True(setting.UIFormActiveSelf);
        Assert.True(setting.FormTransform.SceneObject.ActiveSelf);
        Assert.Equal(13, setting.FormId);
        Assert.Equal(2, setting.GroupId);
        Assert.False(setting.IsLook);
    }

    [Fact]
    public void APreparedScreen_IsBuiltHiddenAndOffTheOpenList_AndItsFirstOpeningReusesIt()
    {
        // Runs the init step only. The open step waits for OpenUIForm, so the journal ends with
        // one init and one open.
        var prepared = UI.UIManager.Prepare(UIFormId.Setting)!;

        Assert.False(prepared.UIFormActiveSelf);
        Assert.Empty(UI.UIManager.OpenedForms);
        Assert.Same(prepared, UI.UIManager.Prepare(UIFormId.Setting));
        Assert.Same(prepared, UI.OpenUIForm(UIFormId.Setting));
        Assert.True(prepared.UIFormActiveSelf);
        Assert.Equal(["13:init", "13:open"], Journal);
        Assert.Equal(1, UI.UIManager.FormCount);
    }

    [Fact]
    public void Closing_HidesOnce_AndReopeningKeepsTheInstanceBuiltOnce()
    {
        var setting = UI.OpenUIForm(UIFormId.Setting)!;
        // Moves the clock so that CloseTime has a new value to match, and accounts for the one
        // "13:update" line.
        EngineLoop.Step(0.5f);
        UI.CloseUIForm(UIFormId.Setting);
        // Closing again, by instance here and by the screen's own Close below, must do nothing:
        // the journal holds a single "13:close".
        UI.CloseUIForm(setting);

        Assert.False(setting.UIFormActiveSelf);
        Assert.False(setting.FormTransform!.SceneObject.ActiveSelf);
        Assert.Empty(UI.UIManager.OpenedForms);
        Assert.Equal(EngineTime.Time, setting.CloseTime);

        setting.Close();
        Assert.Same(setting, UI.OpenUIForm(UIFormId.Setting));
        Assert.Equal(["13:init", "13:open", "13:update", "13:close", "13:open"], Journal);
    }

    [Fact]
    public void ClosingAScreenNeverBuilt_WarnsWithItsIdAndChangesNothing()
    {
        UI.OpenUIForm(UIFormId.Setting);

        UI.CloseUIForm(UIFormId.Battle);

        // 6 is the id of Battle. It has a valid row, but closing must not build a screen just to
        // hide it.
        Assert.Equal(["窗口 6 未实例化,关闭失败"], m_Rig.Log.Warnings);
        Assert.Equal(1, UI.UIManager.FormCount);
        Assert.Single(UI.UIManager.OpenedForms);
    }

    [Fact]
    public void TypedArguments_ReachTheOpenListener_InsteadOfOnOpen()
    {
        // The argument types must match those the listener was registered with: int here, and int,
        // string, float below.
        UI.OpenUIForm(UIFormId.Stage, 42);
        UI.OpenUIForm(UIFormId.Congratulations, 2, "coin", 1.5f);
        // No listener: the screen just shows.
        UI.OpenUIForm(UIFormId.Setting, 7);

        // Setting shows only "13:init": opening with arguments skips OnOpen even when no listener
        // takes them.
        Assert.Equal(["5:init", "5:open(42)", "14:init", "14:open(2,coin,1.5)", "13:init"], Journal);
        Assert.True(UI.GetUIForm<UIFormBase>(UIFormId.Setting)!.UIFormActiveSelf);
    }

    [Fact]
    public void ArgumentsOfTheWrongType_AreAProgrammingError_RaisedAfterTheScreenIsShown()
    {
        // The screen's listener takes an int, so a string fails at the cast. The message names
        // both delegate types, which helps to find the wrong call.
        var error = Assert.Throws<InvalidCastException>(() => UI.OpenUIForm(UIFormId.Stage, "city 3"));

        Assert.Contains("Action<String>", error.Message);
        Assert.Contains("Action<Int32>", error.Message);
        // The cast comes after showing, so the screen stays visible although its open step never
        // ran.
        Assert.True(UI.GetUIForm<UIFormBase>(UIFormId.Stage)!.UIFormActiveSelf);
        Assert.Equal(["5:init"], Journal);
    }

    [Fact]
    public void OpenScreens_UpdateEveryFrame_LastOpenedFirst()
    {
        UI.OpenUIForm(UIFormId.Setting);
        UI.OpenUIForm(UIFormId.Shop);
        UI.OpenUIForm(UIFormId.Battle);
        Journal.Clear();

        EngineLoop.Step(1f / 60f);
        // The reverse of the opening order 13, 10, 6, whatever group a screen is in: Battle sits
        // in group 0 and still goes first.
        Assert.Equal(["6:update", "10:update", "13:update"], Journal);

        UI.CloseUIForm(UIFormId.Setting);
        UI.OpenUIForm(UIFormId.Setting);
        Journal.Clear();
        EngineLoop.Step(1f / 60f);
        // Closing took Setting off the list and reopening put it at the end, so the order is now
        // 10, 6, 13 and updates run backwards from 13.
        Assert.Equal(["13:update", "6:update", "10:update"], Journal);
    }

    // Id → a piece of the one error line expected.
    public static TheoryData<UIFormId, string> Unbuildable => new()
    {
        { UIFormId.HALL, "Screen 1: no screen class \"UnregisteredForm\" is registered; not opened." },
        { UIFormId.Loading, "Screen 8: no template at \"Form/TemplateLess\"; not opened." },
        { (UIFormId)77, "Screen 77: no row in the UIForm table; not opened." },
    };

    [Theory]
    [MemberData(nameof(Unbuildable))]
    public void AScreenWithoutRowClassOrTemplate_IsReportedAndNotOpened(UIFormId id, string error)
    {
        // Inactive objects are counted too, so a half-built screen left behind hidden would show
        // up in the second count.
        var objectsBefore = SceneObject.FindObjectsOfType<RectTransform>(includeInactive: true).Count;

        // Both ways of opening, with and without an argument, must return null and log the same
        // line, hence the error is expected twice.
        Assert.Null(UI.OpenUIForm(id));
        Assert.Null(UI.OpenUIForm(id, 3));

        Assert.Equal([error, error], m_Rig.Log.Errors);
        Assert.Equal(0, UI.UIManager.FormCount);
        Assert.Empty(UI.UIManager.OpenedForms);
        Assert.Empty(Journal);
        Assert.Equal(objectsBefore, SceneObject.FindObjectsOfType<RectTransform>(includeInactive: true).Count);
    }

    [Fact]
    public void Buttons_RunTheFeedbackBeforeTheirHandler_AndAMissingButtonIsReported()
    {
        // One hook for the buttons of the screens. It has to run before the button's own handler,
        // as the journal order shows.
        UI.ButtonFeedback = () => Journal.Add("feedback");
        var setting = UI.OpenUIForm(UIFormId.Setting)!;
        EngineLoop.Step(1f / 60f);
        Journal.Clear();

        // The click goes by object names from the root down, so this also proves that the screen
        // hangs under its group.
        Assert.True(UIInput.Click($"{UIComponent.RootName}/Group2/{setting.FormTransform!.Name}/Buttons/Ok"));
        Assert.Equal(["feedback", "13:ok"], Journal);

        UI.OpenUIForm(UIFormId.NewCar);
        // The missing button is logged with the screen's id and the path, and does not throw out
        // of OpenUIForm.
        Assert.Equal(["Screen 12: no child \"Missing/Btn\"."], m_Rig.Log.Errors);
    }

    [Fact]
    public void Shutdown_DisposesEveryBuiltScreen()
    {
        var setting = UI.OpenUIForm(UIFormId.Setting)!;
        var shop = UI.OpenUIForm(UIFormId.Shop)!;
        // Closed but still built: shutdown must destroy hidden screens as well as open ones.
        UI.CloseUIForm(shop);
        Journal.Clear();

        UI.Shutdown();
        EngineLoop.Step(1f / 60f);

        // The frame stepped after shutdown adds no update line, and the open screen gets "destroy"
        // without a "close" before it.
        Assert.Equal(["13:destroy", "10:destroy"], Journal);
        Assert.Equal(0, UI.UIManager.FormCount);
        Assert.Empty(UI.UIManager.OpenedForms);
        Assert.True(setting.FormTransform!.SceneObject.IsDestroyed);
        Assert.True(shop.FormTransform!.SceneObject.IsDestroyed);
        // The open listener is dropped too, so a destroyed screen no longer holds on to what its
        // delegate captured.
        Assert.Null(setting.ParameterDelegate);
    }
}
