/*
 * Clicks through the visible buttons of six screen states and checks that the first sound each
 * click plays is "Button". Show brings one state up afresh and returns the path prefix its buttons
 * share. The theory collects the matching paths once, then calls Show again before each click,
 * because a click may close or change the screen.
 */
using Loopvale.Engine.UI;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Battle;

/// <summary>Every button of the stage and settlement screens and their overlays plays the button sound before anything else.</summary>
public sealed class ButtonSoundTests : IDisposable
{
    private readonly StageScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    public static TheoryData<string> Screens => new() { "Battle", "SettleWon", "SettleLost", "Prize", "Skin", "TopUp" };

    // Opens the screen in a fresh state; gives the click path prefix of its buttons.
    private string Show(string screen)
    {
        foreach (var id in new[] { UIFormId.Battle, UIFormId.Settle, UIFormId.Congratulations })
        {
            // Only a form that exists and is active is closed; a form not opened yet fails the
            // pattern and is skipped.
            if (UI.GetUIForm<UIFormBase>(id) is { UIFormActiveSelf: true })
            {
                UI.CloseUIForm(id);
            }
        }
        // Display is null until the panel has been shown once, hence the null-conditional call.
        HintPanel.Instance.Display?.SetActive(false);
        UIFormBase form;
        switch (screen)
        {
            case "Battle":
                form = Open<BattleForm>(UIFormId.Battle);
                break;
            case "SettleWon":
                form = m_Rig.EndStage(3, 2);
                break;
            case "SettleLost":
                form = m_Rig.EndStage(3, 0);
                break;
            case "Prize":
            case "Skin":
                form = UI.OpenUIForm(UIFormId.Congratulations, screen == "Skin" ? CongratulationsForm.SkinAward : 1, 2, 1)!;
                LetAppear();
                break;
            default:
                HintPanel.Instance.Show(Loopvale.Game.Currencies.Numerical.Coin);
                LetAppear();
                // The top-up panel is not a UI form, so PathOf cannot serve it and the prefix is
                // built from its group and object name.
                return $"{UIComponent.RootName}/Group{HintPanel.GroupId}/{HintPanel.Instance.Display!.Name}/";
        }
        return PathOf(form, "");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachButtonPlaysTheButtonSoundFirst(string screen)
    {
        var prefix = Show(screen);
        // ToList fixes the paths now, since the clicks below change which buttons are visible.
        var buttons = UIInput.VisibleButtons().Select(b => b.Path).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        // Without this check an empty list would let the loop pass having tested nothing.
        Assert.NotEmpty(buttons);

        foreach (var path in buttons)
        {
            Show(screen);
            // Cleared after Show, so that sounds from opening the screen cannot count as the
            // click's first.
            m_Rig.Sounds.Played.Clear();
            Assert.True(UIInput.Click(path), path);
            Assert.Equal("Button", m_Rig.Sounds.Played.FirstOrDefault());
        }
    }
}
