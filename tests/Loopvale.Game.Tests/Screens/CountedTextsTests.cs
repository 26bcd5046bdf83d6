/*
 * Checks that a counted label takes its percentage texts from a set prepared in advance, by
 * comparing string instances and measuring allocated bytes. The same label then goes through a
 * language change and a value beyond the prepared range.
 */
using Loopvale.Engine.Core;
using Loopvale.Game.Screens;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens;

public sealed class CountedTextsTests
{
    [Fact]
    public void ACountedLabel_ShowsTheTermsTextsWithoutMakingThemAgain_FollowsALanguageChange_AndMakesAValueOutOfRangeAnew()
    {
        using var rig = new GameRig();
        var label = GFText.Add(new SceneObject("Box"), "");
        var texts = new CountedTexts("settle.box", 100);
        texts.Prepare();

        texts.Show(label, 42);
        var first = label.text;
        // Showing 41 in between makes the label really change, so getting the same instance back
        // for 42 proves reuse.
        texts.Show(label, 41);
        texts.Show(label, 42);
        Assert.Equal("42%", label.text);
        Assert.Same(first, label.text);
        Assert.Equal("settle.box", label.Term);

        // 43 has not been shown before, so zero allocated bytes means its text existed already,
        // not that an earlier Show left it behind.
        var before = GC.GetAllocatedBytesForCurrentThread();
        texts.Show(label, 43);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The label follows the language as any localized one does, and so do the texts shown after.
        GameEntry.Localization!.SetLanguage(LanguageCode.fr);
        Assert.Equal("43 %", label.text);
        texts.Show(label, 44);
        Assert.Equal("44 %", label.text);

        // 150 lies beyond the 100 given to the constructor, yet must still come out in the current
        // language's form.
        texts.Show(label, 150);
        Assert.Equal("150 %", label.text);
    }
}
