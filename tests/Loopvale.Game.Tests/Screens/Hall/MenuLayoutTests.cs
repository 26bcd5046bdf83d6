/*
 * Checks the geometry of each menu screen and of the ad overlay, once per window shape. A case
 * sets the window size while its rig is built, asks Show for the root object of the named screen,
 * lets it run for 30 frames and then measures the active buttons and texts below that root. All
 * the checks work on rectangles read after those frames, so a screen that has closed by then has
 * nothing left to measure and fails the test for want of texts.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

/// <summary>
/// Every menu screen and the ad overlay, laid out in windows of several shapes: buttons and labels stay on
/// screen, no two buttons overlap, labels fit their boxes at a readable size, and dialogs keep clear of the
/// counter bar.
/// </summary>
public sealed class MenuLayoutTests
{
    private const float MinFontSize = 24f;

    /// <summary>
    /// Crosses nine screens with three window shapes, 4:3 to ultrawide, giving 27 cases. A name
    /// added here also needs an arm in Show.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "Hall", "Entrance", "Country", "Setting", "Stage", "Loading", "Unlock", "VitalityHint", "Adverts" })
        {
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (2560, 1080) })
            {
                data.Add(screen, w, h);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NothingLeavesTheWindow_NothingOverlaps_AndLabelsFit(string screen, int width, int height)
    {
        using var rig = new MenuRig(_ => Screen.SetSize(width, height));
        var root = Show(screen, rig);
        MenuRig.Frames(30);

        var window = new Rect(0f, 0f, width, height);
        var buttons = root.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToArray();
        var texts = root.GetComponentsInChildren<Text>().Where(t => t.SceneObject.ActiveInHierarchy && t.text.Length > 0).ToArray();
        // Without a single text the loops below would pass without checking anything, so an empty
        // or hidden screen must fail here.
        Assert.NotEmpty(texts);

        foreach (var b in buttons)
        {
            Assert.True(Inside(window, b.GetComponent<RectTransform>()!.GetScreenRect()), $"{b.Name} leaves the window");
        }
        // A full-screen backdrop button (the entrance card) holds the others; only siblings' faces must not meet.
        var faces = buttons.Where(b => !buttons.Any(o => o != b && o.Transform.Parent is not null && IsBelow(o.Transform, b.Transform))).ToArray();
        // Faces leaves out any button that has another button beneath it in the tree. Starting j
        // at i + 1 compares each pair once and never a button with itself.
        for (var i = 0; i < faces.Length; i++)
        {
            for (var j = i + 1; j < faces.Length; j++)
            {
                var a = faces[i].GetComponent<RectTransform>()!.GetScreenRect();
                var c = faces[j].GetComponent<RectTransform>()!.GetScreenRect();
                Assert.False(a.Overlaps(c), $"{faces[i].Name} overlaps {faces[j].Name}");
            }
        }
        foreach (var t in texts)
        {
            Assert.True(t.FontSize >= MinFontSize, $"{t.Name} \"{t.text}\" is set at {t.FontSize}");
            var box = t.RectTransform.Size;
            // The estimate wraps the text at the width of its own box, so a long label shows up as
            // too much height, or as too much width where it cannot wrap. Half a unit is allowed
            // for rounding.
            var needed = Text.Estimate(t.text, t.FontSize, box.X);
            Assert.True(needed.X <= box.X + 0.5f && needed.Y <= box.Y + 0.5f, $"\"{t.text}\" needs {needed} in {box}");
            Assert.True(Inside(window, t.GetScreenRect()), $"\"{t.text}\" leaves the window");
        }
        if (screen is "Setting" or "Stage" or "Unlock" or "VitalityHint")
        {
            // The root's first child is taken as the dialog's card, so the order of children in
            // these four screens matters to this check.
            var bar = UIInput.FindByPath("UIRoot/Group3/NumericalPanel")!.GetComponent<RectTransform>()!.GetScreenRect();
            var card = root.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.False(card.Overlaps(bar), "the dialog runs under the counter bar");
        }
    }

    /// <summary>
    /// Opens the named screen and returns the object whose children are measured. A name without an
    /// arm in the switch yields null and falls through to the adverts, where a video and the banner
    /// are put up together so that both are laid out at once.
    /// </summary>
    private static SceneObject Show(string screen, MenuRig rig)
    {
        var ui = MenuRig.UI;
        UIFormBase? form = screen switch
        {
            "Hall" => ui.OpenUIForm(UIFormId.HALL),
            "Entrance" => ui.OpenUIForm(UIFormId.CountryEntrance, 2),
            "Country" => ui.OpenUIForm(UIFormId.Country),
            "Setting" => OpenInStage(UIFormId.Setting),
            "Stage" => ui.OpenUIForm(UIFormId.Stage, 1),
            "Loading" => ui.OpenUIForm(UIFormId.Loading),
            "Unlock" => ui.OpenUIForm(UIFormId.UnlockCountry),
            "VitalityHint" => ui.OpenUIForm(UIFormId.VitalityHint),
            _ => null,
        };
        if (form is not null)
        {
            if (form is LoadingForm)
            {
                // Laid out half-way, with the car on the bar.
                MenuRig.Frames(30);
                Assert.True(form.UIFormActiveSelf);
            }
            return form.FormTransform!.SceneObject;
        }
        rig.Ads.VideoSeconds = 30f;
        rig.Ads.MakeVideoAvailable();
        MenuRig.Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_GETSTRENGTH, null);
        MenuRig.Hub.DisplayBanner();
        return UIInput.FindByPath(AdOverlayCanvas.CanvasName)!;
    }

    /// <summary>
    /// Enters the battle procedure before opening, because the settings show their two ways out of
    /// a stage only then, and those buttons need measuring too.
    /// </summary>
    private static UIFormBase? OpenInStage(UIFormId id)
    {
        GameEntry.Procedure!.ChangeState(ProcedureState.Battle);
        return MenuRig.UI.OpenUIForm(id);
    }

    /// <summary>
    /// Walks up from the child's parent, so a transform does not count as below itself.
    /// </summary>
    private static bool IsBelow(Transform child, Transform ancestor)
    {
        for (var p = child.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Each edge may pass the outer one by half a pixel: in a window 1280 wide a right edge at
    /// 1280.4 is inside, one at 1280.6 is not.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
