/*
 * Opens each view of the settlement and reward dialogs at two window sizes and compares the screen
 * rectangles of its visible buttons with the window, the ad banner, the currency counters and each
 * other. Windows supplies the cases, and the view's name selects how the form is opened and which
 * buttons it must show. The window size is set before the form opens, and the rectangles are read
 * once it has appeared.
 */
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Settle;

/// <summary>Where the settlement and reward dialogs put their buttons on windows of different shapes.</summary>
public sealed class SettleLayoutTests : IDisposable
{
    private readonly StageScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    public static TheoryData<string, int, int> Windows
    {
        get
        {
            var data = new TheoryData<string, int, int>();
            // Four views at two sizes give eight cases: 1280 × 720 is 16:9, and 2560 × 1080 is
            // about 2.37:1.
            foreach (var view in new[] { "Won", "Lost", "Prize", "Skin" })
            {
                data.Add(view, 1280, 720);
                data.Add(view, 2560, 1080);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheButtonsAreOnScreen_ApartFromEachOther_AboveTheBanner_AndBelowTheCounters(string view, int width, int height)
    {
        Screen.SetSize(width, height);
        // Two stars give the won view and none the lost one. For the dialogs the 5 is a skin id
        // with the skin award and an amount of currency with type 1.
        UIFormBase form = view switch
        {
            "Won" => m_Rig.EndStage(3, 2),
            "Lost" => m_Rig.EndStage(3, 0),
            _ => UI.OpenUIForm(UIFormId.Congratulations, view == "Skin" ? CongratulationsForm.SkinAward : 1, 5, 1)!,
        };
        LetAppear();
        // The form's own path, used to leave out buttons of other screens that are visible at the
        // same time.
        var prefix = PathOf(form, "");
        var buttons = UIInput.VisibleButtons().Where(b => b.Path.StartsWith(prefix, StringComparison.Ordinal))
            .Select(b => (b.Path, Rect: UIInput.FindByPath(b.Path)!.GetComponent<RectTransform>()!.GetScreenRect())).ToList();
        // Each list is written in sorted order, because the paths found are sorted before the
        // comparison. A button too many fails as well as a missing one.
        var expected = view switch
        {
            "Won" => new[] { "Succeed/Reward/RewardBtn", "Succeed/SkipBtn" },
            "Lost" => ["Failure/Keep/BtnKeep", "Failure/Revive/ReviveBtn", "Failure/SkipBtn"],
            "Prize" => ["NumericalBtns/LaterBtn", "NumericalBtns/RewardBtn"],
            _ => ["SkinBtns/EquipBtn"],
        };
        Assert.Equal(expected, buttons.Select(b => b.Path[prefix.Length..]).Order());

        var banner = UIInput.FindByPath(AdOverlayCanvas.BannerPath)!.GetComponent<RectTransform>()!.GetScreenRect();
        var bar = LoopvaleGame.Instance!.NumericalSystem!.NumericalDisplay!.Panel!;
        var counters = new[] { "Vitality", "Star", "Coin" }.Select(c => bar.Find(c)!.GetComponent<RectTransform>()!.GetScreenRect()).ToList();
        foreach (var (path, rect) in buttons)
        {
            // Half a pixel of tolerance, so a button flush with the edge passes: at a width of
            // 1280 its right side may reach just under 1280.5.
            Assert.True(rect.XMin > -0.5f && rect.XMax < width + 0.5f && rect.YMin > -0.5f && rect.YMax < height + 0.5f, $"{path} is off screen");
            Assert.False(rect.Overlaps(banner), $"{path} lies under the banner");
            Assert.DoesNotContain(counters, c => c.Overlaps(rect));
            // The path comparison keeps a button from being tested against itself.
            Assert.DoesNotContain(buttons, other => other.Path != path && other.Rect.Overlaps(rect));
        }
        if (view == "Won")
        {
            // The card in the middle of the window, the reward box beside it, off its buttons and on screen.
            var card = UIInput.FindByPath(prefix + "Succeed")!.GetComponent<RectTransform>()!.GetScreenRect();
            var box = UIInput.FindByPath(prefix + "Box")!.GetComponent<RectTransform>()!.GetScreenRect();
            // The card's centre may be one pixel off the middle, which is 640 in the narrow window
            // and 1280 in the wide one.
            Assert.Equal(width * 0.5f, card.Center.X, 1f);
            Assert.False(box.Overlaps(card), $"the box {box} covers the card {card}");
            Assert.True(box.XMax < width, $"the box {box} leaves the window");
        }
    }
}
