using Xunit.Abstractions;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// Starts the window test classes that run longest first, so that none of them starts late and keeps the run
/// going alone at its end: the all-stages walks, which draw as fast as they can and take whatever the
/// processors have left, and the classes whose length is set by the game's clock, which take as long on a
/// quiet machine as on a loaded one; then the classes that draw many frames to compare pictures, then the rest
/// in name order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    // Longest first, as measured; a class not named here comes after these. The first name a class matches
    // ranks it, so a nested class is named before its outer one.
    private static readonly string[] s_Longest =
    [
        nameof(AllStagesWindowTests),
        nameof(MapWindowTests) + "." + nameof(MapWindowTests.CityWon),
        nameof(ShopWindowTests) + "." + nameof(ShopWindowTests.Wheel),
        nameof(ShopWindowTests),
        nameof(NextMoveWindowTests),
        nameof(ProgressWindowTests) + "." + nameof(ProgressWindowTests.VideoClaim),
        nameof(ProgressWindowTests) + "." + nameof(ProgressWindowTests.PlainClaim),
        nameof(ProgressWindowTests),
        nameof(MapWindowTests) + "." + nameof(MapWindowTests.UsaBought),
        nameof(GuideWindowTests),
        nameof(OutlinedTextWindowTests),
        nameof(MergedBoardWindowTests) + "." + nameof(MergedBoardWindowTests.Map),
        nameof(MergedBoardWindowTests) + "." + nameof(MergedBoardWindowTests.Puzzle),
        nameof(FirstDrawsWindowTests),
        nameof(StageWindowTests) + "." + nameof(StageWindowTests.UnsteadyDisplays),
        nameof(MergedBoardWindowTests),
        nameof(DesktopComfortWindowTests),
        nameof(LanguageWindowTests),
    ];

    /// <inheritdoc />
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .OrderBy(Rank)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Rank(ITestCollection collection)
    {
        // A nested class may be named with "+" or with "." after its outer class.
        var shown = collection.DisplayName.Replace('+', '.');
        var rank = Array.FindIndex(s_Longest, name => shown.Contains("." + name, StringComparison.Ordinal));
        return rank < 0 ? s_Longest.Length : rank;
    }
}
